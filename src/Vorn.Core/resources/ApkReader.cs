using System.IO.Compression;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Copies entries below the installed package's "assets/" folder out of it: one entry at a time on
/// the calling thread, or a whole list on a worker thread with progress and finish reported on the
/// main thread through the run loop (the first-run release). A face over
/// <see cref="InstalledPackage"/>, the one reader of the package, whose reads are serialised, so a
/// copy in flight and other reads never interleave.
/// </summary>
public sealed class ApkReader : Singleton<ApkReader>
{
    public string m_streamingAssetsPath = "";
    public string m_dataPath = "";
    public string m_persistentDataPath = "";

    private ApkReader() { }

    private InstalledPackage? Package => m_dataPath.Length == 0 ? null : InstalledPackage.Get(m_dataPath);

    /// <summary>Stores the folders, opens the package (<paramref name="dataPath"/>) and indexes it afresh; false when it cannot be opened.</summary>
    public bool Setup(string streamingAssetsPath, string dataPath, string persistentDataPath)
    {
        m_streamingAssetsPath = streamingAssetsPath ?? "";
        m_dataPath = dataPath ?? "";
        m_persistentDataPath = persistentDataPath ?? "";
        if (InstalledPackage.Reopen(m_dataPath) != null)
            return true;
        Log.Error(string.Format("ApkReader: cannot open the package {0}", m_dataPath));
        return false;
    }

    /// <summary>Closes the package.</summary>
    public void Close()
    {
        if (m_dataPath.Length > 0)
            InstalledPackage.Close(m_dataPath);
    }

    /// <summary>
    /// The entry "assets/" + name. A full packaged path ("...!/assets/name") is accepted as well.
    /// A missing entry writes "Can not find entry " + its name to the console log.
    /// </summary>
    public ZipArchiveEntry? GetEntry(string pathOrName)
    {
        var name = EntryName(pathOrName);
        var e = Package?.Entry(name);
        if (e == null)
            EngineLog.Warn("Can not find entry " + name);
        return e;
    }

    /// <summary>The entry's data as a read-only stream (read whole, so it holds no lock), or null.</summary>
    public Stream? GetInputStream(string pathOrName)
    {
        var data = ReadAll(pathOrName);
        return data == null ? null : new MemoryStream(data, writable: false);
    }

    /// <summary>The entry's whole data, or null when it is missing or damaged.</summary>
    public byte[]? ReadAll(string pathOrName)
    {
        var p = Package;
        if (p == null || GetEntry(pathOrName) == null)
            return null;
        var name = EntryName(pathOrName);
        var data = p.ReadAll(name, out var error);
        if (data == null)
            Log.Error(string.Format("ApkReader: the entry {0} cannot be read: {1}", name, error));
        return data;
    }

    /// <summary>
    /// Copies one entry to a file; a destination outside the writable folder is taken relative to
    /// it. The destination's folder must exist. The data goes to a temporary file beside the target
    /// first, so a failed copy never leaves a part of a file behind. False when the entry is missing,
    /// is a folder, or the copy fails (logged).
    /// </summary>
    public bool CopyFile(string srcName, string dest)
    {
        var p = Package;
        var e = GetEntry(srcName);
        if (p == null || e == null || e.FullName.EndsWith('/'))
            return false;
        if (m_persistentDataPath.Length > 0 && !dest.Contains(m_persistentDataPath, StringComparison.Ordinal))
            dest = m_persistentDataPath + "/" + dest;
        var temp = dest + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                p.CopyTo(e, output);
            File.Move(temp, dest, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException or ObjectDisposedException)
        {
            Log.Error(string.Format("ApkReader: cannot copy {0} to {1}: {2}", e.FullName, dest, ex.Message));
            try
            {
                if (File.Exists(temp))
                    File.Delete(temp);
            }
            catch (IOException)
            {
                // the caller already has false; a leftover temporary file is harmless
            }
            return false;
        }
    }

    /// <summary>
    /// Copies the named entries below <paramref name="dataPath"/> on a worker thread, creating their
    /// folders. Progress goes out whenever the whole percentage changes, then the finish (when a
    /// callback is given); both run on the main thread. Missing entries are skipped.
    /// </summary>
    public void AsynCopyFiles(IEnumerable<string> files, string dataPath, Action<int, int>? copyProgress, Action<Error?>? copyFinish)
    {
        var task = new AysnCopyTask
        {
            files = files?.ToList() ?? new List<string>(),
            dataPath = dataPath ?? "",
            copyProgress = copyProgress,
            copyFinish = copyFinish,
        };
        ThreadPool.QueueUserWorkItem(_ => RunCopyTask(task));
    }

    private void RunCopyTask(AysnCopyTask task)
    {
        int total = task.files.Count;
        int counter = 0;
        foreach (var name in task.files)
        {
            counter++;
            try
            {
                int slash = name.LastIndexOf('/');
                if (slash > 0)
                {
                    var folder = Join(task.dataPath, name[..slash]);
                    if (!Directory.Exists(folder))
                        Directory.CreateDirectory(folder);
                }
                CopyFile(name, Join(task.dataPath, name));
            }
            catch (Exception e)
            {
                Log.Error(string.Format("ApkReader: cannot copy {0}: {1}", name, e.Message));
            }
            int percent = (int)((100L * counter + total - 1) / total);
            if (percent != task.progress)
            {
                task.progress = percent;
                Runloop.Add(new ApkCopyEvent { curCount = counter, totalCount = total, eventType = ApkCopyEvent.Progress, task = task });
            }
        }
        if (task.copyFinish != null)
            Runloop.Add(new ApkCopyEvent { curCount = counter, totalCount = total, eventType = ApkCopyEvent.Finish, task = task });
    }

    private static string EntryName(string pathOrName)
    {
        var name = (pathOrName ?? "").Replace('\\', '/');
        int i = name.IndexOf(PathHelper.APKPATH, StringComparison.Ordinal);
        if (i >= 0)
            name = name[(i + PathHelper.APKPATH.Length)..];
        return "assets/" + name;
    }

    private static string Join(string a, string b) => a.Length == 0 || a.EndsWith('/') ? a + b : a + "/" + b;
}
