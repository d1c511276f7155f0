using System.Globalization;
using Game;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Brings the writable content up to the server's version, step by step on the main thread:
/// check that the server answers, fetch its manifest and signature (refused unless the package's
/// update key verifies it, and unless every name stays inside the content folder), compare with
/// the local manifest, download each changed or added file (each checked against its manifest
/// hash before it is kept), stage archives and files beside the live content, and switch to the
/// new version in one commit (<see cref="UpdateInstaller"/>). Each step is published on
/// <see cref="CrossCtxEvtManager"/>. A failing step is tried again after a growing pause, at most
/// <see cref="MAX_ATTEMPTS"/> times in a row; then "updateFailed" carries the error and
/// <see cref="Retry"/> resumes where it stopped.
/// </summary>
public sealed partial class UpdateCenter
{
    public const string CHECK_FAILED = "拉取meta.json失败";

    public const int MAX_ATTEMPTS = 4;
    /// <summary>Seconds before the second attempt; each further one waits twice as long.</summary>
    public const float FIRST_PAUSE = 0.5f;

    private static float FirstPause => TestDoors.UpdateFirstPause ?? FIRST_PAUSE;

    /// <summary>Seconds each exchange may stay silent before it counts as timed out.</summary>
    internal static int TimeoutSeconds => TestDoors.UpdateTimeoutSeconds ?? HttpRequest.DEFAULT_TIMEOUT;

    private static UpdateCenter? s_instance;

    private UpdateCheckData? m_ucd;
    private EnumUpdateStep m_curStep = EnumUpdateStep.kCheckStep;
    private int m_nextDownloadIndex = -1;
    private int m_downloadFinishCnt;
    private int m_updateDownloadCnt;
    private int m_nextUnzipIndex;
    private int m_unzipFinishCnt;
    private UpdateContent? m_nextDownloadContent;
    private UpdateContent? m_nextUnzipContent;
    private string m_metaDownloadPath = "";
    private byte[]? m_serverManifest;
    private readonly Dictionary<string, UpdateContent> downloadDic = new(StringComparer.Ordinal);
    private string? m_fullPathUpdateFolder;
    private ResRelease? m_resRelease;
    private int m_attempts;
    // refused archives and failed switches start the downloads again; they have a bound of their own
    private int m_restarts;
    private long m_totalSize;
    private int m_generation;

    public static UpdateCenter Instance => s_instance ??= new UpdateCenter();

    public static void DestroyInstance()
    {
        if (s_instance?.m_resRelease is { IsDestroyed: false } r)
            SceneObject.Destroy(r.SceneObject);
        if (s_instance != null)
            s_instance.m_generation++;
        s_instance = null;
    }

    public EnumUpdateStep CurStep => m_curStep;
    public UpdateCheckData? CheckData => m_ucd;
    public long TotalSize => m_totalSize;
    /// <summary>The error that stopped the update, or null.</summary>
    public Error? LastError { get; private set; }
    public string? FullPathUpdateFolder { get => m_fullPathUpdateFolder; set => m_fullPathUpdateFolder = value; }
    public string GetBaseMetaPath() => m_ucd?.GetMetaBasePath() ?? "";
    public void SetState(EnumUpdateStep step) => m_curStep = step;

    public void InitUpdateCheckData(string url)
    {
        m_generation++; // answers still under way for an earlier check are dropped
        m_ucd = new UpdateCheckData(url);
        m_curStep = EnumUpdateStep.kCheckStep;
        m_nextDownloadIndex = -1;
        m_downloadFinishCnt = m_updateDownloadCnt = m_nextUnzipIndex = m_unzipFinishCnt = 0;
        m_totalSize = 0;
        m_attempts = 0;
        m_restarts = 0;
        m_serverManifest = null;
        LastError = null;
        downloadDic.Clear();
    }

    public void StartCheckUpdate()
    {
        if (m_ucd == null)
            return;
        m_curStep = EnumUpdateStep.kCheckStep;
        int gen = m_generation;
        var request = new HttpRequest(m_ucd.GetUpdateUrl()) { Timeout = TimeoutSeconds };
        new HttpDataTask
        {
            OnTaskFinish = (_, _, error) =>
            {
                if (gen != m_generation)
                    return;
                LastError = error;
                CrossCtxEvtManager.PubEvt(ConstantCross.CHECK_UPDATE_FINISH, error == null ? "" : CHECK_FAILED);
            },
        }.Start(request);
    }

    /// <summary>Resumes the step that stopped, with a fresh count of attempts.</summary>
    public void Retry()
    {
        m_attempts = 0;
        m_restarts = 0;
        LastError = null;
        switch (m_curStep)
        {
            case EnumUpdateStep.kCheckStep: StartCheckUpdate(); break;
            case EnumUpdateStep.kDownloadMeta:
            case EnumUpdateStep.kGetDiff: DownloadMeta(); break;
            case EnumUpdateStep.kDownloadStep: StartNextDownload(); break;
            case EnumUpdateStep.kUnzipStep: RestartDownloads(); break; // staging may have been discarded when it stopped
        }
    }

    /// <summary>"0.00" of whole MiB, else of whole KiB, else of bytes, with M, K or B.</summary>
    public static string SizeText(long bytes)
    {
        var inv = CultureInfo.InvariantCulture;
        var m = string.Format(inv, "{0:0.00}M", bytes / 1048576);
        if (m != "0.00M")
            return m;
        var k = string.Format(inv, "{0:0.00}K", bytes / 1024);
        return k != "0.00K" ? k : string.Format(inv, "{0:0.00}B", bytes);
    }

    public void Add2UpdateList(UpdateContent uc) => m_ucd?.GetUpdateContentList().Add(uc);

    /// <summary>The live local manifest: the writable one, else the packaged one.</summary>
    public static ResManifest LocalManifest()
    {
        var local = new ResManifest();
        var writable = PathHelper.DataPath + ResManifest.META_FILE;
        local.Parse(File.Exists(writable) ? writable : PathHelper.AppContentPath + ResManifest.META_FILE);
        return local;
    }

    // a step failed: try again after a growing pause, or give up and say why
    private void Failed(Error error, Action again, bool restart = false)
    {
        LastError = error;
        int attempts = restart ? ++m_restarts : ++m_attempts;
        if (attempts >= MAX_ATTEMPTS)
        {
            Log.Error($"update: {m_curStep} failed {attempts} times, the update stops: {error.Description}");
            UpdateInstaller.DiscardStaging(); // nothing half-staged stays beside the live content
            CrossCtxEvtManager.PubEvt(ConstantCross.UPDATE_FAILED, new UpdateDataEntity { data = m_curStep.ToString(), error = error });
            return;
        }
        float pause = FirstPause * (1 << (attempts - 1));
        Log.Warn($"update: {m_curStep} failed ({error.Description}); attempt {attempts + 1} of {MAX_ATTEMPTS} in {pause:0.0} s");
        int gen = m_generation;
        _ = Task.Delay(TimeSpan.FromSeconds(pause)).ContinueWith(_ => Runloop.Add(new ActionObserver(() =>
        {
            if (gen == m_generation && s_instance == this)
                again();
        })), TaskScheduler.Default);
    }

    private sealed class ActionObserver(Action action) : RunloopObserver
    {
        public override void Operate() => action();
    }
}
