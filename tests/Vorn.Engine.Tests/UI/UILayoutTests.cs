/*
 * Checks that UI layout and pointer hit tests are redone when something changed and left alone
 * otherwise. The tests read two counters, the UISystem's LayoutCount and the Tests field of a
 * graphic that counts its own raycasts, around frames run by the harness. Counters are read or
 * zeroed after a few settling frames, because building the scene causes work of its own.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

// the layout is made once and kept while nothing changes; every change a hit depends on must be seen
public class UILayoutTests
{
    /// <summary>
    /// Middle of the default 750 by 1334 screen.
    /// </summary>
    private static readonly Vector2 s_centre = new(375, 667);
    // inside the 200-unit images at the centre while the canvases are scaled 1 to 1
    private static readonly Vector2 s_probe = s_centre + new Vector2(80, 0);

    /// <summary>
    /// Counts the hit tests made on it while the base class still decides the answer; it draws
    /// nothing.
    /// </summary>
    private sealed class CountingGraphic : Graphic
    {
        public int Tests;
        public override bool Raycast(Vector2 screenPoint)
        {
            Tests++;
            return base.Raycast(screenPoint);
        }
        protected internal override void Draw(UIDrawContext context) { }
    }

    /// <summary>
    /// Name of the first object the raycast lists at the point, which is the frontmost one, or null
    /// when nothing is hit.
    /// </summary>
    private static string? Front(EngineHarness h, Vector2 p) =>
        h.Engine.GetSystem<EventSystem>()!.RaycastAll(p).Select(r => r.Object!.Name).FirstOrDefault();

    /// <summary>
    /// Three images of equal size lie on one another: under in the back canvas, lower and top in
    /// the front one. Every case takes top, or the whole front canvas, away from the probe. The
    /// raycast comes straight after the change, with no frame between, so the query itself must
    /// notice that the layout is stale. The probe at x 455 is inside a 200-unit image (275 to 475)
    /// but outside one shrunk to 10 or 20 units, which a probe at the centre would still hit.
    /// </summary>
    [Theory]
    [InlineData("move")]
    [InlineData("resize")]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("reparent")]
    [InlineData("destroy")]
    [InlineData("sibling")]
    [InlineData("group")]
    [InlineData("order")]
    [InlineData("scaler")]
    public void AChangeBetweenFramesIsSeenByTheNextHitAndNothingElseLaysOutAgain(string change)
    {
        using var h = new EngineHarness();
        var size = new Vector2(200, 200);
        var back = UIKit.MakeCanvas("back");
        var under = UIKit.MakeImage("under", back.Node, size);
        var front = UIKit.MakeCanvas("front", order: 1);
        UIKit.MakeImage("lower", front.Node, size);
        var top = UIKit.MakeImage("top", front.Node, size);
        // An inactive parent for the reparent case: an image moved under it stops being hit
        // without being changed itself.
        var hidden = new SceneObject("hidden", front.Node);
        hidden.SetActive(false);
        h.RunFrames(2);
        var ui = h.Engine.GetSystem<UISystem>()!;

        // frames with a wandering pointer and nothing else: the layout stands
        int count = ui.LayoutCount;
        for (int i = 0; i < 5; i++)
        {
            // Goes from x 300 to 380 at y 600, inside the images, so hovering over them is covered
            // too.
            h.Platform.MoveMouse(new Vector2(300 + i * 20, 600));
            h.RunFrames(1);
        }
        Assert.Equal(count, ui.LayoutCount);
        Assert.Equal("top", Front(h, s_probe));

        switch (change)
        {
            case "move": top.Node.LocalPosition += new Vector3(300, 0, 0); break;
            case "resize": top.UIRect.SizeDelta = new Vector2(10, 10); break;
            case "deactivate": top.SceneObject.SetActive(false); break;
            case "disable": top.Enabled = false; break;
            case "reparent": top.Node.SetParent(hidden.Node, false); break;
            case "destroy": SceneObject.DestroyImmediate(top.SceneObject); break;
            case "sibling": top.Node.SetAsFirstSibling(); break;
            // The frame after adding the group settles the layout, which leaves the BlocksRaycasts
            // flip as the change to be noticed.
            case "group": front.AddComponent<CanvasGroup>(); h.RunFrames(1); front.GetComponent<CanvasGroup>()!.BlocksRaycasts = false; break;
            case "order": back.SortingOrder = 5; break;
            case "scaler": front.GetComponent<CanvasScaler>()!.ScaleFactor = 0.1f; front.GetComponent<CanvasScaler>()!.ScaleMode = CanvasScaleMode.ConstantPixelSize; break;
        }
        // what lay under the top image in its own canvas, or in the canvas below
        var expected = change is "group" or "order" or "scaler" ? "under" : "lower";
        Assert.Equal(expected, Front(h, s_probe));
        // Read after the raycast, which has already brought the layout up to date; the next frame
        // must reuse that work.
        count = ui.LayoutCount;
        h.RunFrames(1);
        Assert.Equal(count, ui.LayoutCount);
    }

    /// <summary>
    /// Each part zeroes the counter, makes one change and expects one test. The extra frames after
    /// the button press and after the rect's move show that the result is kept and not tested
    /// again.
    /// </summary>
    [Fact]
    public void AStillPointerIsNotTestedAgainAndTheMouseIsTestedOnceForItsThreeButtons()
    {
        using var h = new EngineHarness();
        var canvas = UIKit.MakeCanvas("ui");
        var o = new SceneObject("g", canvas.Node);
        o.AddComponent<UIRect>().SizeDelta = new Vector2(200, 200);
        var g = o.AddComponent<CountingGraphic>();
        h.Platform.MoveMouse(s_centre);
        h.RunFrames(2);

        g.Tests = 0;
        h.RunFrames(10);
        Assert.Equal(0, g.Tests);

        h.Platform.MoveMouse(s_centre + new Vector2(5, 5));
        h.RunFrames(1);
        Assert.Equal(1, g.Tests);

        // a button going down is a change for that button: one test serves all three
        g.Tests = 0;
        h.Platform.SetMouseButton(MouseButton.Right, true);
        h.RunFrames(1);
        Assert.Equal(1, g.Tests);
        h.RunFrames(3);
        Assert.Equal(1, g.Tests);

        // the UI moving under a still pointer has it tested again, once
        g.Tests = 0;
        o.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(30, 0);
        h.RunFrames(3);
        Assert.Equal(1, g.Tests);
    }

    /// <summary>
    /// Hiding the image is the only change here: the pointer does not move, yet the next frame must
    /// drop the image it was over.
    /// </summary>
    [Fact]
    public void WhatAStillPointerIsOverLeavingTheSceneExitsIt()
    {
        using var h = new EngineHarness();
        var canvas = UIKit.MakeCanvas("ui");
        var img = UIKit.MakeImage("img", canvas.Node, new Vector2(200, 200));
        h.Platform.MoveMouse(s_centre);
        h.RunFrames(2);
        var es = h.Engine.GetSystem<EventSystem>()!;
        Assert.True(es.IsPointerOverObject());
        img.SceneObject.SetActive(false);
        h.RunFrames(1);
        Assert.False(es.IsPointerOverObject());
    }
}
