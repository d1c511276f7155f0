using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Press feedback by tint: <see cref="hoverColor"/> while hovered, <see cref="pressColor"/> while
/// pressed, no tint after exit or release. A tint multiplies each image's own colour (taken on the
/// first frame), so a coloured button keeps its colour; a white image shows the tint itself.
/// </summary>
public class ZuColorButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public Color hoverColor = new(1, 1, 1, 1);
    public Color pressColor = new(200 / 255f, 200 / 255f, 200 / 255f, 1);
    public Color disableColor = new(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f);
    public Image[] imgs = [];

    private Color[]? m_own;

    protected override void FirstFrameStep() => TakeOwnColours();

    private void TakeOwnColours() => m_own ??= imgs.Select(i => i != null ? i.Color : Color.White).ToArray();

    private void Tint(Color c)
    {
        TakeOwnColours();
        for (int i = 0; i < imgs.Length; i++)
            if (imgs[i] != null && !imgs[i].IsDestroyed)
                imgs[i].Color = m_own![i] * c;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Tint(hoverColor);

    public virtual void OnPointerExit(PointerEventData eventData) => Tint(Color.White);

    public virtual void OnPointerDown(PointerEventData eventData) => Tint(pressColor);

    public virtual void OnPointerUp(PointerEventData eventData) => Tint(Color.White);
}
