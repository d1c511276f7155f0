using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Tells a single click from a double one: the first click opens a window of
/// <see cref="interval"/> seconds; when it closes, more than one click calls
/// <see cref="onDoubleClick"/>, one calls <see cref="onClick"/>. The window runs on unscaled time,
/// so it works in a paused menu.
/// </summary>
public class ZuDoubleClick : Component, IPointerClickHandler
{
    public int tap;
    public float interval = 0.2f;
    public Action? onClick;
    public Action? onDoubleClick;

    private float m_waited;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (tap++ == 0)
            m_waited = 0;
    }

    protected override void FrameStep()
    {
        if (tap == 0)
            return;
        m_waited += Time.UnscaledDeltaTime;
        if (m_waited < interval)
            return;
        int taps = tap;
        tap = 0;
        if (taps > 1)
            onDoubleClick?.Invoke();
        else
            onClick?.Invoke();
    }

    protected override void DisableStep() => tap = 0;

    // a destroyed button calls nothing again: let go of the handlers (a released script module's among them)
    protected override void DestroyStep() => onClick = onDoubleClick = null;
}
