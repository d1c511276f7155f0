/*
 * Boots the packed script module in a headless engine and checks its windows, their sorting orders
 * and the F5 reload. The nested Run does the setup: it clears process-wide state, points the
 * engine at the package, loads the first scene, waits for the title, and undoes all this on
 * disposal. The tests then act only through simulated mouse and keys plus a number of frames, and
 * read the results from the scene and from the captured log. The reload test also needs the old
 * module to become collectable, so its helpers hand back a number or a weak reference, not the
 * module.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Game.Tests;

/// <summary>The real script module, packed by the content build and booted headless.</summary>
public sealed class ScriptModuleTests : IClassFixture<ScriptPackage>
{
    private const string TITLE = "TitleWindow(Clone)";
    private const string SETTINGS = "SettingsWindow(Clone)";
    private readonly ScriptPackage m_package;

    public ScriptModuleTests(ScriptPackage package) => m_package = package;

    /// <summary>
    /// One booted game. Only one may live at a time, since the log listener, the core state and the
    /// thread pool limits it handles are shared by the whole process.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly EngineHarness H = new();
        public readonly List<(EngineLogLevel Level, string Text)> Lines = new();

        private readonly int m_minW, m_minIo, m_maxW, m_maxIo;

        public Run(ScriptPackage package)
        {
            ThreadPool.GetMinThreads(out m_minW, out m_minIo);
            ThreadPool.GetMaxThreads(out m_maxW, out m_maxIo);
            // Listening starts before the boot, so errors during start-up are in Lines for the
            // exception below and for Errors().
            EngineLog.Listener += OnLine;
            // the core's tables are process-wide; an earlier engine's handles must not leak in
            CoreState.Reset();
            // The folders and the scenes must be set before the first scene loads, as the boot
            // starts from them.
            PathHelper.SetPlatformFolders(package.NewHome(), package.Package);
            BootScenes.Register(H.Engine.Scenes);
            H.Engine.Scenes.LoadScene(BootScenes.FIRST_SCENE);
            // "init" opens a frame after the loader asks for it; the bound only guards against a hang
            try
            {
                H.Until(() => SceneObject.Find(TITLE) != null, maxFrames: 100_000, what: "the title screen opened");
            }
            catch (StepFailedException e)
            {
                // A timeout alone says little, so the errors logged so far are added to its
                // message.
                throw new StepFailedException(e.Message + ": " + string.Join(" | ", Errors()), e);
            }
        }

        private void OnLine(EngineLogLevel level, string text)
        {
            // Log lines can arrive from other threads, and List does not allow concurrent adds.
            lock (Lines)
                Lines.Add((level, text));
        }

        /// <summary>
        /// A line counts as an error by its level or by the "[ERROR " mark in its text, so errors
        /// logged at another level are caught too.
        /// </summary>
        public List<string> Errors() => Lines.Where(l => l.Level == EngineLogLevel.Error || l.Text.Contains("[ERROR ")).Select(l => l.Text).ToList();

        /// <summary>Presses and releases the left button over the centre of the window's element.</summary>
        public void Click(string window, string path)
        {
            var target = SceneObject.Find(window)?.Node.Find(path)?.SceneObject ?? throw new InvalidOperationException(window + "/" + path + " is not on screen");
            var r = target.GetComponent<UIRect>()!.ScreenRect;
            // The move, the press and the release are each followed by a frame; without the frames
            // between them the event system would not see them as separate states.
            H.Platform.MoveMouse(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
            H.RunFrames(1);
            H.Platform.SetMouseButton(MouseButton.Left, true);
            H.RunFrames(1);
            H.Platform.SetMouseButton(MouseButton.Left, false);
            H.RunFrames(1);
        }

        public void Dispose()
        {
            // The module is released while the engine still exists; the log listener goes only
            // after that, so lines logged during shutdown are still recorded.
            HotfixManager.Instance.Reload();
            H.Dispose();
            CoreState.Reset();
            EngineLog.Listener -= OnLine;
            // the boot caps the shared pool for the whole process; give the test host its pool back
            ThreadPool.SetMaxThreads(m_maxW, m_maxIo);
            ThreadPool.SetMinThreads(m_minW, m_minIo);
        }
    }

    /// <summary>
    /// Counts windows by their ViewBinder, which shows up a second copy that SceneObject.Find would
    /// hide by returning a single object.
    /// </summary>
    private static int Count(string name) => SceneObject.FindObjectsOfType<ViewBinder>().Count(v => v.SceneObject.Name == name);

    [Fact]
    public void TheTitleShowsAndSettingsOpensAboveItAndClosesThroughTheEventSystem()
    {
        using var run = new Run(m_package);
        var root = UIRoot2d.Instance!;
        var title = SceneObject.Find(TITLE)!;
        Assert.Same(root.GetLayerByIndex((int)UILayer.LowLayer), title.Node.Parent);
        Assert.Equal("Vorn", title.Node.Find("Title")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal("content 1", title.Node.Find("Version")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal(-950, title.GetComponent<Canvas>()!.SortingOrder);
        run.H.RunFrames(30); // the opening animation

        run.Click(TITLE, "Settings");
        var settings = SceneObject.Find(SETTINGS);
        Assert.NotNull(settings);
        Assert.Same(root.GetLayerByIndex((int)UILayer.MidLayer), settings!.Node.Parent);
        Assert.Equal(50, settings.GetComponent<Canvas>()!.SortingOrder);
        // The list keeps the layer's base order 0 beside the window's own: the first window on
        // this layer gets 0 + 50 = 50, and closing it leaves only the 0.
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
        using var run = new Run(m_package);
        var oldTitle = SceneObject.Find(TITLE)!;
        run.H.RunFrames(30);
        run.Click(TITLE, "Settings");
        // Taken before the reload, while the old view still exists, to be compared with the new
        // title's number afterwards.
        int oldModule = ViewModule(oldTitle);
        var weak = OldModule();

        // The key is down for one frame and then released, and three more frames let the title
        // come back.
        run.H.Platform.SetKey(Key.F5, true);
        run.H.RunFrames(1);
        run.H.Platform.SetKey(Key.F5, false);
        run.H.RunFrames(3);
        Assert.True(oldTitle.IsDestroyed);
        Assert.Equal(1, Count(TITLE));
        Assert.Equal(0, Count(SETTINGS));
        // One such line comes from the first load and one from the reload; more would mean that F5
        // loaded the module twice.
        Assert.Equal(2, run.Lines.Count(l => l.Text.Contains("====>>>DLLHashCode: ")));
        Assert.NotEqual(oldModule, ViewModule(SceneObject.Find(TITLE)!)); // the entry ran from the freshly loaded module

        // the old module's listeners are gone: one pause is heard once
        int before = run.Lines.Count(l => l.Text.Contains("script: application paused"));
        // Counted as a difference, since earlier lines stay in the log. A listener left over from
        // the old module would raise it by 2.
        CrossCtxEvtManager.PubEvt("applicationPause", true);
        Assert.Equal(before + 1, run.Lines.Count(l => l.Text.Contains("script: application paused")));

        // nothing holds the released module any more
        run.H.Platform.MoveMouse(new Vector2(1, 1));
        run.H.RunFrames(5);
        // One collection may not be enough, as objects with finalizers are freed only in a later
        // round; the loop stops as soon as the module is gone and gives up after 20 rounds.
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
        using var run = new Run(m_package);
        var root = UIRoot2d.Instance!;
        run.H.RunFrames(30);
        run.Click(TITLE, "Settings");
        // Orders must not climb from reload to reload: the title comes back at -1000 + 50 = -950
        // in each round, and the settings window's order is gone from the middle layer.
        for (int i = 0; i < 3; i++)
        {
            run.H.Platform.SetKey(Key.F5, true);
            run.H.RunFrames(1);
            run.H.Platform.SetKey(Key.F5, false);
            run.H.RunFrames(3);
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
        // Single requires exactly one script view on the window. The number is the identity hash
        // of the view's assembly, so it tells two loads of the same module apart even when their
        // names are equal.
        var view = window.GetComponent<ViewBinder>()!.m_hotfixViewComps.Single();
        Assert.Equal("Game.TitleView", view.GetType().FullName);
        return RuntimeHelpers.GetHashCode(view.GetType().Assembly);
    }

    /// <summary>
    /// Not inlined, so that the strong references used here stay out of the caller's stack frame,
    /// where they could keep the module alive through the collections. The cast needs the running
    /// app to be the HotfixApp_Interp kind.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference OldModule()
    {
        var domain = ((HotfixApp_Interp)HotfixManager.Instance.GetApp()!).mApp!;
        return new WeakReference(domain.Module);
    }
}
