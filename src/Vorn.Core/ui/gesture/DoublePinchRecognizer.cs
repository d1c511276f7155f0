/*
 * Turns the first two touches into a pinch that runs from kAwaked through kStarted and kUpdated to
 * kEnded, then back to kNone, all on the one shared gesture record, whose phase also carries the
 * state between frames.
 */
using System.Numerics;
using Vorn.Engine;

namespace Gesture;

/// <summary>A two-finger pinch reporting the distance between the first two touches.</summary>
public sealed class DoublePinchRecognizer : BaseRecognizer<DoublePinchGesture>
{
    protected override void OnUpdate() => TouchRecognize();

    private void TouchRecognize()
    {
        var g = _gesture;
        if (Input.TouchCount < 2)
        {
            OnPinchEnd();
            return;
        }
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        if (t0.Phase == TouchPhase.Began || t1.Phase == TouchPhase.Began)
        {
            // Leaves the phase as it is, so from kNone later moves report nothing until another
            // touch begins.
            if (IsOverUI(ToScreen(t0.Position)) || IsOverUI(ToScreen(t1.Position)))
                return;
            OnPinchEnd();
            g.distance = Vector2.Distance(t0.Position, t1.Position);
            g.phase = EnumGesturePhase.kAwaked;
            InvokeHandler(g);
            return;
        }
        if (t0.Phase == TouchPhase.Moved || t1.Phase == TouchPhase.Moved)
        {
            // The first movement calls the handlers twice: touches that landed 100 apart and are
            // now 120 apart give kStarted with 100, then kUpdated with 120.
            if (g.phase == EnumGesturePhase.kAwaked)
            {
                g.phase = EnumGesturePhase.kStarted;
                InvokeHandler(g);
                g.phase = EnumGesturePhase.kUpdated;
            }
            if (g.phase == EnumGesturePhase.kUpdated)
            {
                g.distance = Vector2.Distance(t0.Position, t1.Position);
                InvokeHandler(g);
            }
            return;
        }
        if (t0.Phase is TouchPhase.Ended or TouchPhase.Canceled || t1.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            OnPinchEnd();
    }

    private void OnPinchEnd()
    {
        var g = _gesture;
        // Reached in every frame with fewer than two touches; without a pinch under way there is
        // no end to report.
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
