using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Makes a joystick float: this component sits on the zone a thumb may land anywhere in; a press
/// there moves the stick's base under the thumb and hands the press, the drag and the release on
/// to the stick (<see cref="stick"/>, the knob's <see cref="ZuJoystick"/>), so the stick starts
/// where the thumb is instead of where it was drawn. Let go, the base goes back to its resting
/// place and shows faint there. A press on the knob itself reaches the stick directly.
/// </summary>
public class FloatingJoystick : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public ZuJoystick? stick;
    /// <summary>The base's opacity at rest and while held.</summary>
    public float idleAlpha = 0.35f, heldAlpha = 0.8f;

    protected UIRect? m_base;
    protected Vector2 m_rest;
    private bool m_held;

    public bool IsHeld => m_held || (stick?.IsTouched ?? false);

    protected override void FirstFrameStep()
    {
        m_base = stick?.bg;
        m_rest = m_base?.AnchoredPosition ?? Vector2.Zero;
        Fade(false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (stick == null || m_base == null)
            return;
        if (UIRect.ScreenPointToWorldPointInRectangle(m_base, eventData.Position, eventData.PressEventCamera, out var world))
            m_base.Node.Position = world;
        m_held = true;
        Fade(true);
        stick.OnPointerDown(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (m_held)
            stick?.OnDrag(eventData);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!m_held)
            return;
        m_held = false;
        stick?.OnPointerUp(eventData);
        if (m_base != null)
            m_base.AnchoredPosition = m_rest;
        Fade(false);
    }

    protected override void FrameStep()
    {
        // a press on the knob itself goes to the stick alone: show it held all the same
        if (!m_held)
            Fade(stick?.IsTouched ?? false);
    }

    private void Fade(bool held)
    {
        if (m_base?.GetComponent<Image>() is { } image)
            image.Color = new Color(image.Color.R, image.Color.G, image.Color.B, held ? heldAlpha : idleAlpha);
    }
}
