namespace Vorn;

/// <summary>
/// The file operations the settings database uses, through the path and file helpers (which also
/// read inside the installed package); tests may swap one to see a failure.
/// </summary>
internal static class SettingsFileSeam
{
    /// <summary>The writable data folder, ending in a separator.</summary>
    public static Func<string> DataPath = () => PathHelper.DataPath;

    public static Func<string, bool> IsPackaged = path => FileHelper.IsAndroidStreamingAssets(path);

    public static Func<string, bool> CreateFolder = FileHelper.CreateNewFolder;

    /// <summary>Copies a file (packaged or not) over the target; false (after logging) when it cannot.</summary>
    public static Func<string, string, bool> CopyFile = FileHelper.CopyFile;
}
