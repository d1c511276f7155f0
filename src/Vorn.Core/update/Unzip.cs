using System.IO.Compression;
using System.IO.Hashing;

namespace Vorn;

/// <summary>
/// Unpacks one downloaded archive into a folder on a worker thread. Archives come from a server,
/// so every entry is checked before anything is written: a name that leaves the folder (".."
/// parts, absolute paths, drive letters, backslashes), a symbolic link, a name listed twice, more
/// entries or more unpacked bytes than <see cref="MaxEntries"/> and <see cref="MaxTotalBytes"/>
/// allow, or than <see cref="MaxRatio"/> times the archive's own size, and data whose length or
/// CRC differs from the archive's directory all refuse the archive with an error naming the entry.
/// The checks of names run over the whole directory before the first byte is written; sizes are
/// counted as the bytes come out, never taken from the directory. Nothing is written outside the
/// destination; what an archive refused part-way wrote stays inside it (the caller's staging folder).
/// Names of the update's own working places ("update.commit", "Staging/…") are refused as they are
/// in a manifest. One copy buffer serves every entry, so many small entries cost no more than one.
/// </summary>
public sealed class Unzip
{
    public delegate void OnUnzipProgress(Unzip unzip, int curCount, int totalCount);
    public delegate void OnUnzipFinish(Unzip unzip, Error? error);

    private const int BLOCK = 64 * 1024;
    public const int MaxEntries = 100_000;
    public const long MaxTotalBytes = 4L << 30;
    public const long MaxRatio = 200;

    private string m_srcZipPath = "";
    private string m_destPath = "";
    private ZipArchive? m_zipFile;
    private HashSet<string>? m_ignoreFile;
    private int m_progress = -1;
    private Error? m_error;
    private OnUnzipProgress? m_onUnzipProgress;
    private OnUnzipFinish? m_onUnzipFinish;
    private int m_next;
    private long m_written;
    private long m_limit;
    private byte[]? m_buffer;

    public string SrcZipPath => m_srcZipPath;
    public string DestPath => m_destPath;
    public Error? Error => m_error;
    public OnUnzipProgress? OnUnzipProgressCallback { get => m_onUnzipProgress; set => m_onUnzipProgress = value; }
    public OnUnzipFinish? OnUnzipFinishCallback { get => m_onUnzipFinish; set => m_onUnzipFinish = value; }

