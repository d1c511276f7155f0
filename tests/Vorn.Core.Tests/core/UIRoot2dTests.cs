/*
 * Tests how UIRoot2d hands out sorting orders per UI layer and how CRendererOrder applies them to
 * canvases and renderers. Each layer has a list that starts with its base; a window gets the last
 * entry plus 50, which is appended, while a mask gets the last entry minus 1, which is not.
 * GenSortingOrderList has to run first, or nothing handed out is remembered. Each test opens a
 * CoreTestScope before the harness, and some read the captured log lines from it.
 */
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

public class UIRoot2dTests
{
    private sealed class TestRenderer : Renderer
    {
    }

    /// <summary>
    /// The layer children are made before UIRoot2d is added, and a layer is known by its child's
    /// name, so leaving a name out makes that layer missing.
    /// </summary>
    private static UIRoot2d MakeRoot(params string[] layers)
    {
        var obj = new SceneObject("UIRoot2d");
        obj.AddComponent<Canvas>();
        foreach (var l in layers)
            new SceneObject(l, obj.Node);
        return obj.AddComponent<UIRoot2d>();
    }

    // ops: G = GenSortingOrderList, W:layer = SetOrder for a window, M:layer = SetOrder for a mask,
    // R:layer:order = RemoveSortingOrder; the orders handed out are compared in sequence
    [Theory]
    [InlineData("G W:Mid W:Mid W:Mid R:Mid:100 W:Mid M:Mid W:Mid", "50 100 150 200 199 250")]
    [InlineData("G W:Low", "-950")]
    [InlineData("G M:Highest M:Highest W:Highest", "1999 1999 2050")]
    [InlineData("G G W:High W:High", "1050 1100")]
    [InlineData("G W:Mid W:Mid R:Mid:100 W:Mid", "50 100 100")]
    [InlineData("G W:Mid R:Mid:999 W:Mid", "50 100")]
    // before the lists exist every call gets base + 50 from a throw-away list
    [InlineData("W:Mid W:Mid M:Mid", "50 50 -1")]
    // removing a layer's base itself leaves nothing to build on: orders start again from the base
    [InlineData("G R:Low:-1000 W:Low W:Low", "-950 -900")]
    public void SortingOrdersFollowTheLayerLists(string ops, string expected)
    {
        using var scope = new CoreTestScope();
        using var h = CoreHarness.Start();
        var root = MakeRoot();
        var got = new List<int>();
        // In the first row Mid starts as 0 and grows to 0, 50, 100, 150. Removing 100 leaves 150
        // last, so the next window gets 200, the mask 199, and the window after it 250. In the
        // fifth row 100 was the last entry, so after its removal it is handed out again.
        foreach (var op in ops.Split(' '))
        {
            var p = op.Split(':');
            UILayer Layer() => Enum.Parse<UILayer>(p[1] + "Layer");
            switch (p[0])
            {
                case "G": root.GenSortingOrderList(); break;
                case "W": got.Add(root.SetOrder(Layer(), new SceneObject("win"))); break;
                case "M": got.Add(root.SetOrder(Layer(), new SceneObject("mask"), true)); break;
                case "R": root.RemoveSortingOrder(Layer(), int.Parse(p[2])); break;
            }
            // CurSortingOrder follows the latest order handed out, for masks as well as windows.
            if (p[0] is "W" or "M")
                Assert.Equal(got[^1], root.CurSortingOrder);
        }
        Assert.Equal(expected, string.Join(" ", got));
    }

