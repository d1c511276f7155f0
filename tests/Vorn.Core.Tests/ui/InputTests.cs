/*
 * Feeds made-up touches and mouse buttons through the test platform and checks the gestures and
 * click queries that come out. Frame queues the touches for one frame and runs it, so each test is
 * a script of frames, and a finger left out of a frame counts as gone. Recognizers get one empty
 * frame first, before any touch arrives. The expected lists hold phase and position or distance
 * together, so order matters as well as content.
 */
using System.Numerics;
using Gesture;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

public sealed class InputTests
{
    private static Touch T(TouchPhase phase, float x, float y, int id = 0) => new() { FingerId = id, Phase = phase, Position = new Vector2(x, y) };

    // touches hold for one frame, as a real platform reports them
    private static void Frame(EngineHarness h, params Touch[] touches)
    {
        // Queued before the frame is run, because the touches belong to the next frame's input.
        h.Platform.OnNextFrameInput(i => i.Touches.AddRange(touches));
        h.RunFrames(1);
    }

    [Fact]
    public void A_drag_awakes_starts_updates_and_ends_and_a_still_finger_reports_nothing()
    {
        using var h = new EngineHarness();
        var rec = new SceneObject("drag").AddComponent<SingleDragRecognizer>();
        var calls = new List<string>();
        rec.AddHandler(g => calls.Add($"{g.phase}@{g.position.X}"));
        h.RunFrames(1);

        Frame(h, T(TouchPhase.Began, 10, 10));
        Frame(h, T(TouchPhase.Stationary, 10, 10));
        Frame(h, T(TouchPhase.Moved, 20, 10));
        Frame(h, T(TouchPhase.Moved, 30, 10));
        Frame(h, T(TouchPhase.Moved, 40, 10), T(TouchPhase.Began, 90, 90, 1)); // a second finger ends it
        Frame(h);
        // The end is reported at 30, not 40: the frame in which the second finger lands no longer
        // moves the drag, so the last single-finger position is used.
        Assert.Equal(["kAwaked@10", "kStarted@10", "kUpdated@20", "kUpdated@30", "kEnded@30"], calls);
    }

    [Theory]
    [InlineData(false, true)]   // lifted without moving: a tap at the down position
    [InlineData(true, false)]   // any movement cancels it
    public void A_tap_is_reported_the_frame_after_the_lift(bool move, bool tapped)
    {
        using var h = new EngineHarness();
        var rec = new SceneObject("tap").AddComponent<SingleTapRecognizer>();
        var taps = new List<Vector3>();
        rec.AddHandler(g => taps.Add(g.position));
        h.RunFrames(1);
        Frame(h, T(TouchPhase.Began, 5, 6));
        if (move)
            Frame(h, T(TouchPhase.Moved, 7, 6));
        Frame(h, T(TouchPhase.Ended, 7, 6));
        // The frame of the lift itself reports nothing yet; the tap needs one more frame, even one
        // without touches.
        Assert.Empty(taps);
        Frame(h);
        // The finger lifts at (7, 6), but the tap is reported at (5, 6), where it went down. Only
        // a Moved phase cancels, not a different position on the lift.
        Assert.Equal(tapped ? [new Vector3(5, 6, 0)] : Array.Empty<Vector3>(), taps);
    }

    [Theory]
    [InlineData(true, 0)]    // on the layer "UI": no gesture
    [InlineData(false, 2)]   // on another layer: the gesture runs
    public void A_touch_beginning_over_the_UI_layer_starts_no_drag(bool uiLayer, int expectedCalls)
    {
        using var h = new EngineHarness();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var button = new SceneObject("button", canvas.Node) { Layer = uiLayer ? GameInputManager.UILayerIndex : 0 };
        // 200 x 200 in the middle of the canvas, so the touch at (375, 667), the centre of a 750 x
        // 1334 screen, lands on it in both cases and only the layer differs.
        button.AddComponent<UIRect>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        button.AddComponent<Image>();
        var rec = new SceneObject("drag").AddComponent<SingleDragRecognizer>();
        int calls = 0;
        rec.AddHandler(_ => calls++);
        h.RunFrames(1);
        Frame(h, T(TouchPhase.Began, 375, 667));
        Frame(h, T(TouchPhase.Ended, 375, 667));
        Assert.Equal(expectedCalls, calls);
    }

    [Fact]
    public void Click_queries_follow_the_mouse_first_then_a_single_touch()
    {
        using var h = new EngineHarness();
        bool click = false;
        Frame(h, T(TouchPhase.Ended, 1, 1), T(TouchPhase.Stationary, 2, 2, 1));
        click = GameInputManager.IsClickTouch();
        Assert.False(click); // two fingers: one lifting is no click
        Frame(h, T(TouchPhase.Ended, 1, 1));
        Assert.True(GameInputManager.IsClickTouch());
        h.Platform.SetMouseButton(MouseButton.Left, true);
        // The earlier touch lasted one frame, so from here on the answers come from the mouse:
        // pressing counts as begin and drag, releasing as click and end.
        h.RunFrames(1);
        Assert.True(GameInputManager.IsTouchBegin() && GameInputManager.IsSingleDrag());
        h.Platform.SetMouseButton(MouseButton.Left, false);
        h.RunFrames(1);
        Assert.True(GameInputManager.IsClickTouch() && GameInputManager.IsTouchEnd());
    }

    [Fact]
    public void A_pinch_reports_the_distance_between_two_fingers_and_ends_when_one_lifts()
    {
        using var h = new EngineHarness();
        var rec = new SceneObject("pinch").AddComponent<DoublePinchRecognizer>();
        var calls = new List<string>();
        rec.AddHandler(g => calls.Add($"{g.phase}@{g.distance}"));
        h.RunFrames(1);
        // The distances are whole numbers by choice: (30, 40) is 50 from the origin and (60, 80)
        // is 100.
        Frame(h, T(TouchPhase.Began, 0, 0), T(TouchPhase.Began, 30, 40, 1));
        Frame(h, T(TouchPhase.Moved, 0, 0), T(TouchPhase.Moved, 60, 80, 1));
        Frame(h, T(TouchPhase.Stationary, 0, 0), T(TouchPhase.Stationary, 60, 80, 1));
        // The second finger is missing here, which ends the pinch. There is no pair to measure any
        // more, so the last distance, 100, is reported again.
        Frame(h, T(TouchPhase.Stationary, 0, 0));
        Assert.Equal(["kAwaked@50", "kStarted@50", "kUpdated@100", "kEnded@100"], calls);
    }
}
