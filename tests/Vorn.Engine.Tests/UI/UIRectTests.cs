/*
 * Checks how UIRect turns anchors, pivot, offsets and canvas scale into screen rectangles, and how
 * it maps points back. Layout values are y up with a child's position measured from its parent,
 * while ScreenRect is y down in pixels, so most expected values include a flip. The tests place
 * rects under a UIKit canvas, run a frame so the canvas takes its size from the window, and
 * compare through AssertRect.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

public class UIRectTests
{
    /// <summary>
    /// The canvas is 750 by 1334. Size is the anchor span plus sizeDelta, so full stretch with -20,
    /// -40 gives 730 by 1294. The anchored position runs from the anchor point to the pivot: for
    /// bottom right the right edge is 750 - 10 = 740 and the left one 740 - 100 = 640, while the
    /// top is 1334 - 10 - 50 = 1274.
    /// </summary>
    public static TheoryData<string, float[], RectF> Layouts => new()
    {
        // name, { anchorMin xy, anchorMax xy, pivot xy, anchored xy, sizeDelta xy }, screen rect (y down)
        { "centre", new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50 }, new RectF(325, 642, 100, 50) },
        { "top left", new float[] { 0, 1, 0, 1, 0, 1, 10, -20, 100, 50 }, new RectF(10, 20, 100, 50) },
        { "bottom right", new float[] { 1, 0, 1, 0, 1, 0, -10, 10, 100, 50 }, new RectF(640, 1274, 100, 50) },
        { "stretch with margins", new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -20, -40 }, new RectF(10, 20, 730, 1294) },
        { "top bar", new float[] { 0, 1, 1, 1, .5f, 1, 0, -5, 0, 80 }, new RectF(0, 5, 750, 80) },
        { "pivot at lower left", new float[] { .5f, .5f, .5f, .5f, 0, 0, 0, 0, 100, 50 }, new RectF(375, 617, 100, 50) },
        { "stretch with shifted pivot", new float[] { 0, 0, 1, 1, 0, 0, 0, 0, 0, 0 }, new RectF(0, 0, 750, 1334) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void AnchorsPivotAndSizeGiveTheScreenRect(string name, float[] v, RectF expected)
    {
        using var h = new EngineHarness();
        var canvas = UIKit.MakeCanvas("ui");
        var o = new SceneObject(name, canvas.Node);
        var rect = o.AddComponent<UIRect>();
        // The order of the array is the parameter order of Set: anchorMin, anchorMax, pivot,
        // anchored position, sizeDelta.
        rect.Set(new(v[0], v[1]), new(v[2], v[3]), new(v[4], v[5]), new(v[6], v[7]), new(v[8], v[9]));
        h.RunFrames(1);
        AssertRect(expected, rect.ScreenRect);
        var c = expected.Center;
        Assert.True(rect.ContainsScreenPoint(c));
        Assert.False(rect.ContainsScreenPoint(new Vector2(expected.XMax + 1, c.Y)));
    }

    /// <summary>
    /// Match 0 scales by width, 450 / 750 = 0.6, and match 1 by height, 800 / 1334, about 0.5997.
    /// The canvas size in design units is the window divided by the scale. At 0.6 the corner rect
    /// has its left edge at 450 - 6 - 60 = 384 and its top at 6, and measures 60 by 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(1f, 800f / 1334f)]
    public void CanvasScalesTheDesignToA450By800Window(float match, float scale)
    {
        using var h = new EngineHarness(450, 800);
        var canvas = UIKit.MakeCanvas("ui");
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        var o = new SceneObject("corner", canvas.Node);
        var rect = o.AddComponent<UIRect>();
        rect.Set(Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 50));
        h.RunFrames(1);

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(450 / scale, canvas.UIRect.Width, 2);
        Assert.Equal(800 / scale, canvas.UIRect.Height, 2);
        AssertRect(new RectF(450 - 10 * scale - 100 * scale, 10 * scale, 100 * scale, 50 * scale), rect.ScreenRect);
    }

    [Fact]
    public void ChildrenFollowTheirAnchorsWhenTheParentResizesAndTheScreenChanges()
    {
        using var h = new EngineHarness();
        var canvas = UIKit.MakeCanvas("ui");
        var panel = new SceneObject("panel", canvas.Node).AddComponent<UIRect>();
        panel.Set(new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(400, 400));
        var badge = new SceneObject("badge", panel.Node).AddComponent<UIRect>();
        badge.Set(new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(40, 40));
        var fill = new SceneObject("fill", panel.Node).AddComponent<UIRect>();
        fill.Stretch();
        h.RunFrames(1);
        // The panel covers x 175 to 575 and y 467 to 867, so a 40-pixel badge in its top right
        // corner starts at 575 - 40 = 535.
        AssertRect(new RectF(535, 467, 40, 40), badge.ScreenRect);

        // No frame runs before the next checks: reading ScreenRect must already reflect the
        // parent's new size.
        panel.SetSize(new Vector2(200, 100));
        AssertRect(new RectF(435, 617, 40, 40), badge.ScreenRect);
        AssertRect(new RectF(275, 617, 200, 100), fill.ScreenRect);

        // a smaller window: the canvas rescales and everything keeps its place in the design
        h.Platform.HeadlessGraphics.Width = 375;
        h.Platform.HeadlessGraphics.Height = 667;
        // The canvas takes up the new window size in this frame. At half the size the scale is
        // 0.5, so 435 becomes 217.5 and 617 becomes 308.5.
        h.RunFrames(1);
        AssertRect(new RectF(217.5f, 308.5f, 20, 20), badge.ScreenRect);
    }

    [Fact]
    public void MovingTheNodeMovesTheAnchoredPositionAndSizingKeepsThePivot()
    {
        using var h = new EngineHarness();
        var canvas = UIKit.MakeCanvas("ui");
        var rect = new SceneObject("r", canvas.Node).AddComponent<UIRect>();
        rect.Set(new(0, 1), new(0, 1), new(0, 1), new(50, -50), new(100, 100));
        h.RunFrames(1);
        // LocalPosition is the pivot measured from the parent's centre: -375 + 50 = -325 and 667 -
        // 50 = 617.
        Assert.Equal(new Vector3(-325, 617, 0), rect.Node.LocalPosition);

        rect.Node.LocalPosition = new Vector3(-300, 600, 0);
        // The node moved by (25, -17), and the anchored position moves by the same amount, from
        // (50, -50) to (75, -67).
        Assert.Equal(new Vector2(75, -67), rect.AnchoredPosition);

        // The pivot is the top left corner, so that corner stays at (75, 67) on screen and the
        // rect grows right and down from it.
        rect.SetSize(new Vector2(300, 20));
        var screen = rect.ScreenRect;
        Assert.Equal(new Vector2(75, 67), screen.Min);
        Assert.Equal(new Vector2(300, 20), rect.Size);

        // offsets move one corner and leave the other
        rect.OffsetMax += new Vector2(10, 10);
        Assert.Equal(new Vector2(310, 30), rect.Size);
        Assert.Equal(75, rect.ScreenRect.X, 3);
        // The upper right corner rose by 10, so the top goes from 67 to 57 and the bottom stays at
        // 87.
        Assert.Equal(57, rect.ScreenRect.Y, 3);
    }

    [Fact]
    public void ScreenPointsMapIntoARotatedRect()
    {
        using var h = new EngineHarness();
        var canvas = UIKit.MakeCanvas("ui");
        var rect = new SceneObject("r", canvas.Node).AddComponent<UIRect>();
        rect.Set(new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200, 20));
        rect.Node.LocalRotation = Mathf.Euler(0, 0, 90);
        h.RunFrames(1);
        // turned a quarter: now tall and thin around the centre
        Assert.True(rect.ContainsScreenPoint(new Vector2(375, 667 - 90)));
        Assert.False(rect.ContainsScreenPoint(new Vector2(375 + 90, 667)));
        // A quarter turn points the rect's own x axis up the screen, so 50 pixels above the centre
        // is local (50, 0).
        Assert.True(UIRect.ScreenPointToLocalPointInRectangle(rect, new Vector2(375, 667 - 50), null, out var local));
        Assert.Equal(50, local.X, 3);
        Assert.Equal(0, local.Y, 3);
    }

    /// <summary>
    /// Compares each side within 0.01, since scaled layouts carry float rounding, and prints both
    /// rects when it fails.
    /// </summary>
    internal static void AssertRect(RectF expected, RectF actual)
    {
        const float eps = 0.01f;
        bool ok = MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
