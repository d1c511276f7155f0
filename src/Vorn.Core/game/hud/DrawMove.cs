/*
 * Turns pointer drags over a UI rectangle into a move direction for LevelMgr. OnBeginDrag places
 * the pen and stores its position in m_currPoint; OnDrag measures each step from that point and
 * refills m_duration. FrameStep counts m_duration down and sends a zero direction when it runs
 * out. That countdown is what clears m_isDrawing, so lifting the pointer does not stop the hero by
 * itself.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The draw pad: the pen follows the pointer inside the pad, each drag step steers the hero along
/// the pen's movement, and after the last drag event the hero keeps going for the pen trail's
/// lifetime, then stops.
/// </summary>
public class DrawMove : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string PEN_NAME = "pen";

    public float side;
    protected UIRect? m_container;
    protected UIRect? m_pen;
    protected TrailRenderer? m_trail;
    protected Camera? m_cam;
    protected bool m_isDrawing;
    protected Vector2 m_beginPoint;
    protected Vector2 m_currPoint;
    protected float m_duration;

    public bool IsDrawing => m_isDrawing;

    protected override void CreateStep()
    {
        m_container = GetComponent<UIRect>();
        m_pen = Node.FindChildByName(PEN_NAME)?.SceneObject.GetComponent<UIRect>();
        if (m_pen == null)
            Log.ErrorFormat("draw pad '{0}' has no child '{1}' with a UI rectangle: it cannot draw", Name, PEN_NAME);
        m_trail = m_pen?.GetComponent<TrailRenderer>();
        m_cam = UIRootLayers.Current?.UICamera;
    }

    private bool Ready => m_container != null && m_pen != null;

    protected void SetPenPosition(Vector2 screenPos)
    {
        if (m_container == null || m_pen == null)
            return;
        if (!UIRect.ScreenPointToLocalPointInRectangle(m_container, screenPos, m_cam, out var local))
            return;
        // With a width of 200 and a side of 20, x may run from -80 to 80. The floor of 0 matters
        // when the margin exceeds half the size: Math.Clamp throws if its lower bound is above its
        // upper one.
        float hx = MathF.Max(0, m_container.Width * 0.5f - side), hy = MathF.Max(0, m_container.Height * 0.5f - side);
        m_pen.AnchoredPosition = new Vector2(Math.Clamp(local.X, -hx, hx), Math.Clamp(local.Y, -hy, hy));
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!Ready)
            return;
        SetPenPosition(eventData.Position);
        // Read back after clamping, so the first drag step is measured from where the pen really
        // is, not from the pointer.
        m_currPoint = m_pen!.AnchoredPosition;
        m_trail?.Clear();
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!Ready)
            return;
        if (!m_isDrawing)
            BeginDraw(m_currPoint);
        SetPenPosition(eventData.Position);
        // Both ends are clamped, so pushing against the right border leaves only the vertical part
        // of the movement. A step of zero length gives a zero direction, since normalizing it
        // would yield NaN.
        var d = m_pen!.AnchoredPosition - m_currPoint;
        var dir = d.LengthSquared() > 0 ? Vector2.Normalize(d) : Vector2.Zero;
        LevelMgr.Instance?.SetMoveDirection(new Vector3(dir.X, dir.Y, 0));
        m_currPoint = m_pen.AnchoredPosition;
        m_duration = m_trail?.Time ?? 0f;
    }

    /// <summary>The hero keeps the last direction for the trail's lifetime.</summary>
    public virtual void OnEndDrag(PointerEventData eventData) { }

    public void BeginDraw(Vector2 point)
    {
        if (m_isDrawing)
            return;
        m_isDrawing = true;
        m_beginPoint = point;
    }

    protected override void FrameStep()
    {
        if (!m_isDrawing)
            return;
        // OnDrag refills this time, so a pause in drag events longer than the trail's lifetime
        // ends the drawing even with the pointer still down; the next OnDrag starts it again.
        m_duration -= Time.DeltaTime;
        if (m_duration <= 0)
        {
            m_isDrawing = false;
            LevelMgr.Instance?.SetMoveDirection(Vector3.Zero);
        }
    }
}
