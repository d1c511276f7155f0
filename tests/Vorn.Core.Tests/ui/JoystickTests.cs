/*
 * Drives an on-screen joystick with the mouse and checks the axis it reports and where its knob
 * ends up. Make builds the canvas, ring and knob and runs a frame; Mouse then sets position and
 * button together and runs one frame per call. Every drag begins with a press at the centre of the
 * ring, (375, 667), so the later positions can be read as offsets from there.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

public sealed class JoystickTests
{
    // a ring of radius 100 in the middle of a 750 x 1334 screen canvas, its knob at the centre
    private static ZuJoystick Make(EngineHarness h, ZuJoystick.JoystickDir dir)
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var ring = new SceneObject("bg", canvas.Node);
        var ringRect = ring.AddComponent<UIRect>();
        ringRect.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        ring.AddComponent<Image>();
        var knob = new SceneObject("knob", ring.Node);
        knob.AddComponent<UIRect>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(50, 50));
        knob.AddComponent<Image>();
        var stick = knob.AddComponent<ZuJoystick>();
        // The ring and direction are set before the first frame, so the stick has them when it
        // starts.
        stick.bg = ringRect;
        stick.dir = dir;
        h.RunFrames(1);
        return stick;
    }

    private static void Mouse(EngineHarness h, float x, float y, bool down)
    {
        h.Platform.MoveMouse(new Vector2(x, y));
        h.Platform.SetMouseButton(MouseButton.Left, down);
        h.RunFrames(1);
    }

    /// <summary>
    /// With a radius of 100, an offset of 10 is 0.1 of the way and gives zero, while 60 is 0.6 and
    /// already gives 1. Mouse y grows downwards and the axis upwards, so 667 - 300 is a push up:
    /// (300, 300) scaled to length 1 is (0.7071, 0.7071).
    /// </summary>
    [Theory]
    [InlineData(ZuJoystick.JoystickDir.Both, 375 + 300, 667 - 300, 0.7071f, 0.7071f)]   // past the rim: unit, along the drag
    [InlineData(ZuJoystick.JoystickDir.Horizontal, 375 + 300, 667 - 300, 1f, 0f)]       // horizontal: never a y part
    [InlineData(ZuJoystick.JoystickDir.Vertical, 375 + 10, 667 - 300, 0f, 1f)]
    [InlineData(ZuJoystick.JoystickDir.Both, 375 + 10, 667, 0f, 0f)]                     // inside the dead zone
    [InlineData(ZuJoystick.JoystickDir.Both, 375 + 60, 667, 1f, 0f)]                     // full output from 0.6 of the radius
    public void Dragging_reports_the_axis(ZuJoystick.JoystickDir dir, float x, float y, float ax, float ay)
    {
        using var h = new EngineHarness();
        var stick = Make(h, dir);
        var moves = new List<Vector2>();
        stick.OnJoyStickTouchMove = moves.Add;
        Mouse(h, 375, 667, true);
        // A small first move with the button held, so that the drag is under way before the jump
        // to the tested position.
        Mouse(h, 375 + 5, 667, true);
        Mouse(h, x, y, true);
        // Only the last report counts; the moves on the way there report too.
        var last = moves[^1];
        Assert.Equal(ax, last.X, 3);
        Assert.Equal(ay, last.Y, 3);
        // However far the mouse goes, the knob stays within the ring's radius; the extra 0.01
        // allows for rounding.
        Assert.True(stick.GetComponent<UIRect>()!.AnchoredPosition.Length() <= 100.01f);
    }

    [Fact]
    public void Held_at_the_rim_it_reports_every_frame_and_release_recentres()
    {
        using var h = new EngineHarness();
        var stick = Make(h, ZuJoystick.JoystickDir.Both);
        int moves = 0, ends = 0;
        stick.OnJoyStickTouchMove = _ => moves++;
        stick.OnJoyStickTouchEnd = () => ends++;
        Mouse(h, 375, 667, true);
        Mouse(h, 375, 667 - 200, true);
        int before = moves;
        // The mouse is not touched during these frames, so the reports counted next come from
        // holding the stick, not from movement.
        h.RunFrames(5); // the finger rests at the rim
        Assert.True(moves - before >= 5, $"moves while resting: {moves - before}");
        // Released at the same spot, so the return to zero comes from the button alone: one end
        // call, and both axis and knob back at the centre.
        Mouse(h, 375, 667 - 200, false);
        Assert.Equal(1, ends);
        Assert.Equal(Vector2.Zero, stick.TouchedAxis);
        Assert.Equal(Vector2.Zero, stick.GetComponent<UIRect>()!.AnchoredPosition);
    }
}