    [Fact]
    public void ListsHoldBaseThenHandedOutOrders()
    {
        using var scope = new CoreTestScope();
        using var h = CoreHarness.Start();
        var root = MakeRoot();
        // Without generated lists the caller gets a fresh list with just the base, and the missing
        // layer is logged.
        Assert.Equal(new[] { 1000 }, root.GetSortingOrderList(UILayer.HighLayer));
        Assert.Equal(new[] { "Could not find ui layer HighLayer" }, scope.InfoMessages());
        root.GenSortingOrderList();
        Assert.Equal(new[] { -1000, 0, 1000, 2000 }, Enum.GetValues<UILayer>().Select(l => root.GetSortingOrderList(l)[0]));
        Assert.Equal(1999, root.GenerateSortingOrder(UILayer.HighestLayer, true));
        Assert.Equal(new[] { 2000 }, root.GetSortingOrderList(UILayer.HighestLayer));
        root.GenerateSortingOrder(UILayer.HighestLayer);
        // Generating again must keep a list that already exists, or orders in use would be handed
        // out twice.
        root.GenSortingOrderList();
        Assert.Equal(new[] { 2000, 2050 }, root.GetSortingOrderList(UILayer.HighestLayer));
        // a value outside the layers is reported with its number and gets its own base
        scope.Lines.Clear();
        // Bases lie 1000 apart, so the value 7 gets base 6000, and its first window 6050.
        Assert.Equal(6050, root.GenerateSortingOrder((UILayer)7));
        Assert.Equal(new[] { "Could not find ui layer 7" }, scope.InfoMessages());
    }

    [Fact]
    public void SetOrderGivesTheWindowItsOwnSortingCanvas()
    {
        using var scope = new CoreTestScope();
        using var h = CoreHarness.Start();
        var root = MakeRoot();
        root.GenSortingOrderList();
        var win = new SceneObject("win");
        root.SetOrder(UILayer.MidLayer, win);
        var canvas = win.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(50, canvas.SortingOrder);
        Assert.NotNull(win.GetComponent<GraphicRaycaster>());
        // the same window again reuses its order component, canvas and ray-caster
        root.SetOrder(UILayer.MidLayer, win);
        Assert.Single(win.GetComponents<CRendererOrder>());
        Assert.Single(win.GetComponents<Canvas>());
        Assert.Single(win.GetComponents<GraphicRaycaster>());
        Assert.Equal(100, canvas.SortingOrder);
    }

    [Fact]
    public void NonUIOrderReachesEveryRendererAtOrBelow()
    {
        using var scope = new CoreTestScope();
        using var h = CoreHarness.Start();
        // The renderer on the parent lies above fx and must keep order 0, while deep must be
        // reached although the object between them is inactive.
        var parent = new SceneObject("parent");
        var above = parent.AddComponent<TestRenderer>();
        var obj = new SceneObject("fx", parent.Node);
        var own = obj.AddComponent<TestRenderer>();
        var hidden = new SceneObject("hidden", obj.Node);
        var deep = new SceneObject("deep", hidden.Node).AddComponent<TestRenderer>();
        hidden.SetActive(false);
        var ro = obj.AddComponent<CRendererOrder>();
        // Both fields are set before Init, which applies them; with isUI false the order goes to
        // the renderers and no Canvas is added.
        ro.isUI = false;
        ro.order = 1234;
        ro.Init();
        Assert.Equal((1234, 1234, 0), (own.SortingOrder, deep.SortingOrder, above.SortingOrder));
        Assert.Null(obj.GetComponent<Canvas>());
    }

    [Fact]
    public void MissingLayerIsReportedAndLeftOut()
    {
        using var scope = new CoreTestScope();
        using var h = CoreHarness.Start();
        var root = MakeRoot("LowLayer", "MidLayer", "HighestLayer");
        root.InitUIRoot();
        Assert.Contains(scope.Lines, l => l.Text.Contains("[ERROR ") && l.Text.Contains("Can not find layer transform HighLayer"));
        Assert.Contains((EngineLogLevel.Error, "error layer HighLayer"), scope.Lines);
        Assert.NotNull(root.GetLayerByIndex(3));
        scope.Lines.Clear();
        // Index 2 is HighLayer, the one left out of MakeRoot, so the lookup gives null and logs
        // one error. Later layers keep their index, as index 3 showed.
        Assert.Null(root.GetLayerByIndex(2));
        Assert.Contains("Error layer index 2", Assert.Single(scope.ErrorLines()));
        // the boot went on into the script module all the same
        Assert.Contains("hotfix InvokeStatic Game.GameStart.GameInit", scope.Events);
    }
}