    public static Unzip Create(string srcZipPath, string destPath)
    {
        var dest = (destPath ?? "").Replace('\\', '/');
        if (!dest.EndsWith('/'))
            dest += "/";
        var u = new Unzip { m_srcZipPath = srcZipPath ?? "", m_destPath = dest };
        try
        {
            Directory.CreateDirectory(dest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            u.Record(dest + ": " + e.Message);
        }
        return u;
    }

    public void AddIgnoreEntry(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return;
        m_ignoreFile ??= new HashSet<string>(StringComparer.Ordinal);
        m_ignoreFile.Add(fileName.Replace('\\', '/'));
    }

    /// <summary>Opens the archive and unpacks it on a worker; progress and the finish come on the main thread.</summary>
    public void Start(string? ignoreFileName, OnUnzipFinish? finishCallback, OnUnzipProgress? progressCallback)
    {
        if (!string.IsNullOrEmpty(ignoreFileName))
            AddIgnoreEntry(ignoreFileName);
        m_onUnzipFinish = finishCallback;
        m_onUnzipProgress = progressCallback;
        if (m_error != null || !Open())
        {
            Post(UnzipEvent.UnzipFinish, 0, 0);
            return;
        }
        ThreadPool.QueueUserWorkItem(_ =>
        {
            UnzipAll(report: true);
            Post(UnzipEvent.UnzipFinish, m_next, m_zipFile?.Entries.Count ?? 0);
        });
    }

    /// <summary>Unpacks the whole archive on the calling thread; the error, or null.</summary>
    public Error? UnzipAllSync()
    {
        if (m_error == null && Open())
            UnzipAll(report: false);
        Close();
        return m_error;
    }

    public bool Open()
    {
        try
        {
            var stream = new FileStream(m_srcZipPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
            return OpenWithStream(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Record($"{m_srcZipPath}: {e.Message}");
            return false;
        }
    }

    public bool OpenWithStream(Stream stream)
    {
        try
        {
            m_zipFile = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            m_limit = Math.Min(MaxTotalBytes, Math.Max(1L << 20, stream.Length * MaxRatio));
            return CheckDirectory();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            stream.Dispose();
            Record($"{m_srcZipPath}: the archive is damaged ({e.Message})");
            return false;
        }
    }

    public int EntryCount() => m_zipFile?.Entries.Count ?? 0;
    public void BeginUnzip() => m_next = 0;
    public bool HasNextEntry() => m_zipFile != null && m_error == null && m_next < m_zipFile.Entries.Count;

    public bool UnzipNextEntry()
    {
        if (!HasNextEntry())
            return false;
        return UnzipOne(m_zipFile!.Entries[m_next++]);
    }

    public bool UnzipEntry(string entryName)
    {
        var e = m_zipFile?.GetEntry(entryName);
        return e != null && UnzipOne(e);
    }

    public void EndUnzip() => Close();

    /// <summary>Unpacks the archive's first entry on the calling thread.</summary>
    public void UnZipSync()
    {
        BeginUnzip();
        UnzipNextEntry();
    }

    public void Close()
    {
        m_zipFile?.Dispose();
        m_zipFile = null;
    }

    // every name is checked before the first byte goes to disk
    private bool CheckDirectory()
    {
        var entries = m_zipFile!.Entries;
        if (entries.Count > MaxEntries)
        {
            Record($"{m_srcZipPath}: {entries.Count} entries are more than the {MaxEntries} allowed");
            return false;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            var name = e.FullName;
            bool folder = name.EndsWith('/');
            if (UpdatePaths.TryJoin(m_destPath, name, out var why, allowFolder: true) == null)
            {
                Record($"{m_srcZipPath}: the entry {why}");
                return false;
            }
            // Unix mode in the upper half of the external attributes: 0xA000 is a symbolic link
            int mode = (e.ExternalAttributes >> 16) & 0xF000;
            if (mode == 0xA000)
            {
                Record($"{m_srcZipPath}: the entry '{name}' is a symbolic link");
                return false;
            }
            if (UpdatePaths.IsReserved(name))
            {
                Record($"{m_srcZipPath}: the entry '{name}' names a folder the update itself uses");
                return false;
            }
            if (!seen.Add(folder ? name[..^1] : name))
            {
                Record($"{m_srcZipPath}: the entry '{name}' is listed twice");
                return false;
            }
        }
        return true;
    }

    private void UnzipAll(bool report)
    {
        var entries = m_zipFile!.Entries;
        int total = entries.Count;
        for (m_next = 0; m_next < total && m_error == null;)
        {
            UnzipOne(entries[m_next]);
            m_next++;
            int percent = (int)((m_next * 100L + total - 1) / total);
            if (report && percent != m_progress)
            {
                m_progress = percent;
                Post(UnzipEvent.UnzipProgress, m_next, total);
            }
        }
    }

    private bool UnzipOne(ZipArchiveEntry entry)
    {
        var name = entry.FullName;
        if (m_ignoreFile != null && m_ignoreFile.Any(p => name.StartsWith(p, StringComparison.Ordinal)))
            return true;
        var target = UpdatePaths.TryJoin(m_destPath, name, out var why, allowFolder: true);
        if (target == null)
            return Record($"{m_srcZipPath}: the entry {why}");
        try
        {
            if (name.EndsWith('/'))
            {
                Directory.CreateDirectory(target);
                return true;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (File.Exists(target) || Directory.Exists(target))
                File.Delete(target);
            var crc = new Crc32();
            long size = 0;
            var buffer = m_buffer ??= new byte[BLOCK];
            using (var input = entry.Open())
            using (var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                int n;
                while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    size += n;
                    m_written += n;
                    if (m_written > m_limit)
                        return Record($"{m_srcZipPath}: the entry '{name}' unpacks past {m_limit} bytes; the archive is refused as a bomb");
                    if (size > entry.Length)
                        return Record($"{m_srcZipPath}: the entry '{name}' holds more bytes than its directory says ({entry.Length})");
                    crc.Append(buffer.AsSpan(0, n));
                    output.Write(buffer, 0, n);
                }
            }
            if (size != entry.Length)
                return Record($"{m_srcZipPath}: the entry '{name}' holds {size} bytes, its directory says {entry.Length}");
            if (crc.GetCurrentHashAsUInt32() != entry.Crc32)
                return Record($"{m_srcZipPath}: the entry '{name}' is damaged (CRC mismatch)");
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Record($"{m_srcZipPath}: the entry '{name}' cannot be unpacked: {e.Message}");
        }
    }

    private bool Record(string message)
    {
        m_error ??= new Error(ErrorDomain.Unzip, 0, 0, message);
        return false;
    }

    private void Post(int type, int cur, int total) =>
        Runloop.Add(new UnzipEvent { m_unzip = this, m_error = m_error, m_curCount = cur, m_totalCount = total, m_eventType = type });

    internal void Deliver(UnzipEvent e)
    {
        if (e.m_eventType == UnzipEvent.UnzipProgress)
        {
            m_onUnzipProgress?.Invoke(this, e.m_curCount, e.m_totalCount);
            return;
        }
        Close();
        var finish = m_onUnzipFinish;
        m_onUnzipFinish = null;
        finish?.Invoke(this, e.m_error);
    }
}
