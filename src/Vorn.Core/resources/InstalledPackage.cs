using System.IO.Compression;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The one reader of package files (zip archives with their files under "assets/"): each package
/// is opened and indexed once, on first use, and kept open; reads of one package are serialised,
/// so any thread may call. <see cref="PackagedFileReader"/> (paths) and <see cref="ApkReader"/>
/// (entries and copies) are faces over it. Every entry read goes through the guarded zip-entry
/// read, so a damaged directory never decides what is allocated.
/// </summary>
internal sealed class InstalledPackage
{
    public const string ASSETS = "assets/";

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, InstalledPackage?> s_packages = new(StringComparer.Ordinal);

    private readonly ZipArchive m_zip;
    private readonly long m_length;
    private readonly Dictionary<string, ZipArchiveEntry> m_entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_folders = new(StringComparer.Ordinal) { "assets" };

    private InstalledPackage(string path, ZipArchive zip, long length)
    {
        Path = path;
        m_zip = zip;
        m_length = length;
        foreach (var e in zip.Entries)
        {
            var name = e.FullName.Replace('\\', '/');
            if (!name.StartsWith(ASSETS, StringComparison.Ordinal))
                continue;
            m_entries[name] = e;
            for (int j = name.LastIndexOf('/'); j > 0; j = name.LastIndexOf('/', j - 1))
                if (!m_folders.Add(name[..j]))
                    break;
        }
    }

    public string Path { get; }
    /// <summary>Entries below "assets/" that are files (not folder records).</summary>
    public int FileCount => m_entries.Keys.Count(k => !k.EndsWith('/'));

    /// <summary>The package at <paramref name="path"/>, opened on first use; null (logged) when it cannot be.</summary>
    public static InstalledPackage? Get(string path)
    {
        lock (s_lock)
        {
            if (s_packages.TryGetValue(path, out var known))
                return known;
            var p = Open(path);
            s_packages[path] = p;
            return p;
        }
    }

    /// <summary>Opens and indexes the package afresh (the installed one may have been replaced).</summary>
    public static InstalledPackage? Reopen(string path)
    {
        Close(path);
        return Get(path);
    }

    /// <summary>Closes one package; the next use opens it again.</summary>
    public static void Close(string path)
    {
        lock (s_lock)
        {
            if (s_packages.Remove(path, out var p))
                p?.Dispose();
        }
    }

    /// <summary>Closes every open package.</summary>
    public static void CloseAll()
    {
        lock (s_lock)
        {
            foreach (var p in s_packages.Values)
                p?.Dispose();
            s_packages.Clear();
        }
    }

    /// <summary>The entry of that full name ("assets/..."), files and folder records alike.</summary>
    public ZipArchiveEntry? Entry(string name) => m_entries.GetValueOrDefault(name);

    public bool FileExists(string name) => !name.EndsWith('/') && m_entries.ContainsKey(name);

    public bool FolderExists(string name) => m_folders.Contains(name.TrimEnd('/'));

    /// <summary>The entry's bytes; null and <paramref name="error"/> when it is missing, a folder or damaged.</summary>
    public byte[]? ReadAll(string name, out string? error)
    {
        error = null;
        if (!FileExists(name))
        {
            error = $"the package {Path} has no file {name}";
            return null;
        }
        var entry = m_entries[name];
        lock (this)
        {
            try
            {
                return ZipEntryReader.ReadAll(entry, m_length);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException or ObjectDisposedException)
            {
                error = e.Message;
                return null;
            }
        }
    }

    /// <summary>Copies the entry's data to <paramref name="output"/>; throws what the guarded read throws.</summary>
    public void CopyTo(ZipArchiveEntry entry, Stream output)
    {
        lock (this)
            ZipEntryReader.CopyTo(entry, m_length, output);
    }

    private void Dispose()
    {
        lock (this)
            m_zip.Dispose();
    }

    private static InstalledPackage? Open(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error("packaged file reader: the package " + path + " does not exist");
            return null;
        }
        FileStream? file = null;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = file.Length;
            return new InstalledPackage(path, new ZipArchive(file, ZipArchiveMode.Read), length);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            file?.Dispose();
            Log.Error(string.Format("packaged file reader: the package {0} is not a readable zip archive: {1}", path, e.Message));
            return null;
        }
    }
}
