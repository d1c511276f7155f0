using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The boot routine and the application's pause, focus and quit handlers. Auto-created on the
/// shared holder object, which survives scene loads, so the handlers work for the whole run.
/// <see cref="StartGame"/> runs the boot in a fixed order; its UI-root step nests the bundle
/// manager and the script module's entry call, so "GameInit" runs before the later steps.
/// </summary>
public class AppIniter : SingletonComponentAutoCreateNoDestroy<AppIniter>
{
    public const string CONFIG_DB = "Settings/config.db";
    public const int WORKER_THREADS = 4;
    public const int IO_THREADS = 4;
    public const int FRAME_RATE = 60;
    public const float REACHABILITY_GAP = 2f;

    public void StartGame()
    {
        PackagedFileReader.Init();
        AutoI18nPath();
        Log.Init(true, true, PathHelper.DataPath);
        CapWorkerPool();
        // an update a previous run committed is finished (or one it left uncommitted dropped) before anything reads the content
        UpdateInstaller.Recover();
        Application.TargetFrameRate = FRAME_RATE;
        SceneObject.AddComponent<DownloadManager>();
        SceneObject.AddComponent<AssetBundleManager>();
        Runloop.Instance();
        DataSqlite.Init(PathHelper.FullPathForFileName(CONFIG_DB).FullPath, null);
        // the screens read their settings from it: without it the start cannot work, but the boot goes on
        if (DataSqlite.DB == null)
            StartFailure.Report($"the settings database {CONFIG_DB} could not be opened: {DataSqlite.LastError ?? "it was not found"}");
        // ads and analytics are there before the script module, which talks to them from its start
        SdkSetup.Create();
        var uiRoot = UIRoot2d.Instance;
        if (uiRoot != null)
            uiRoot.InitUIRoot();
        else
            Log.Error("UIRoot2d is missing from the scene: the script module is not started");
        SceneObject.Name = GetType().Name;
        InitTween();
        Reachability.Instance.Init(REACHABILITY_GAP);
        Application.ScreenMayDim = false;
    }

    /// <summary>Chinese in any script picks the Chinese folder; anything else the default.</summary>
    public void AutoI18nPath()
    {
        string lang = Application.SystemLanguage;
        bool chinese = lang.Equals("zh", StringComparison.OrdinalIgnoreCase)
            || lang.StartsWith("zh-", StringComparison.OrdinalIgnoreCase)
            || lang.StartsWith("zh_", StringComparison.OrdinalIgnoreCase);
        SetI18nPath(chinese ? EnumI18nType.kZh_cn : EnumI18nType.kDefault);
    }

    public void SetI18nPath(EnumI18nType type) =>
        PathHelper.Init(PathHelper.IsLangExist(type) ? type : EnumI18nType.kDefault);

    protected override void ApplicationQuitStep()
    {
        PathHelper.PurgeCachedEntries();
        CrossCtxEvtManager.PubNoArgEvt("applicationQuit");
        DataSqlite.Close();
    }

    protected override void ApplicationFocusStep(bool focus) => CrossCtxEvtManager.PubEvt("applicationFocus", focus);

    // subscribers hear a pause while the database is still open, and a resume before it reopens
    protected override void ApplicationPauseStep(bool pause)
    {
        CrossCtxEvtManager.PubEvt("applicationPause", pause);
        if (pause)
            DataSqlite.Close();
        else
            DataSqlite.Init(PathHelper.FullPathForFileName(CONFIG_DB).FullPath, null);
    }

    /// <summary>
    /// Caps the shared worker pool. The pool refuses a maximum below its minimum, and the minimum
    /// starts at the processor count, so on a machine with more cores the minimum comes down first.
    /// </summary>
    internal static bool CapWorkerPool()
    {
        if (ThreadPool.SetMaxThreads(WORKER_THREADS, IO_THREADS))
            return true;
        ThreadPool.GetMinThreads(out int minWorkers, out int minIo);
        ThreadPool.SetMinThreads(Math.Min(minWorkers, WORKER_THREADS), Math.Min(minIo, IO_THREADS));
        if (ThreadPool.SetMaxThreads(WORKER_THREADS, IO_THREADS))
            return true;
        Log.Warn($"The worker pool could not be capped at {WORKER_THREADS} worker and {IO_THREADS} I/O threads");
        return false;
    }

    // recycling and safe mode stay at the facility's defaults; only errors are logged, and tweens
    // advance in the fixed step unless they ask otherwise
    private static void InitTween()
    {
        Tweening.Init(null, null, TweenLogLevel.Error);
        Tweening.DefaultUpdateType = TweenUpdateType.Fixed;
    }
}
