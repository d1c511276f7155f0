/*
 * Boots the core from its first scene on the test engine and checks the boot, a pause and resume,
 * a quit and a reload, mainly by their order. Boot hands each test a running harness and a
 * CoreTestScope, whose Events list holds log lines, database calls and script host calls in the
 * order they came. The later tests clear that list after the boot, so it holds what the step under
 * test causes, and leave out the "log " entries before comparing sequences.
 */
using Game;
using Vorn.Engine.Tests;
using Vorn.Engine;

namespace Vorn.Core.Tests;

public class BootTests
{
    /// <summary>
    /// Returns once the script module's entry has been invoked and the AppIniter object exists. The
    /// caller owns both results and must dispose them, since each replaces or uses static state
    /// that the next test would otherwise inherit.
    /// </summary>
    private static (EngineHarness H, CoreTestScope Scope) Boot()
    {
        // The scope comes first: it sets the data folders, resets the core's state and installs
        // the log listener and the recording script host, so that nothing the boot does goes
        // unrecorded.
        var scope = new CoreTestScope();
        var h = CoreHarness.Start();
        // The caller has no using on these objects yet, so a boot that throws or times out must
        // release both here before the exception goes on.
        try
        {
            BootScenes.Register(h.Engine.Scenes);
            h.Step("load the first scene", () => h.Engine.Scenes.LoadScene(BootScenes.FIRST_SCENE));
            // "init" opens a frame after the loader asks for it; the bound only guards against a hang
            h.Until(() => scope.Events.Contains("hotfix InvokeStatic Game.GameStart.GameInit") && SceneObject.Find("AppIniter") != null,
                maxFrames: 500_000, what: "boot reached the script module's entry");
            return (h, scope);
        }
        catch
        {
            h.Dispose();
            scope.Dispose();
            throw;
        }
    }

    [Fact]
    public void BootRunsItsStepsInOrderFromTheFirstScene()
    {
        var (h, scope) = Boot();
        using var _h = h;
        using var _s = scope;

        var info = scope.InfoMessages();
        // IndexOf gives -1 for a missing message. Checking ui >= 0 is enough for all three,
        // because ab and hf must then be larger still.
        int ui = info.IndexOf("InitUIRoot"), ab = info.IndexOf("AssetBundleManager.Initialize"), hf = info.IndexOf("Hotfix load");
        Assert.True(ui >= 0 && ui < ab && ab < hf, string.Join(" | ", info));
        // these tests boot without a script module: the host says so, the start counts as failed
        // (the program would end it), and the boot goes on to its last step
        var errors = scope.ErrorLines();
        // One missing module gives two error lines: the failed load itself, then the start that
        // failed because of it.
        Assert.Equal(2, errors.Count);
        Assert.Equal("Load DLL error the script module 'Hotfix' is not in the bundle folder 'Patch' of the package", errors[0]);
        Assert.Contains("the start failed: the script module 'Hotfix' is not in the bundle folder 'Patch'", errors[1]);
        Assert.StartsWith("the script module 'Hotfix' is not in", StartFailure.Reason);

        // the database opens before the UI root, the script host's calls follow "Hotfix load"
        var seq = scope.Events.Where(e => e.StartsWith("db ") || e.StartsWith("hotfix ") || e.EndsWith(" Hotfix load\n")).ToList();
        // Logged entries keep their markup and closing newline here, unlike InfoMessages, which is
        // why the "Hotfix load" entry is matched by its end. The order is database, that log line,
        // then the three host calls.
        Assert.StartsWith("db Init ", seq[0]);
        Assert.EndsWith("Hotfix load\n", seq[1]);
        Assert.Equal(new[] { "hotfix Initialize", "hotfix Load Patch Hotfix", "hotfix InvokeStatic Game.GameStart.GameInit" }, seq.Skip(2));

        var root = UIRoot2d.Instance!;
        for (int i = 0; i <= 3; i++)
            Assert.Equal(((UILayer)i).ToString(), root.GetLayerByIndex(i)!.Name);
        Assert.NotNull(root.Canvas);
        Assert.NotNull(root.uiCam);

        // the steps after the UI root, and where everything lives
        var appObj = AppIniter.Instance.SceneObject;
        Assert.Equal("AppIniter", appObj.Name);
        Assert.Same(h.Engine.Scenes.PersistentScene, appObj.Scene);
        Assert.NotNull(appObj.GetComponent<DownloadManager>());
        Assert.NotNull(appObj.GetComponent<AssetBundleManager>());
        Assert.Same(DownloadManager.Instance, appObj.GetComponent<DownloadManager>());
        Assert.Equal(2f, Reachability.Instance.TimeGap);
        Assert.False(Application.ScreenMayDim);
        Assert.Equal(60, Application.TargetFrameRate);
        // These limits hold for the whole process, not just this engine; the scope saved the old
        // ones and restores them on dispose.
        ThreadPool.GetMaxThreads(out int workers, out int io);
        Assert.Equal((4, 4), (workers, io));
        Assert.NotNull(Log.FilePath);
        Assert.Same(h.Engine.Scenes.PersistentScene, SceneObject.Find("GameStart")!.Scene);
        Assert.Same(h.Engine.Scenes.PersistentScene, root.SceneObject.Scene);
        // The first scene is gone by now, so the objects checked above survive because they live
        // in the persistent scene.
        Assert.Null(h.Engine.Scenes.GetSceneByName(BootScenes.FIRST_SCENE));
    }

