using System.IO.Compression;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Opens the installed package (a zip archive) and copies entries below its "assets/" folder out
/// of it: one entry at a time on the calling thread, or a whole list on a worker thread with
/// progress and finish reported on the main thread through the run loop (the first-run release).
/// Reads of the archive are serialised, so a copy in flight and other reads never interleave.
/// </summary>
public sealed class ApkReader : Singleton<ApkReader>
{
    private const int COPY_BLOCK = 81920;

    public string m_streamingAssetsPath = "";
    public string m_dataPath = "";
    public string m_persistentDataPath = "";
    private ZipArchive? m_zipFile;
    private Dictionary<string, long> m_nameIndex = new(StringComparer.Ordinal);
    // what the package's "meta.json" lists of each file: copies and reads are checked against it
    private Dictionary<string, (uint Hash, long Size)>? m_hashes;
    private readonly object m_lock = new();

    private ApkReader() { }

    /// <summary>Stores the folders, opens the package (<paramref name="dataPath"/>) and indexes it afresh; false when it cannot be opened.</summary>
    public bool Setup(string streamingAssetsPath, string dataPath, string persistentDataPath)
    {
        lock (m_lock)
        {
            m_streamingAssetsPath = streamingAssetsPath ?? "";
            m_dataPath = dataPath ?? "";
            m_persistentDataPath = persistentDataPath ?? "";
            m_zipFile?.Dispose();
            m_zipFile = null;
            m_hashes = null;
            m_nameIndex = new Dictionary<string, long>(StringComparer.Ordinal);
            try
            {
                m_zipFile = ZipFile.OpenRead(m_dataPath);
                var entries = m_zipFile.Entries;
                for (int i = 0; i < entries.Count; i++)
                {
                    var name = entries[i].FullName.Replace('\\', '/');
                    if (name.Contains("assets/", StringComparison.Ordinal))
                        m_nameIndex[name] = i;
                }
                m_hashes = m_nameIndex.ContainsKey(PackageCheck.META_ENTRY) ? PackageCheck.ReadHashes(m_zipFile, out _) : null;
                return true;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error(string.Format("ApkReader: cannot open the package {0}: {1}", m_dataPath, e.Message));
                return false;
            }
        }
    }

    /// <summary>Closes the package.</summary>
    public void Close()
    {
        lock (m_lock)
        {
            m_zipFile?.Dispose();
            m_zipFile = null;
            m_nameIndex.Clear();
        }
    }

    /// <summary>
    /// The entry "assets/" + name. A full packaged path ("...!/assets/name") is accepted as well.
    /// A missing entry writes "Can not find entry " + its name to the console log.
    /// </summary>
    public ZipArchiveEntry? GetEntry(string pathOrName)
    {
        var name = EntryName(pathOrName);
        lock (m_lock)
        {
            if (m_zipFile != null && m_nameIndex.TryGetValue(name, out long index))
                return m_zipFile.Entries[(int)index];
        }
        EngineLog.Warn("Can not find entry " + name);
        return null;
    }

    /// <summary>The entry's data as a stream, or null. Not for use while a list copy runs.</summary>
    public Stream? GetInputStream(string pathOrName)
    {
        var e = GetEntry(pathOrName);
        if (e == null)
            return null;
        lock (m_lock)
            return e.Open();
    }

    /// <summary>The entry's whole data, or null when it is missing or damaged.</summary>
    public byte[]? ReadAll(string pathOrName)
    {
        var e = GetEntry(pathOrName);
        if (e == null)
            return null;
        lock (m_lock)
        {
            try
            {
                // the length comes from the archive's directory: a damaged one may claim any size
                if (e.Length > Array.MaxLength)
                    throw new InvalidDataException(string.Format("the entry claims {0} bytes", e.Length));
                using var s = e.Open();
                var data = new byte[e.Length];
                s.ReadExactly(data);
                if (PackageCheck.Verify(m_hashes, e.FullName, data) is { } mismatch)
                    throw new InvalidDataException(mismatch);
                return data;
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException)
            {
                Log.Error(string.Format("ApkReader: the entry {0} cannot be read: {1}", e.FullName, ex.Message));
                return null;
            }
        }
    }

    /// <summary>
    /// Copies one entry to a file; a destination outside the writable folder is taken relative to
    /// it. The destination's folder must exist. The data goes to a temporary file beside the target
    /// first, so a failed copy never leaves a part of a file behind. False when the entry is missing,
    /// is a folder, or the copy fails (logged).
    /// </summary>
    public bool CopyFile(string srcName, string dest)
    {
        var e = GetEntry(srcName);
        if (e == null || e.FullName.EndsWith('/'))
            return false;
        if (m_persistentDataPath.Length > 0 && !dest.Contains(m_persistentDataPath, StringComparison.Ordinal))
            dest = m_persistentDataPath + "/" + dest;
        var temp = dest + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            lock (m_lock)
            {
                using var input = e.Open();
                using var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
                PackageCheck.CopyChecked(m_hashes, e.FullName, input, output, COPY_BLOCK);
            }
            File.Move(temp, dest, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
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
