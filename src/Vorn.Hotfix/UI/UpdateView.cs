/*
 * Drives one panel through two stages. Release unpacks pending packaged content and reports
 * through delegates on a ResRelease; Check then follows the update through CrossCtxEvtManager
 * events, from OnChecked to OnMeta to download, install and ContentReload. Errors from both stages
 * end in Failed, whose Retry button works out which stage to repeat. The hooks sit in static
 * fields, so the static Stop can detach them without the view, and it must run before the panel is
 * closed early.
 */
using System.Numerics;
using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// The update panel over the title: releases the packaged content on the first start (with a
/// progress bar), then, when a resource server is configured, checks it, shows how many files and
/// bytes an update brings, shows download and install progress and reloads into the new version.
/// A failure shows its reason with Retry and "Play offline" (the content in place keeps working).
/// </summary>
public sealed class UpdateView : ModuleView
{
    public const string TEMPLATE = "UpdateWindow";
    private const float BAR_WIDTH = 600;

    private static UpdateView? s_view;
    private static ResRelease? s_release;
    /// <summary>
    /// Callbacks are kept with their event names because removal has to pass the same delegate that
    /// was added. Those without an argument have their own list, as the manager removes them by
    /// another method.
    /// </summary>
    private static readonly List<(string Evt, Action<object?> Cb)> s_listeners = new();
    private static readonly List<(string Evt, Action Cb)> s_noArgListeners = new();

    /// <summary>
    /// The listed entries whose State() is not -1, counted in OnMeta for its messages.
    /// </summary>
    private int m_files;

    public UpdateView(SceneObject go) : base(go) { }

    /// <summary>Runs the release and the update check once the title is up.</summary>
    public static void Begin()
    {
        s_view = WindowManager.Show(TEMPLATE, UILayer.HighLayer, go => new UpdateView(go));
        s_view?.Release();
    }

    /// <summary>Lets go of everything the panel hooked into the host; the module is about to go.</summary>
    public static void Stop()
    {
        foreach (var (evt, cb) in s_listeners)
            CrossCtxEvtManager.RemoveEvtListener(evt, cb);
        s_listeners.Clear();
        foreach (var (evt, cb) in s_noArgListeners)
            CrossCtxEvtManager.RemoveNoArgEvtListener(evt, cb);
        s_noArgListeners.Clear();
        if (s_release != null)
        {
            s_release.progressDelegate = null;
            s_release.finishDelegate = null;
            s_release = null;
        }
        s_view = null;
    }

    public override void BindUI()
    {
        BindButton("Panel/Retry", OnRetry);
        BindButton("Panel/Offline", OnOffline);
        ShowButtons(false);
        SetBar(0);
        ShowLevels();
    }

    private void Release()
    {
        var release = UpdateCenter.Instance.InitResManifest(PathHelper.AppContentPath);
        if (release.PendingFiles == 0)
        {
            Check();
            return;
        }
        // Stored before the release starts, so Stop can unhook the delegates while it is still
        // running.
        s_release = release;
        Status("Preparing the game's content…", "");
        release.progressDelegate = (cur, total) =>
        {
            Status("Preparing the game's content…", $"{cur}/{total}");
            // The cast keeps the fraction: 3 of 12 gives 0.25, where integer division would give
            // 0. Math.Max keeps a total of 0 from being the divisor.
            SetBar((float)cur / Math.Max(1, total));
        };
        release.finishDelegate = () =>
        {
            // Unhooked before the outcome is handled, so a retry begins with nothing attached. The
            // captured local still gives LastError and ReplacesContent after s_release is cleared.
            release.progressDelegate = null;
            release.finishDelegate = null;
            s_release = null;
            if (release.LastError != null)
                Failed("The content could not be prepared", release.LastError);
            else if (release.ReplacesContent)
                ContentReload.ReloadIntoNewContent(null); // the packaged content replaced an older one
            else
                Check();
        };
        // Started only once both delegates are set, so a release that reports at once is still
        // heard.
        release.StartRelease();
    }

    private void Check()
    {
        // Returns before the Listen calls below, so this path leaves no events to remove.
        if (!UpdateSettings.HasServer)
        {
            // nothing to update from: the panel gives the title back
            s_view = null;
            WindowManager.Close(this);
            return;
        }
        Listen(ConstantCross.CHECK_UPDATE_FINISH, OnChecked);
        Listen(ConstantCross.META_DOWNLOAD_FINISH, OnMeta);
        Listen(ConstantCross.DOWNLOAD_SINGLE_PROGRESS, o => Detail($"downloading {o}"));
        // A payload that is not a float fills the bar; 0.4f fills 40 percent of it.
        Listen(ConstantCross.KEEP_DOWNLOAD, o => SetBar(o is float f ? f : 1));
        // A lambda without parameters selects the Action overload of Listen, so this one lands in
        // s_noArgListeners.
        Listen(ConstantCross.START_UNZIP, () => Status("Installing the update…", ""));
        Listen(ConstantCross.UNZIP_SINGLE_PROGRESS, o => SetBar(o is float f ? f : 1));
        Listen(ConstantCross.UNZIP_FINISH, () =>
        {
            Status("Loading the new content…", "");
            Log.Info("script: the update is installed; reloading");
            ContentReload.ReloadIntoNewContent(null);
        });
        Listen(ConstantCross.UPDATE_FAILED, o => Failed("The update stopped", (o as UpdateDataEntity)?.error?.Description));
        Status("Checking for updates…", "");
        var center = UpdateCenter.Instance;
        center.InitUpdateCheckData(UpdateSettings.ServerUrl);
        center.StartCheckUpdate();
    }

