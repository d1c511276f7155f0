using Vorn.Engine;

namespace Vorn;

/// <summary>Press feedback by tint: <see cref="hoverColor"/> while hovered, <see cref="pressColor"/> while pressed, white after exit or release.</summary>
public class ZuColorButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public Color hoverColor = new(1, 1, 1, 1);
    public Color pressColor = new(200 / 255f, 200 / 255f, 200 / 255f, 1);
    public Color disableColor = new(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f);
    public Image[] imgs = [];

    private void Tint(Color c)
    {
        foreach (var img in imgs)
            if (img != null && !img.IsDestroyed)
                img.Color = c;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Tint(hoverColor);

    public virtual void OnPointerExit(PointerEventData eventData) => Tint(Color.White);

    public virtual void OnPointerDown(PointerEventData eventData) => Tint(pressColor);

    public virtual void OnPointerUp(PointerEventData eventData) => Tint(Color.White);
}
