namespace Vorn;

/// <summary>
/// Answers existence tests and whole-file reads for paths inside the installed package, which is
/// one zip archive with its files under "assets/". A path is "jar:file://" + package path +
/// "!/assets/" + name: everything up to "!/assets" names the package, the rest the entry below
/// its assets folder. A face over <see cref="InstalledPackage"/>, which opens and indexes each
/// package once (the configured one by <see cref="Init"/>, others on first use); any thread may call.
/// </summary>
public static class PackagedFileReader
{
    private const string MARK = "!/assets";

    /// <summary>Indexes the installed package named by <see cref="PathHelper.InstallPath"/> afresh.</summary>
    public static void Init()
    {
        Close();
        var package = PathHelper.InstallPath;
        var p = InstalledPackage.Get(package);
        if (p != null)
            Log.InfoFormat("packaged files: {0} entries in {1}", p.FileCount, package);
    }

    /// <summary>Closes every open package; the next use indexes it again.</summary>
    public static void Close() => InstalledPackage.CloseAll();

    public static bool FileExists(string path)
    {
        var p = Resolve(path, out var entry);
        return p != null && p.FileExists(entry);
    }

    public static bool FolderExists(string path)
    {
        var p = Resolve(path, out var entry);
        return p != null && p.FolderExists(entry);
    }

    /// <summary>The entry's bytes, or null when it is missing, or damaged (logged).</summary>
    public static byte[]? ReadAllBytes(string path)
    {
        var p = Resolve(path, out var name);
        if (p == null || !p.FileExists(name))
            return null;
        var data = p.ReadAll(name, out var error);
        if (data == null)
            Log.Error(string.Format("packaged file {0} cannot be read: {1}", path, error));
        return data;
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

    private static InstalledPackage? Resolve(string path, out string entry)
    {
        if (!Split(path, out var package, out entry))
            return null;
        return InstalledPackage.Get(package);
    }
}
