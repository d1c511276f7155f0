namespace Vorn;

/// <summary>
/// Resolves relative file names through the ordered search list of folders.
/// (Stand-in: resolves against the current folder until the path work lands.)
/// </summary>
public static class PathHelper
{
    private static readonly ResFile m_s_emptyResFile = new();

    private static string? s_dataPath;

    /// <summary>The writable data folder, ending with a separator; settable so a host (or a test) can move it.</summary>
    public static string DataPath
    {
        get => s_dataPath ?? Path.Combine(Environment.CurrentDirectory, "data") + "/";
        set => s_dataPath = value.EndsWith('/') ? value : value + "/";
    }

    public static void Init(EnumI18nType type) { }

    public static bool IsLangExist(EnumI18nType type) => false;

    public static ResFile FullPathForFileName(string fileName) =>
        File.Exists(fileName) ? new ResFile { FullPath = Path.GetFullPath(fileName), FileName = Path.GetFileName(fileName) } : m_s_emptyResFile;

    public static void PurgeCachedEntries() { }

    public static void PrintPath() { }
}
