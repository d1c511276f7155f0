using System.Numerics;

namespace Vorn.Engine.Tests;

public class RaycastTests
{
    private static readonly Vector2 s_centre = new(375, 667);

    private static string[] Hits(EngineHarness h, Vector2 p) =>
        h.Engine.GetSystem<EventSystem>()!.RaycastAll(p).Select(r => r.Object!.Name).ToArray();

    [Fact]
    public void FrontMostFirstAcrossCanvasesSortingOrdersAndOverrides()
    {
        using var h = new EngineHarness();
        var size = new Vector2(200, 200);
        var a = UIKit.MakeCanvas("A", order: 0);
        UIKit.MakeImage("a1", a.Node, size);
        UIKit.MakeImage("a2", a.Node, size);
        var nested = UIKit.MakeCanvas("nested", order: 10, parent: a.Node);
        UIKit.MakeImage("n", nested.Node, size);
        var b = UIKit.MakeCanvas("B", order: 5);
        UIKit.MakeImage("b", b.Node, size);
        var c = UIKit.MakeCanvas("C", order: 5);   // same order as B, later in the tree: in front of it
        UIKit.MakeImage("c", c.Node, size);
        var low = UIKit.MakeCanvas("Low", order: -3);
        UIKit.MakeImage("low", low.Node, size);
        // a nested canvas without its own order sorts with its parent
        var inner = new SceneObject("inner", b.Node).AddComponent<Canvas>();
        inner.AddComponent<GraphicRaycaster>();
        UIKit.MakeImage("bInner", b.Node.Find("inner")!, size);

        Assert.Equal(new[] { "n", "c", "bInner", "b", "a2", "a1", "low" }, Hits(h, s_centre));

        // raising a canvas's order brings it to the front
        low.SortingOrder = 20;
        Assert.Equal("low", Hits(h, s_centre)[0]);
        Assert.Empty(Hits(h, new Vector2(10, 10)));
    }

    [Fact]
    public void TargetsFlagsGroupsInactiveObjectsAndMissingRaycastersAreHonoured()
    {
        using var h = new EngineHarness();
        var size = new Vector2(200, 200);
        var canvas = UIKit.MakeCanvas("ui");
        UIKit.MakeImage("back", canvas.Node, size);
        UIKit.MakeImage("notTarget", canvas.Node, size).RaycastTarget = false;
        var hidden = UIKit.MakeImage("hidden", canvas.Node, size);
        hidden.SceneObject.SetActive(false);
        UIKit.MakeImage("disabled", canvas.Node, size).Enabled = false;

        // a group that blocks no raycasts hides its whole subtree from the pointer, not its drawing
        var ghost = UIKit.MakeImage("ghost", canvas.Node, size);
        ghost.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UIKit.MakeImage("ghostChild", ghost.Node, size);
        // ... unless a group below ignores its parents
        var solid = UIKit.MakeImage("solid", ghost.Node, size);
        var g = solid.AddComponent<CanvasGroup>();
        g.IgnoreParentGroups = true;

        // a canvas without a raycaster is drawn but never hit
        var noRay = UIKit.MakeCanvas("noRay", order: 50, raycaster: false);
        UIKit.MakeImage("unhittable", noRay.Node, size);

        // a mask keeps hits to its own rectangle
        var mask = UIKit.MakeImage("mask", canvas.Node, new Vector2(20, 20), new Vector2(-300, 0));
        mask.AddComponent<RectMask>();
        mask.RaycastTarget = false;
        UIKit.MakeImage("clipped", mask.Node, new Vector2(200, 200));

        h.RunFrames(1);
        Assert.Equal(new[] { "solid", "back" }, Hits(h, s_centre));
        Assert.Equal(new[] { "clipped" }, Hits(h, new Vector2(75, 667)));
        Assert.Empty(Hits(h, new Vector2(75 + 50, 667))); // inside "clipped", outside its mask
        Assert.Contains(h.Platform.HeadlessGraphics.Draws, d => d.Dest.Width == 200 && d.Clip != null);
    }
}
