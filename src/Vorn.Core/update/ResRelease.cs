using Game;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The first-run release: copies every file the packaged "meta.json" lists from the installed
/// package into the writable root, so later updates replace only what changed. It runs when the
/// writable root has no manifest, or when the package carries a newer version than the writable
/// one (the application was upgraded); a hot update's own version is never undone by it. Files go
/// through staging and the same switch as an update, so an interrupted release leaves the old
/// writable content or the new, never a mix. Each copied file is checked against the packaged
/// manifest's hash. Main thread, with the copying on a worker.
/// </summary>
public sealed class ResRelease : Component
{
    public const string OBJECT_NAME = "resRelease";

    private OrderedDictionary<string, MetaInfo.Header> m_releaseDic = new(StringComparer.Ordinal);
    private readonly List<string> m_removed = new();
    private string m_md5Path = "";
    private string m_fileReleasePath = "";
    public Action<int, int>? progressDelegate;
    public Action? finishDelegate;
    private int m_curCnt;

    public int ReleaseCount => m_curCnt;
    public int PendingFiles => m_releaseDic.Count;
    /// <summary>True when the release replaces content a run already released (the application was upgraded), false on a first run.</summary>
    public bool ReplacesContent { get; private set; }
    /// <summary>Why the last release failed, or null.</summary>
    public string? LastError { get; private set; }

    public void AddReleaseDic(OrderedDictionary<string, MetaInfo.Header> releaseDic) => m_releaseDic = releaseDic;
    public void InitFileReleasePath(string path) => m_fileReleasePath = path;
    public void InitFileMD5(string md5Path) => m_md5Path = md5Path;

    /// <summary>Decides whether a release is needed and fills the list; an unreadable manifest gives an empty list (logged).</summary>
    public void Prepare(string oriPath)
    {
        m_releaseDic = new OrderedDictionary<string, MetaInfo.Header>(StringComparer.Ordinal);
        m_removed.Clear();
        ReplacesContent = false;
        var packaged = new ResManifest();
        var writable = new ResManifest();
        try
        {
            packaged.Parse(oriPath + ResManifest.META_FILE);
            var writablePath = PathHelper.DataPath + ResManifest.META_FILE;
            if (File.Exists(writablePath))
            {
                ReplacesContent = true;
                if (ReadWritable(writable, writablePath))
                {
                    Log.Warn("AppCodeVersion: " + packaged.AppVersionCode);
                    Log.Warn("AppWriteCodeVersion: " + writable.AppVersionCode);
                    if (writable.AppVersionCode >= packaged.AppVersionCode)
                        return;
                }
            }
        }
        catch (FormatException e)
        {
            Log.Error("release: " + e.Message);
            return;
        }
        foreach (var path in packaged.AllResMd5().Keys)
            if (UpdatePaths.CheckManifestName(path) is { } why)
            {
                Log.Error("release: the packaged manifest names a file that cannot be used: " + why);
                return;
            }
        foreach (var path in writable.AllResMd5().Keys)
            if (!packaged.AllResMd5().ContainsKey(path) && UpdatePaths.CheckManifestName(path) == null)
                m_removed.Add(path);
        m_md5Path = oriPath + ResManifest.META_FILE;
        m_releaseDic = packaged.AllResMd5();
        m_fileReleasePath = oriPath;
    }

    // a damaged list in the data folder is healed from the package: its files are released again
    private static bool ReadWritable(ResManifest writable, string path)
    {
        try
        {
            writable.Parse(path);
            return true;
        }
        catch (FormatException e)
        {
            Log.Warn("release: " + e.Message + "; the package's files are released again");
            writable.ParseBytes("{\"version\": 0}"u8.ToArray(), path);
            return false;
        }
    }

    public void StartRelease()
    {
        if (m_releaseDic.Count == 0)
        {
            MainCtxEvtManager.PubEvt(ConstantMain.FINISH_RELEASE);
            return;
        }
        m_curCnt++;
        LastError = null;
        var files = m_releaseDic.ToList();
        var root = m_fileReleasePath;
        var metaPath = m_md5Path;
        try
        {
            UpdateInstaller.BeginStaging();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Finish("the staging folder could not be made: " + e.Message, null);
            return;
        }
        var staging = UpdateInstaller.StagingPath;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            string? error = null;
            int percent = -1;
            for (int i = 0; i < files.Count && error == null; i++)
            {
                var (path, header) = files[i];
                var bytes = FileHelper.ReadFile(root + path);
                var hash = System.IO.Hashing.XxHash32.HashToUInt32(bytes).ToString("x8");
                if (hash != header.hash)
                {
                    error = $"{root + path}: the packaged file does not match its manifest (hash {hash}, listed {header.hash})";
                    break;
                }
                try
                {
                    var target = UpdatePaths.TryJoin(staging, path, out string? _)!;
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.WriteAllBytes(target, bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error = path + ": " + e.Message;
                }
                int p = (int)((i + 1) * 100L / files.Count);
                if (p != percent)
                {
                    percent = p;
                    int cur = i + 1;
                    Runloop.Add(new ReleaseEvent(() => progressDelegate?.Invoke(cur, files.Count)));
                }
            }
            var meta = error == null ? FileHelper.ReadFile(metaPath) : null;
            Runloop.Add(new ReleaseEvent(() => Finish(error, meta)));
        });
    }

    private void Finish(string? error, byte[]? meta)
    {
        if (error == null)
            error = UpdateInstaller.CommitAndApply(meta!, m_removed);
        else
            UpdateInstaller.DiscardStaging();
        LastError = error;
        if (error != null)
            Log.Error("release: " + error);
        else
            m_releaseDic = new OrderedDictionary<string, MetaInfo.Header>(StringComparer.Ordinal);
        PathHelper.PurgeCachedEntries();
        finishDelegate?.Invoke();
    }

    private sealed class ReleaseEvent(Action action) : RunloopObserver
    {
        public override void Operate() => action();
    }
}

public sealed partial class UpdateCenter
{
    /// <summary>Prepares the first-run release from the packaged content root; see <see cref="ResRelease"/>.</summary>
    public ResRelease InitResManifest(string oriPath)
    {
        if (m_resRelease == null || m_resRelease.IsDestroyed)
        {
            var go = new SceneObject(ResRelease.OBJECT_NAME);
            SceneObject.DontDestroyOnLoad(go);
            m_resRelease = go.AddComponent<ResRelease>();
        }
        m_resRelease.Prepare(oriPath);
        return m_resRelease;
    }
}