    [Fact]
    public void PauseAndResumePublishAroundClosingAndReopeningTheDatabase()
    {
        var (h, scope) = Boot();
        using var _h = h;
        using var _s = scope;
        Action<object?> onPause = v => scope.Add("pause " + v);
        Action<object?> onFocus = v => scope.Add("focus " + v);
        CrossCtxEvtManager.AddEvtListener(ConstantCross.APPLICATION_PAUSE, onPause);
        CrossCtxEvtManager.AddEvtListener(ConstantCross.APPLICATION_FOCUS, onFocus);
        try
        {
            scope.Events.Clear();
            // A posted event is handled by the next frame that runs, so each group of posts is
            // followed by RunFrames(1).
            h.Platform.Post(new ApplicationEvent(ApplicationEventKind.Pause, true));
            h.RunFrames(1);
            // Both events go into the same frame and must come out in the order they were posted:
            // the resume with its database work, then the focus.
            h.Platform.Post(new ApplicationEvent(ApplicationEventKind.Pause, false));
            h.Platform.Post(new ApplicationEvent(ApplicationEventKind.Focus, false));
            h.RunFrames(1);
            var seen = scope.Events.Where(e => !e.StartsWith("log ")).ToList();
            Assert.Equal(5, seen.Count);
            // Listeners hear of the pause before the database closes, and of the resume before it
            // opens again. In either case they run ahead of the database step.
            Assert.Equal(new[] { "pause True", "db Close", "pause False" }, seen.Take(3));
            Assert.StartsWith("db Init ", seen[3]);
            Assert.Equal("focus False", seen[4]);
        }
        finally
        {
            // Removal needs the same delegate that was added, so the handlers are kept in locals
            // instead of being written inline.
            CrossCtxEvtManager.RemoveEvtListener(ConstantCross.APPLICATION_PAUSE, onPause);
            CrossCtxEvtManager.RemoveEvtListener(ConstantCross.APPLICATION_FOCUS, onFocus);
        }
    }

    [Fact]
    public void QuitClosesTheDatabaseAfterPublishing()
    {
        var (h, scope) = Boot();
        using var _h = h;
        using var _s = scope;
        Action onQuit = () => scope.Add("quit");
        CrossCtxEvtManager.AddNoArgEvtListener(ConstantCross.APPLICATION_QUIT, onQuit);
        try
        {
            scope.Events.Clear();
            // SendQuit does its work before it returns; no frame has to run before the check.
            h.Engine.SendQuit();
            Assert.Equal(new[] { "quit", "db Close" }, scope.Events.Where(e => !e.StartsWith("log ")));
        }
        finally
        {
            CrossCtxEvtManager.RemoveNoArgEvtListener(ConstantCross.APPLICATION_QUIT, onQuit);
        }
    }

    [Fact]
    public void ReloadCallsItsCallbackOnceAfterTheEntryRanAgain()
    {
        var (h, scope) = Boot();
        using var _h = h;
        using var _s = scope;
        scope.Events.Clear();
        int calls = 0;
        // The callback is counted and also written into the events, so both its number of calls
        // and its place after GameInit can be checked.
        UIRoot2d.Instance!.Reload(() => { calls++; scope.Add("complete"); });
        // the bundle manifests are read again on the next frame, then the module reloads
        h.Until(() => calls > 0, 10, "reload finished");
        // Two further frames give a second, unwanted call the chance to show up.
        h.RunFrames(2);
        Assert.Equal(1, calls);
        Assert.Equal(new[]
        {
            "hotfix Reload", "hotfix Initialize", "hotfix Load Patch Hotfix", "hotfix InvokeStatic Game.GameStart.GameInit", "complete",
        }, scope.Events.Where(e => !e.StartsWith("log ")));

        scope.Events.Clear();
        UIRoot2d.Instance!.Reload();
        // Without a callback there is no "complete" to wait for, so the end is told by the four
        // host calls: Reload, Initialize, Load and InvokeStatic.
        h.Until(() => scope.Events.Count(e => e.StartsWith("hotfix ")) >= 4, 10, "second reload");
        Assert.Equal(4, scope.Events.Count(e => e.StartsWith("hotfix ")));
        // Clearing Events leaves Lines alone, so this covers the errors of the boot and of both
        // reloads.
        Assert.All(scope.ErrorLines(), l => Assert.Contains("the script module 'Hotfix' is not in the bundle folder 'Patch'", l));
        // layers survive the reload
        Assert.NotNull(UIRoot2d.Instance!.GetLayerByIndex(3));
    }
}
