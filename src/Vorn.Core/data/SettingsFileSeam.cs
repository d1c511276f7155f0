namespace Vorn;

/// <summary>
/// The file operations the settings database needs from the path and file helpers: the package
/// test, folder creation and the package-aware copy. The defaults handle ordinary files; the
/// packaged copy is wired to the file helpers at start-up.
/// </summary>
internal static class SettingsFileSeam
{
    public const string APKPATH = "!/assets/";

    /// <summary>The writable data folder, ending in a separator.</summary>
    public static Func<string> DataPath = () => PathHelper.DataPath;

    public static Func<string, bool> IsPackaged = path => path.Contains(APKPATH, StringComparison.Ordinal);

    public static Func<string, bool> CreateFolder = path =>
    {
        if (Directory.Exists(path))
            return false;
        Directory.CreateDirectory(path);
        return true;
    };

    /// <summary>Copies a file over the target; false (after logging) when it cannot.</summary>
    public static Func<string, string, bool> CopyFile = (source, target) =>
    {
        if (IsPackaged(source))
        {
            Log.Error("cannot copy " + source + ": no reader for packaged files is wired");
            return false;
        }
        try
        {
            File.Copy(source, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(string.Format("cannot copy {0} to {1}: {2}", source, target, e.Message));
            return false;
        }
    };
}
