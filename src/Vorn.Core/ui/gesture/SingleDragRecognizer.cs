/*
 * Follows a lone touch through the phases of the shared gesture record, which decides what a later
 * frame may report: movement counts only after a touch-down away from the UI has set kAwaked, and
 * any other touch count ends the drag.
 */
using Vorn.Engine;

namespace Gesture;

/// <summary>A single-finger drag: awaked at touch-down, started and updated on movement, ended on lift, cancel or a second finger.</summary>
public sealed class SingleDragRecognizer : BaseRecognizer<SingleDragGesture>
{
    protected override void OnUpdate() => TouchRecognize();

    private void TouchRecognize()
    {
        var g = _gesture;
        if (Input.TouchCount != 1)
        {
            OnDragEnd();
            return;
        }
        var t = Input.GetTouch(0);
        switch (t.Phase)
        {
            case TouchPhase.Began:
                if (IsOverUI(ToScreen(t.Position)))
                    return;
                // Closes a drag still open, so handlers get its kEnded, with the old position,
                // before the new kAwaked.
                OnDragEnd();
                g.position = ToScreen(t.Position);
                g.phase = EnumGesturePhase.kAwaked;
                InvokeHandler(g);
                break;
            case TouchPhase.Moved:
                if (g.phase == EnumGesturePhase.kAwaked)
                {
                    // Still carries the touch-down position; the same frame then goes on to
                    // kUpdated with the current one.
                    g.phase = EnumGesturePhase.kStarted;
                    InvokeHandler(g);
                    g.phase = EnumGesturePhase.kUpdated;
                }
                if (g.phase == EnumGesturePhase.kUpdated)
                {
                    g.position = ToScreen(t.Position);
                    InvokeHandler(g);
                }
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                // A touch that never moved goes from kAwaked straight to kEnded; the position is
                // the last one reported, not read again at the lift.
                OnDragEnd();
                break;
        }
    }

    private void OnDragEnd()
    {
        var g = _gesture;
        if (g.phase == EnumGesturePhase.kNone)
            return;
        if (g.phase != EnumGesturePhase.kEnded)
        {
            g.phase = EnumGesturePhase.kEnded;
            InvokeHandler(g);
        }
        g.phase = EnumGesturePhase.kNone;
    }
}