    private void OnChecked(object? result)
    {
        // A non-empty string signals failure; null, an empty string or another type lets the
        // update go on. The string itself is not shown: the reason comes from LastError.
        if (result is string { Length: > 0 })
        {
            Failed("The update server cannot be reached", UpdateCenter.Instance.LastError?.Description);
            return;
        }
        Status("Reading the update…", "");
        UpdateCenter.Instance.DownloadMeta();
    }

    private void OnMeta(object? payload)
    {
        // Catches both a payload of another type, which leaves the reason null, and an entity that
        // carries an error. CheckData is read without a null check after this, so it must be set
        // by then.
        if (payload is not UpdateDataEntity entity || entity.error != null)
        {
            Failed("The update could not be read", (payload as UpdateDataEntity)?.error?.Description);
            return;
        }
        var center = UpdateCenter.Instance;
        m_files = center.CheckData!.GetUpdateContentList().Count(c => c.State() != -1);
        // Tests the whole list and not m_files: entries in state -1 are left out of the count but
        // still keep the list from being empty.
        if (center.CheckData.GetUpdateContentList().Count == 0)
        {
            Status("The content is up to date", "version " + center.CheckData.Version);
            HideBar();
            Log.Info("script: the content is up to date");
            return;
        }
        Status($"Update to version {center.CheckData.Version}: {m_files} files, {entity.data}", "");
        Log.Info($"script: update to version {center.CheckData.Version}: {m_files} files, {entity.data}");
        SetBar(0);
        center.StartNextDownload();
    }

    private void Failed(string what, string? why)
    {
        // The length test needs a string, so null becomes empty text. A reason of 56 characters is
        // shown whole; one of 57 is cut to 55 plus the ellipsis, so the panel shows 56 at most.
        why ??= "";
        // the whole reason goes to the log; the panel has room for its start
        Status(what, why.Length > 56 ? why[..55] + "…" : why);
        HideBar();
        Log.Warn($"script: {what}: {why}");
        ShowButtons(true);
    }

    private void OnRetry()
    {
        ShowButtons(false);
        // Failed hid the bar, so it has to come back before progress is drawn again.
        sceneObject!.Node.Find("Panel/Bar")?.SceneObject.SetActive(true);
        Status("Trying again…", "");
        // Only Check fills s_listeners, so an empty list means the release stage failed and has to
        // run again. Otherwise the listeners are still attached, and the update centre retries
        // without their being added twice.
        if (s_listeners.Count == 0)
            Release();
        else
            UpdateCenter.Instance.Retry();
    }

    private void OnOffline()
    {
        Log.Info("script: playing offline");
        // Unhooks first, so a late event cannot write into a window whose object is being
        // destroyed.
        Stop();
        WindowManager.Close(this);
    }

    private static void Listen(string evt, Action<object?> cb)
    {
        CrossCtxEvtManager.AddEvtListener(evt, cb);
        s_listeners.Add((evt, cb));
    }

    private static void Listen(string evt, Action cb)
    {
        CrossCtxEvtManager.AddNoArgEvtListener(evt, cb);
        s_noArgListeners.Add((evt, cb));
    }

    private void Status(string status, string detail)
    {
        SetText("Panel/Status", status);
        Detail(detail);
    }

    private void Detail(string detail) => SetText("Panel/Detail", detail);

    private void ShowLevels()
    {
        // the count of the list the level select shows
        int n = LevelCatalog.Levels.Count;
        SetText("Panel/Levels", n == 0 ? "" : Texts.Format("ui_level_count", n));
        Log.Info($"script: the title shows content {TitleView.ContentVersion()} with {n} levels");
    }

    private void ShowButtons(bool show)
    {
        sceneObject!.Node.Find("Panel/Retry")?.SceneObject.SetActive(show);
        sceneObject!.Node.Find("Panel/Offline")?.SceneObject.SetActive(show);
    }

    /// <summary>
    /// Sets the fill's width from a fraction: 0.25 gives 600 * 0.25 = 150. The clamp keeps the fill
    /// within the bar for values outside 0 to 1.
    /// </summary>
    private void SetBar(float fraction)
    {
        var fill = FindUI<UIRect>(sceneObject!.Node, "Panel/Bar/Fill");
        if (fill != null)
            fill.SizeDelta = new Vector2(BAR_WIDTH * Math.Clamp(fraction, 0, 1), 0);
    }

    private void HideBar() => sceneObject!.Node.Find("Panel/Bar")?.SceneObject.SetActive(false);
}
