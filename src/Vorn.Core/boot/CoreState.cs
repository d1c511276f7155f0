using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The core's state that belongs to one run, put back to its start in one place. A run is one
/// engine: the host calls <see cref="Reset"/> right after it makes the engine, as a new process
/// would start clean, and test scopes call it between tests. What the host sets for the whole
/// process (folders, the module key, the console form of the log) is left as it is.
/// </summary>
public static class CoreState
{
    public static void Reset()
    {
        // bundles, handles and manifests belong to the engine that loaded them
        AssetBundleManager.ResetState();
        // a failure of an earlier run does not fail the next start
        StartFailure.Reset();
        // a database an earlier run left open would make this run's open a no-op
        DataSqlite.Close();
        ZuTimeUtility.Reset();
        // an overlay of an earlier run measured its frames; this one starts unmeasured
        BusStats.Reset();
        FrameStats.Enabled = false;
        GameFeel.Reset();
        ZuTimer.DestroyAll();
        SkeletonEdit.ClearCaches();
        MonsterAttackEvents.Reset();
        // an earlier run's rank or notice is not this run's
        LeaderboardStatus.Reset();
        // the rich-text registry holds assets of this run's bundles
        RichTextHost.Reset();
        // an earlier run's back-end holds its module; the next boot makes its own
        HotfixManager.DropInstance();
        // the next boot opens the settings database and the log again, in its own data folder
        DataSqlite.Close();
        Log.CloseFile();
    }
}
