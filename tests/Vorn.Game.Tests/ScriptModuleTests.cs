/*
 * Checks the booted script module from the outside: where its windows sit in the interface layers,
 * and whether a reload with F5 replaces it completely. Each test boots its own ModuleRun, clicks
 * through the event system and reads the layers' sorting orders, the log lines and the live views.
 * The reload tests compare the state before and after the key press. They may hold the old module
 * only as a number or a weak reference, since a strong one would keep it alive and spoil the check
 * that it was released.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Game;
using Vorn.Engine.Tests;
using Vorn.Engine;

namespace Vorn.Game.Tests;

/// <summary>The real script module, packed by the content build and booted headless.</summary>
[Collection(ScriptPackage.COLLECTION)]
public sealed class ScriptModuleTests
{
    private const string TITLE = "TitleWindow(Clone)";
    private const string SETTINGS = "SettingsWindow(Clone)";
    private readonly ScriptPackage m_package;

    public ScriptModuleTests(ScriptPackage package) => m_package = package;

    /// <summary>
    /// Counts all live windows of that name through their ViewBinder, so a window opened twice is
    /// noticed, which SceneObject.Find would not show.
    /// </summary>
    private static int Count(string name) => SceneObject.FindObjectsOfType<ViewBinder>().Count(v => v.SceneObject.Name == name);

    [Fact]
    public void TheTitleShowsAndSettingsOpensAboveItAndClosesThroughTheEventSystem()
    {
        using var run = new ModuleRun(m_package);
        var root = UIRoot2d.Instance!;
        var title = SceneObject.Find(TITLE)!;
        Assert.Same(root.GetLayerByIndex((int)UILayer.LowLayer), title.Node.Parent);
        Assert.Equal("Vorn", title.Node.Find("Title")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal("Version 1", title.Node.Find("Version")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal(-950, title.GetComponent<Canvas>()!.SortingOrder);
        run.H.RunFrames(30); // the opening animation

        run.Click(TITLE, "Settings");
        var settings = SceneObject.Find(SETTINGS);
        Assert.NotNull(settings);
        Assert.Same(root.GetLayerByIndex((int)UILayer.MidLayer), settings!.Node.Parent);
        Assert.Equal(50, settings.GetComponent<Canvas>()!.SortingOrder);
        // The layer's list holds 0 even with no window open. The settings window adds 50, and
        // closing it must bring the list back to just 0.
        Assert.Equal(new[] { 0, 50 }, root.GetSortingOrderList(UILayer.MidLayer));
        run.H.RunFrames(30);

        run.Click(SETTINGS, "Panel/Close");
        Assert.Null(SceneObject.Find(SETTINGS));
        Assert.Equal(new[] { 0 }, root.GetSortingOrderList(UILayer.MidLayer));
        run.Click(TITLE, "Settings"); // opens again after closing
        Assert.Equal(1, Count(SETTINGS));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void F5ReleasesTheModuleAndTheTitleComesBackOnceFromFreshBytes()
    {
        using var run = new ModuleRun(m_package);
        var oldTitle = SceneObject.Find(TITLE)!;
        run.H.RunFrames(30);
        run.Click(TITLE, "Settings");
        // Both are taken before the reload, while the old module is still the loaded one.
        int oldModule = ViewModule(oldTitle);
        var weak = OldModule();

        run.H.Platform.SetKey(Key.F5, true);
        run.H.RunFrames(1);
        run.H.Platform.SetKey(Key.F5, false);
        run.H.RunFrames(3);
        Assert.True(oldTitle.IsDestroyed);
        Assert.Equal(1, Count(TITLE));
        Assert.Equal(0, Count(SETTINGS));
        // The line is logged once for each load: the boot and the reload make two.
        Assert.Equal(2, run.Lines.Count(l => l.Text.Contains("====>>>DLLHashCode: ")));
        Assert.NotEqual(oldModule, ViewModule(SceneObject.Find(TITLE)!)); // the entry ran from the freshly loaded module

        // the old module's listeners are gone: one pause is heard once
        int before = run.Lines.Count(l => l.Text.Contains("script: application paused"));
        // Had the old module's listener survived, this one event would be logged twice and the
        // count would rise by 2.
        CrossCtxEvtManager.PubEvt(ConstantCross.APPLICATION_PAUSE, true);
        Assert.Equal(before + 1, run.Lines.Count(l => l.Text.Contains("script: application paused")));

        // nothing holds the released module any more
        run.H.Platform.MoveMouse(new Vector2(1, 1));
        // The pointer has just been moved off the last clicked button; these frames let the input
        // state follow before the collector is tried.
        run.H.RunFrames(5);
        // One collection may not do, as objects with finalizers are freed only in a later one. The
        // loop stops as soon as the module is gone and gives up after 20 rounds.
        for (int i = 0; i < 20 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive, "the released script module is still held");
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void ReloadsGiveTheWindowsTheSameSortingOrdersEachTime()
    {
        using var run = new ModuleRun(m_package);
        var root = UIRoot2d.Instance!;
        run.H.RunFrames(30);
        run.Click(TITLE, "Settings");
        for (int i = 0; i < 3; i++)
        {
            run.H.Platform.SetKey(Key.F5, true);
            run.H.RunFrames(1);
            run.H.Platform.SetKey(Key.F5, false);
            run.H.RunFrames(3);
            // An order left over from the window before the reload would show here as a different
            // number, or as an extra entry in the lists below.
            Assert.Equal(-950, SceneObject.Find(TITLE)!.GetComponent<Canvas>()!.SortingOrder);
            Assert.Equal(new[] { -1000, -950 }, root.GetSortingOrderList(UILayer.LowLayer));
            Assert.Equal(new[] { 0 }, root.GetSortingOrderList(UILayer.MidLayer));
        }
        Assert.Empty(run.Errors());
    }

    // which loaded module the window's view comes from (a number, so the test holds no module)
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ViewModule(SceneObject window)
    {
        // The view stays a local of this method, which is not inlined, so no reference to it
        // lingers in the caller's frame. The number is the identity hash of the view's assembly,
        // and it stands for the loaded module in comparisons.
        var view = window.GetComponent<ViewBinder>()!.m_hotfixViewComps.Single();
        Assert.Equal("Game.TitleView", view.GetType().FullName);
        return RuntimeHelpers.GetHashCode(view.GetType().Assembly);
    }

    /// <summary>
    /// Kept out of line for the same reason: the strong reference to the domain ends with this
    /// call, and the caller receives only the weak one.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference OldModule()
    {
        var domain = ((HotfixApp_Interp)HotfixManager.Instance.GetApp()!).mApp!;
        return new WeakReference(domain.Module);
    }
}
