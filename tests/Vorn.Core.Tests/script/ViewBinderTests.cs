/*
 * Follows a window's ViewBinder from its opening animation to its destruction. The animation test
 * steps frames around the moment it should end, and the destruction test checks what the binder
 * hands back: sorting orders to the UI root, and the scene object of its views. The last test
 * covers a template that does not exist.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

public class ViewBinderTests
{
    [Fact]
    public void DefaultAnimationEndsAtScaleOneAfterFourTenthsOfASecondAndCallsBackOnce()
    {
        using var h = CoreHarness.Start();
        var vb = ViewBinder.Create(new SceneObject("window"));
        int ends = 0;
        vb.openAniEndCallback = () => ends++;
        vb.RunDefaultAni();
        Assert.Equal(Vector3.Zero, vb.Node.LocalScale);
        h.RunFrames(22); // 0.367 s
        Assert.Equal(0, ends);
        Assert.True(vb.Node.LocalScale.X > 0.9f, vb.Node.LocalScale.ToString());
        h.RunFrames(3); // past 0.4 s
        Assert.Equal(1, ends);
        Assert.Equal(Vector3.One, vb.Node.LocalScale);
        // Another half second of frames shows that the finished animation does not call back
        // again.
        h.RunFrames(30);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void DestroyingAWindowGivesItsOrdersBackAndCutsItsViewsOff()
    {
        using var h = CoreHarness.Start();
        using var m = new ScriptModules();
        var root = new SceneObject("UIRoot").AddComponent<UIRoot2d>();
        root.GenSortingOrderList();

        var go = new SceneObject("window");
        var vb = (ViewBinder)go.AddComponent(m.Type("CoreFixture.WindowBinder"));
        int order = root.SetOrder(UILayer.MidLayer, go);
        int mask = root.GenerateSortingOrder(UILayer.MidLayer, true);
        root.GetSortingOrderList(UILayer.MidLayer).Add(mask); // a mask order recorded by its window
        // Tells the binder its layer, that it uses a mask, and its order, which it needs to give
        // both numbers back on destruction.
        vb.SetSortingArg(UILayer.MidLayer, true, order);
        var view = (GameView)m.New("CoreFixture.TitleView", go);
        view.sceneObject = go;
        go.AddHotFixViewComponent(view);
        int closes = 0;
        vb.onWinCloseCallback = () => closes++;
        vb.OnWinClose();
        Assert.Equal(1, closes);

        h.RunFrames(2);
        var calls = ScriptModules.Field<List<string>>(vb, "Calls");
        Assert.Empty(calls); // a window binder's other steps are the binder's own
        // 50 is the window's order and 49 the mask's, added last. Destroying the window takes both
        // out and leaves the 0 that was there before it.
        Assert.Equal(new[] { 0, 50, 49 }, root.GetSortingOrderList(UILayer.MidLayer));

        SceneObject.Destroy(go);
        h.RunFrames(1);
        Assert.Equal(new[] { "script destroy" }, calls);
        Assert.Equal(new[] { 0 }, root.GetSortingOrderList(UILayer.MidLayer));
        Assert.Null(view.sceneObject);
        Assert.Empty(vb.m_hotfixViewComps);
    }

    [Fact]
    public void CreateFromAMissingTemplateGivesNull()
    {
        using var h = CoreHarness.Start();
        Assert.Null(ViewBinder.Create("ui", "NoSuchWindow"));
    }
}
