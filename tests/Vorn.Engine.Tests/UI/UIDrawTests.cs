/*
 * Checks what a UI frame hands to the graphics backend: the clear colour, the order and tints of
 * the draws, and their source and destination rectangles. Each test builds canvases and images
 * with UIKit, runs frames through EngineHarness and reads what HeadlessGraphics recorded. Expected
 * rectangles are pixels of the default 750 by 1334 screen, y down, with its middle at (375, 667).
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

public class UIDrawTests
{
    [Fact]
    public void CanvasesDrawInSortingOrderAfterAClearWithTheLowestClearingCamera()
    {
        using var h = new EngineHarness();
        var far = new SceneObject("far").AddComponent<Camera>();
        far.Depth = 1;
        far.BackgroundColor = Color.Red;
        var near = new SceneObject("near").AddComponent<Camera>();
        near.Depth = -1;
        near.BackgroundColor = Color.Green;
        // The lowest depth of the three, but it does not clear, so the colour must come from near
        // at -1.
        var overlay = new SceneObject("overlay").AddComponent<Camera>();
        overlay.Depth = -5;
        overlay.ClearColor = false;

        // Made before the bottom canvas, so its image can only come last because of the sorting
        // order.
        var top = UIKit.MakeCanvas("top", order: 5);
        UIKit.MakeImage("t", top.Node, new Vector2(10, 10), color: Color.Blue);
        var bottom = UIKit.MakeCanvas("bottom", order: 0);
        UIKit.MakeImage("b", bottom.Node, new Vector2(10, 10), color: Color.White);
        var faded = UIKit.MakeImage("faded", bottom.Node, new Vector2(10, 10), color: Color.Gray);
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // Alpha 0 drops the image from the list: four images, three expected tints.
        var gone = UIKit.MakeImage("gone", bottom.Node, new Vector2(10, 10));
        gone.AddComponent<CanvasGroup>().Alpha = 0;
        h.RunFrames(1);

        var g = h.Platform.HeadlessGraphics;
        Assert.Equal(Color.Green, g.LastClear);
        Assert.Equal(new[] { Color.White, Color.Gray with { A = 0.5f }, Color.Blue }, g.Draws.Select(d => d.Tint));
        Assert.Equal(new RectF(370, 662, 10, 10), g.Draws[0].Dest);

        near.Enabled = false;
        h.RunFrames(1);
        Assert.Equal(Color.Red, g.LastClear);
    }

    [Fact]
    public void SlicedImagesKeepTheirBorderAndFilledImagesCutTheSprite()
    {
        using var h = new EngineHarness();
        var tex = new Texture(30, 40, null, "frame");
        // The border reads left 10, bottom 5, right 10, top 15. On a 100 by 60 image that leaves a
        // centre of 100 - 20 = 80 by 60 - 20 = 40.
        var sprite = Sprite.Create(tex, new RectF(0, 0, 30, 40), new Vector2(0.5f), 100, new Vector4(10, 5, 10, 15));
        var canvas = UIKit.MakeCanvas("ui");
        var img = UIKit.MakeImage("panel", canvas.Node, new Vector2(100, 60));
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        h.RunFrames(1);

        var draws = h.Platform.HeadlessGraphics.Draws;
        Assert.Equal(9, draws.Count);
        // rows bottom up, each left to right; the screen is y down, the sprite rows top down
        var lowerLeft = draws[0];
        Assert.Equal(new RectF(325, 697 - 5, 10, 5), lowerLeft.Dest);
        Assert.Equal(new RectF(0, 35, 10, 5), lowerLeft.Source);
        var centre = draws[4];
        Assert.Equal(new RectF(335, 637 + 15, 80, 40), centre.Dest);
        Assert.Equal(new RectF(10, 15, 10, 20), centre.Source);
        var upperRight = draws[8];
        Assert.Equal(new RectF(415, 637, 10, 15), upperRight.Dest);
        Assert.Equal(new RectF(20, 0, 10, 15), upperRight.Source);

        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Vertical;
        img.FillAmount = 0.25f;
        h.RunFrames(1);
        // The list fetched before is refilled by the new frame. A quarter gives 60 * 0.25 = 15
        // screen rows, cut from 40 * 0.25 = 10 sprite rows.
        var fill = draws.Single();
        Assert.Equal(new RectF(325, 697 - 15, 100, 15), fill.Dest);  // the bottom quarter
        Assert.Equal(new RectF(0, 30, 30, 10), fill.Source);          // the sprite's bottom rows
    }
}
