/*
 * Tests a Button by moving a simulated pointer over it and counting calls to its OnClick
 * listeners, or by reading its state and tint. UIKit builds the canvas and image, and the
 * harness's Platform supplies mouse and touch input, which the frames run afterwards take in.
 * Pointer positions are screen pixels, while sizes and offsets are canvas units: at 450 by 800 one
 * unit is 0.6 px.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

public class ButtonTests
{
    [Fact]
    public void ClicksThroughTheEventSystemOnlyWhileInteractable()
    {
        using var h = new EngineHarness(450, 800);
        Button button = null!;
        CanvasGroup group = null!;
        int clicks = 0;
        h.Step("build a button in a scaled canvas", () =>
        {
            var canvas = UIKit.MakeCanvas("ui");
            group = canvas.AddComponent<CanvasGroup>();
            var img = UIKit.MakeImage("ok", canvas.Node, new Vector2(300, 100), new Vector2(0, -400));
            button = img.AddComponent<Button>();
            button.OnClick.AddListener(() => clicks++);
            button.OnClick.AddListener(() => throw new InvalidOperationException("a faulty listener"));
            button.OnClick.AddListener(() => clicks += 10);
        });
        // the design puts it 400 units below the centre: 240 px on this screen
        var at = new Vector2(225, 400 + 240);
        // Gives the press and the release a frame each, so that the event system sees the button
        // down before it goes up.
        void Click(Vector2 p)
        {
            h.Platform.MoveMouse(p);
            h.Platform.SetMouseButton(MouseButton.Left, true);
            h.RunFrames(1);
            h.Platform.SetMouseButton(MouseButton.Left, false);
            h.RunFrames(1);
        }
        h.Step("click it", () => Click(at));
        Assert.Equal(11, clicks); // every listener ran despite the faulty one
        // 200 px to the side is outside: half the button is 150 units, or 90 px.
        h.Step("click beside it", () => Click(at + new Vector2(200, 0)));
        Assert.Equal(11, clicks);

        h.Step("not interactable", () =>
        {
            button.Interactable = false;
            Click(at);
        });
        Assert.Equal(11, clicks);
        h.Step("a group that forbids interaction", () =>
        {
            // Switched back on, so that the group is now the one thing that blocks.
            button.Interactable = true;
            group.Interactable = false;
            Click(at);
        });
        Assert.Equal(11, clicks);
        group.Interactable = true;
        Click(at);
        // 11 + 11: the blocked clicks were dropped, not kept for later.
        Assert.Equal(22, clicks);
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("touch")]
    public void APressAndReleaseWithinOneFrameIsAClick(string pointer)
    {
        using var h = new EngineHarness(450, 800);
        int clicks = 0;
        h.Step("build a button", () =>
        {
            var canvas = UIKit.MakeCanvas("ui");
            UIKit.MakeImage("ok", canvas.Node, new Vector2(300, 100)).AddComponent<Button>().OnClick.AddListener(() => clicks++);
            h.RunFrames(1);
        });
        var at = new Vector2(225, 400);
        h.Platform.MoveMouse(at);
        h.RunFrames(1);
        // four quick taps, each down and up between two frames, with a quiet frame after each
        for (int i = 0; i < 4; i++)
        {
            h.Platform.OnNextFrameInput(input =>
            {
                // The mouse tap uses the place set by MoveMouse; the touch brings its own position
                // and arrives already Ended, with no Began before it.
                if (pointer == "mouse")
                    input.AddTap(MouseButton.Left);
                else
                    input.Touches.Add(new Touch { FingerId = 0, Position = at, Phase = TouchPhase.Ended });
            });
            h.RunFrames(2);
        }
        Assert.Equal(4, clicks);
        // a tap beside it is not a click on it
        h.Platform.OnNextFrameInput(input => input.Touches.Add(new Touch { FingerId = 0, Position = at + new Vector2(200, 0), Phase = TouchPhase.Ended }));
        h.RunFrames(2);
        Assert.Equal(4, clicks);
    }

    [Fact]
    public void TintFadesToTheColourOfEachState()
    {
        using var h = new EngineHarness();
        var canvas = UIKit.MakeCanvas("ui");
        var img = UIKit.MakeImage("b", canvas.Node, new Vector2(100, 100));
        var button = img.AddComponent<Button>();
        var colors = button.Colors;
        h.RunFrames(1);
        Assert.Equal(colors.Normal, img.TintColor);

        // The centre of the default screen, where the button lies.
        h.Platform.MoveMouse(new Vector2(375, 667));
        h.RunFrames(1);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        h.Platform.SetMouseButton(MouseButton.Left, true);
        h.RunFrames(10); // longer than the fade
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(colors.Pressed, img.TintColor);
        var drawn = h.Platform.HeadlessGraphics.Draws.Single();
        // Checks that the tint also reaches the one draw of the frame, not just the image's
        // property.
        Assert.Equal(colors.Pressed.R, drawn.Tint.R, 3);

        // The left button is still held and the pointer still over it, so Disabled must win over
        // Pressed.
        button.Interactable = false;
        h.RunFrames(10);
        Assert.Equal(colors.Disabled, img.TintColor);
    }
}
