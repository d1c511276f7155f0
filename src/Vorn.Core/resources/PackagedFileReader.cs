using System.IO.Compression;

namespace Vorn;

/// <summary>
/// Answers existence tests and whole-file reads for paths inside the installed package, which is
/// one zip archive with its files under "assets/". A path is "jar:file://" + package path +
/// "!/assets/" + name: everything up to "!/assets" names the package, the rest the entry below
/// its assets folder. Each package is indexed once (the configured one by <see cref="Init"/>,
/// others on first use) and kept open; reads of one package are serialised, so any thread may call.
/// </summary>
public static class PackagedFileReader
{
    private const string MARK = "!/assets";

    private sealed class Package(ZipArchive zip, string path)
    {
        public readonly ZipArchive Zip = zip;
        public readonly string Path = path;
        // what "meta.json" lists of each file; null for a package without the list
        public Dictionary<string, (uint Hash, long Size)>? Hashes;
        public readonly Dictionary<string, ZipArchiveEntry> Files = new(StringComparer.Ordinal);
        public readonly HashSet<string> Folders = new(StringComparer.Ordinal) { "assets" };
    }

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Package?> s_packages = new();

    /// <summary>Indexes the installed package named by <see cref="PathHelper.InstallPath"/> afresh.</summary>
    public static void Init()
    {
        Close();
        var package = PathHelper.InstallPath;
        var p = GetPackage(package);
        if (p != null)
            Log.InfoFormat("packaged files: {0} entries in {1}", p.Files.Count, package);
    }

    /// <summary>Closes every open package; the next use indexes it again.</summary>
    public static void Close()
    {
        lock (s_lock)
        {
            foreach (var p in s_packages.Values)
                p?.Zip.Dispose();
            s_packages.Clear();
        }
    }

    public static bool FileExists(string path)
    {
        var p = Resolve(path, out var entry);
        return p != null && p.Files.ContainsKey(entry);
    }

    public static bool FolderExists(string path)
    {
        var p = Resolve(path, out var entry);
        return p != null && p.Folders.Contains(entry.TrimEnd('/'));
    }

    /// <summary>The entry's bytes, or null (logged) when it is missing or damaged.</summary>
    public static byte[]? ReadAllBytes(string path)
    {
        var p = Resolve(path, out var name);
        if (p == null || !p.Files.TryGetValue(name, out var entry))
            return null;
        lock (p)
        {
            try
            {
                // the length comes from the archive's directory: a damaged one may claim any size
                if (entry.Length > Array.MaxLength)
                    throw new InvalidDataException(string.Format("the entry claims {0} bytes", entry.Length));
                using var s = entry.Open();
                var data = new byte[entry.Length];
                s.ReadExactly(data);
                if (PackageCheck.Verify(p.Hashes, name, data) is { } mismatch)
                    throw new InvalidDataException(mismatch);
                return data;
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                // the installed package never changes under a run: a file in it that fails is a broken install
                Log.Error(string.Format("packaged file {0} cannot be read: {1}", path, e.Message));
                StartFailure.Report($"the installed package {p.Path} is damaged: {e.Message}");
                return null;
            }
        }
    }

    public static string? ReadAllText(string path)
    {
        var data = ReadAllBytes(path);
        return data == null ? null : new StreamReader(new MemoryStream(data), detectEncodingFromByteOrderMarks: true).ReadToEnd();
    }

    /// <summary>A read-only stream over the entry's bytes, or null.</summary>
    public static Stream? OpenRead(string path)
    {
        var data = ReadAllBytes(path);
        return data == null ? null : new MemoryStream(data, writable: false);
    }

    /// <summary>Splits a packaged path into the package file and the entry name ("assets/...").</summary>
    internal static bool Split(string path, out string package, out string entry)
    {
        package = entry = "";
        if (string.IsNullOrEmpty(path))
            return false;
        path = path.Replace('\\', '/');
        int i = path.IndexOf(MARK, StringComparison.Ordinal);
        if (i < 0)
            return false;
        var rest = path[(i + MARK.Length)..];
        if (rest.Length > 0 && rest[0] != '/')
            return false;
        package = path[..i];
        if (package.StartsWith("jar:", StringComparison.Ordinal))
            package = package[4..];
        if (package.StartsWith("file://", StringComparison.Ordinal))
            package = package[7..];
        else if (package.StartsWith("file:", StringComparison.Ordinal))
            package = package[5..];
        entry = "assets/" + rest.TrimStart('/');
        return package.Length > 0;
    }

    private static Package? Resolve(string path, out string entry)
    {
        if (!Split(path, out var package, out entry))
            return null;
        return GetPackage(package);
    }

    private static Package? GetPackage(string package)
    {
        lock (s_lock)
        {
            if (s_packages.TryGetValue(package, out var known))
                return known;
            var p = Open(package);
            s_packages[package] = p;
            return p;
        }
    }

    private static Package? Open(string package)
    {
        if (!File.Exists(package))
        {
            Log.Error("packaged file reader: the package " + package + " does not exist");
            return null;
        }
        try
        {
            var p = new Package(ZipFile.OpenRead(package), package);
            foreach (var e in p.Zip.Entries)
            {
                var name = e.FullName.Replace('\\', '/');
                if (!name.StartsWith("assets/", StringComparison.Ordinal))
                    continue;
                if (!name.EndsWith('/'))
                    p.Files[name] = e;
                for (int j = name.LastIndexOf('/'); j > 0; j = name.LastIndexOf('/', j - 1))
                    if (!p.Folders.Add(name[..j]))
                        break;
            }
            if (p.Files.ContainsKey(PackageCheck.META_ENTRY))
                p.Hashes = PackageCheck.ReadHashes(p.Zip, out _);
            return p;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error(string.Format("packaged file reader: the package {0} is not a readable zip archive: {1}", package, e.Message));
            return null;
        }
    }
}
