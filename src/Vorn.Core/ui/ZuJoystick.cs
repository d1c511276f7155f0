using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// An on-screen joystick; the component sits on the knob, <see cref="bg"/> is the ring behind it
/// (its width sets the radius). Press, drag and release move the knob and report its axis; while
/// held at the rim the move is reported every frame.
/// </summary>
public class ZuJoystick : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public enum JoystickDir { Horizontal = 0, Vertical = 1, Both = 2 }

    public JoystickDir dir = JoystickDir.Horizontal;
    public UIRect? bg;
    protected float m_radius;
    public float relocateSpeed = 5f;
    protected UIRect? m_selfTransform;
    protected bool m_isTouched;
    protected Vector2 m_originPosition;
    protected Vector2 m_touchedAxis;

    public Action<Vector2>? OnJoyStickTouchBegin;
    public Action<Vector2>? OnJoyStickTouchMove;
    public Action? OnJoyStickTouchEnd;

    public float Radius => m_radius;
    public bool IsTouched => m_isTouched;

    /// <summary>Below this fraction of the radius the stick reports no direction (a resting thumb drifts).</summary>
    public float deadZone = 0.15f;
    /// <summary>From this fraction of the radius on, the stick reports a unit vector.</summary>
    public float fullZone = 0.6f;

    /// <summary>
    /// The knob's direction: a unit vector from <see cref="fullZone"/> of the radius outwards,
    /// nothing inside <see cref="deadZone"/>, and a linear ramp between. (Dividing the unit
    /// direction by the radius, in canvas units, left the hero crawling anywhere inside the ring.)
    /// </summary>
    public Vector2 TouchedAxis
    {
        get
        {
            var n = Normalized(m_touchedAxis);
            if (m_radius <= 0)
                return n;
            float r = m_touchedAxis.Length() / m_radius;
            if (r >= fullZone)
                return n;
            if (r < deadZone)
                return Vector2.Zero;
            return n * ((r - deadZone) / MathF.Max(fullZone - deadZone, 1e-6f));
        }
    }

    protected override void FirstFrameStep()
    {
        m_radius = (bg?.Width ?? 0f) * 0.5f;
        m_selfTransform = GetComponent<UIRect>();
        m_originPosition = m_selfTransform?.AnchoredPosition ?? Vector2.Zero;
    }

    private Vector2 Displacement(PointerEventData eventData)
    {
        var self = m_selfTransform;
        if (self == null)
            return Vector2.Zero;
        if (UIRect.ScreenPointToWorldPointInRectangle(self, eventData.Position, eventData.PressEventCamera, out var world))
        {
            Node.Position = world;
            var lp = Node.LocalPosition;
            if (dir == JoystickDir.Horizontal)
                lp.Y = 0;
            else if (dir == JoystickDir.Vertical)
                lp.X = 0;
            Node.LocalPosition = lp;
        }
        var d = self.AnchoredPosition - m_originPosition;
        if (d.Length() >= m_radius)
        {
            d = Normalized(d) * m_radius;
            self.AnchoredPosition = d;
        }
        return d;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        m_isTouched = true;
        m_touchedAxis = Displacement(eventData);
        OnJoyStickTouchBegin?.Invoke(TouchedAxis);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        m_touchedAxis = Displacement(eventData);
        OnJoyStickTouchMove?.Invoke(TouchedAxis);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        m_isTouched = false;
        if (m_selfTransform != null)
            m_selfTransform.AnchoredPosition = m_originPosition;
        m_touchedAxis = Vector2.Zero;
        OnJoyStickTouchEnd?.Invoke();
    }

    protected override void FrameStep()
    {
        if (m_isTouched && m_touchedAxis.Length() >= m_radius)
            OnJoyStickTouchMove?.Invoke(TouchedAxis);
        if (m_selfTransform != null && m_selfTransform.AnchoredPosition.Length() > m_originPosition.Length())
            m_selfTransform.AnchoredPosition -= TouchedAxis * Time.DeltaTime * relocateSpeed;
    }

    private static Vector2 Normalized(Vector2 v) => v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : Vector2.Zero;
}
