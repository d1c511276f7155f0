namespace Vorn;

/// <summary>
/// Files, paths and resource bundles: every file the core opens by a relative name is found
/// through one ordered search list (hot-update content first, the installed package last). This
/// file holds the platform folders and the folders derived from them; the search list and the
/// resolver are in PathHelper.Search.cs. File operations are in <see cref="FileHelper"/>, the
/// package's inside in <see cref="PackagedFileReader"/>.
///
/// The desktop installs like a phone: the install folder is the package file itself (one zip
/// archive with its files under "assets/"), the streaming folder is "jar:file://" + package +
/// "!/assets", and everything written lives under the writable folder. The host (or a test) calls
/// <see cref="SetPlatformFolders"/> before <see cref="Init"/>; main thread only.
/// </summary>
public static partial class PathHelper
{
    /// <summary>The marker of a path inside the installed package.</summary>
    public const string APKPATH = "!/assets/";

    /// <summary>The package file beside the program when the host names none.</summary>
    public const string DEFAULT_PACKAGE_NAME = "package.zip";

    private const string s_appName = "ZuFramework";

    private static string m_s_persistentDataPath = "";
    private static string m_s_dataPath = "";
    private static string m_s_streamingAssetsPath = "";
    private static string m_s_platformName = "StandaloneLinux/";

    // what the host configured; Init captures it into the three fields above
    private static string s_cfgWritable = DefaultWritableFolder();
    private static string s_cfgPackage = DefaultPackagePath();

    static PathHelper() => CaptureFolders();

    /// <summary>
    /// Points the writable folder and the installed package somewhere else (the host's
    /// --data-dir, or a test's temporary folders). Takes effect at once and on every later Init.
    /// </summary>
    public static void SetPlatformFolders(string writable, string installPackagePath)
    {
        s_cfgWritable = TrimFolder(Normalize(Path.GetFullPath(writable)));
        s_cfgPackage = Normalize(Path.GetFullPath(installPackagePath));
        CaptureFolders();
        // paths found under the old folders name files of another install
        PurgeCachedEntries();
    }

    /// <summary>The user's data folder (XDG data home on Linux) + "/vorn".</summary>
    public static string DefaultWritableFolder() =>
        TrimFolder(Normalize(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "vorn")));

    public static string DefaultPackagePath() => Normalize(Path.Combine(AppContext.BaseDirectory, DEFAULT_PACKAGE_NAME));

    /// <summary>The writable data folder, without a trailing "/".</summary>
    public static string PersistentDataPath => m_s_persistentDataPath;

    /// <summary>The install folder: the installed package file.</summary>
    public static string InstallPath => m_s_dataPath;

    /// <summary>The streaming folder: "jar:file://" + package + "!/assets".</summary>
    public static string StreamingAssetsPath => m_s_streamingAssetsPath;

    /// <summary>Root of everything the application writes (hot updates, downloads, database copy, manifest, logs).</summary>
    public static string DataPath => JoinFolder(m_s_persistentDataPath, s_appName.ToLowerInvariant() + "/");

    /// <summary>The packaged content root.</summary>
    public static string AppContentPath => "jar:file://" + m_s_dataPath + APKPATH;

    public static string PlatformName => m_s_platformName;

    public static string AssetBundlePath => "AssetBundles/" + PlatformName;

    public static string PatchPath => DataPath + "Patch/";

    public static string DownloadPath => DataPath + "Update/";

    public static void SetEditorPlatformName(string platform) => m_s_platformName = platform;

    /// <summary>The content root as a file URL: "file://" + <see cref="DataPath"/>, with three slashes before the path.</summary>
    public static string GetRelativePath()
    {
        var p = DataPath;
        return p.StartsWith('/') ? "file://" + p : "file:///" + p;
    }

    /// <summary>True when the path lies under the streaming folder or the writable folder.</summary>
    public static bool IsAbsolutePath(string fullPath) =>
        !string.IsNullOrEmpty(fullPath) && (fullPath.Contains(m_s_streamingAssetsPath) || fullPath.Contains(m_s_persistentDataPath));

    /// <summary>True when the package holds the language's bundle folder.</summary>
    public static bool IsLangExist(EnumI18nType type) =>
        FileHelper.IsFolderExits(AppContentPath + AssetBundlePath + I18nHelper.GetCurLangFolder(type));

    private static void CaptureFolders()
    {
        m_s_persistentDataPath = s_cfgWritable;
        m_s_dataPath = s_cfgPackage;
        m_s_streamingAssetsPath = "jar:file://" + s_cfgPackage + "!/assets";
    }

    /// <summary>Joins two parts with exactly one "/" unless the first already ends with one.</summary>
    private static string JoinFolder(string a, string b) => a.EndsWith('/') ? a + b : a + "/" + b;

    private static string Normalize(string p) => p.Replace('\\', '/');

    private static string TrimFolder(string p) => p.Length > 1 ? p.TrimEnd('/') : p;
}
