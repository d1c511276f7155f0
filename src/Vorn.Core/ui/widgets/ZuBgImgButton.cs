/*
 * Swaps the sprite of one image as the pointer enters, leaves, presses and releases. Creation
 * finds or adds that image, and the pointer handlers then all go through one guarded setter.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>Press feedback by picture: the node's image shows a sprite for rest, hover, press and release.</summary>
public class ZuBgImgButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public Sprite? hoverSprite;
    public Sprite? pressSprite;
    public Sprite? upSprite;
    public Sprite? btnSprite;
    public Image? btnImg;

    protected override void CreateStep()
    {
        btnImg = GetComponent<Image>() ?? AddComponent<Image>();
        btnImg.Sprite = btnSprite;
    }

    /// <summary>
    /// A null sprite is assigned as it is, so a state without a picture clears the image's sprite.
    /// </summary>
    private void Show(Sprite? s)
    {
        if (btnImg != null && !btnImg.IsDestroyed)
            btnImg.Sprite = s;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Show(hoverSprite);

    public virtual void OnPointerExit(PointerEventData eventData) => Show(btnSprite);

    public virtual void OnPointerDown(PointerEventData eventData) => Show(pressSprite);

    /// <summary>
    /// The release picture stays until the next pointer event picks another.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData eventData) => Show(upSprite);
}
