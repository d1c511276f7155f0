/*
 * Scripts touch and mouse input through the engine harness and checks what the steering components
 * make of it. The drag test collects each direction DragMove reports in a list and compares the
 * whole list, so an extra or missing report fails it. The draw test builds a level with a hero and
 * a canvas with a pad and pen, then moves the mouse one frame at a time. Input is set before the
 * frame that is to see it, so the order of setting and running matters.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

/// <summary>The two steering inputs of a level: the drag gesture and the draw pad.</summary>
public sealed class SteeringTests
{
    /// <summary>
    /// Queues the touches for the next frame and runs exactly that frame, so each call is one step
    /// of the gesture.
    /// </summary>
    private static void Frame(EngineHarness h, params Touch[] touches)
    {
        h.Platform.OnNextFrameInput(i => i.Touches.AddRange(touches));
        h.RunFrames(1);
    }

    private static Touch T(TouchPhase phase, float x, float y) => new() { Phase = phase, Position = new Vector2(x, y) };

    [Fact]
    public void A_drag_reports_a_direction_only_once_it_is_30_pixels_long_and_zero_at_its_ends()
    {
        using var h = new EngineHarness();
        var drag = new SceneObject("steer").AddComponent<DragMove>();
        var dirs = new List<Vector3>();
        drag.onDirChanged = dirs.Add;
        h.RunFrames(1);
        Frame(h, T(TouchPhase.Began, 100, 100));
        Frame(h, T(TouchPhase.Moved, 120, 100));   // 20 px: nothing
        Frame(h, T(TouchPhase.Moved, 100, 60));    // 40 px up the screen: up
        Frame(h, T(TouchPhase.Ended, 100, 60));
        // Screen y falls from 100 to 60 while the reported y is +1, so up the screen is positive.
        // The first zero comes from the touch beginning and the last from it ending.
        Assert.Equal([Vector3.Zero, new Vector3(0, 1, 0), Vector3.Zero], dirs);
    }

    [Fact]
    public void A_drawn_stroke_steers_the_hero_and_stops_it_only_after_the_pen_trails_lifetime()
    {
        using var h = new EngineHarness();
        var level = new SceneObject("level");
        var hero = new SceneObject("hero", level.Node).AddComponent<Player>();
        var heroForm = new SceneObject("foot", hero.Node).AddComponent<Avatar>();
        hero.avatars.Add(heroForm);
        level.AddComponent<LevelMgr>();

        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var pad = new SceneObject("pad", canvas.Node);
        pad.AddComponent<UIRect>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        pad.AddComponent<Image>();
        var pen = new SceneObject(DrawMove.PEN_NAME, pad.Node);
        pen.AddComponent<UIRect>().SizeDelta = new Vector2(20, 20);
        pen.AddComponent<TrailRenderer>().Time = 0.35f;
        var draw = pad.AddComponent<DrawMove>();
        draw.side = 18;
        h.RunFrames(2);

        void Mouse(float x, float y, bool down)
        {
            h.Platform.MoveMouse(new Vector2(x, y));
            h.Platform.SetMouseButton(MouseButton.Left, down);
            h.RunFrames(1);
        }
        Mouse(375, 667, true);
        Mouse(395, 667, true);
        Mouse(425, 667, true);
        Assert.True(hero.IsMoving);
        Mouse(425, 667, false);    // lifting the pen does not stop the hero
        // Still moving here and stopped 5 frames later: the two checks bracket the pen trail's
        // 0.35 s from both sides.
        h.RunFrames(18);
        Assert.True(hero.IsMoving);
        h.RunFrames(5);            // 0.35 s after the last drag event
        Assert.False(hero.IsMoving);
        Assert.False(draw.IsDrawing);
        // the pen never leaves the pad less its margin
        Mouse(375, 667, true);
        Mouse(395, 667, true);
        Mouse(1000, 100, true);
        var p = pen.GetComponent<UIRect>()!.AnchoredPosition;
        // Positions count from the pad's centre: half of 400 by 300 is 200 by 150, and the side of
        // 18 leaves (182, 132). The y is positive because the mouse went up the screen, to 100.
        Assert.Equal(new Vector2(200 - 18, 150 - 18), p);
    }
}
