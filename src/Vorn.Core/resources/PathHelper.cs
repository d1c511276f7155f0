namespace Vorn;

/// <summary>
/// Files, paths and resource bundles: every file the core opens by a relative name is found
/// through one ordered search list (hot-update content first, the installed package last): the
/// platform folders and those derived from them, then the search list and its resolver. File operations are in <see cref="FileHelper"/>, the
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

    // the search list, the language folders and the resolver with its full-path cache
    /// <summary>The engine's suffix of template-object files.</summary>
    public const string TEMPLATE_SUFFIX = "template";

    private static readonly ResFile m_s_emptyResFile = new();
    private static List<string> m_s_searchPath = new();
    private static readonly Dictionary<string, ResFile> m_s_fullPathCache = new();
    private static HashSet<string> m_s_fileTypes = new();
    private static string m_s_defaultLangPath = "Default/";
    private static string m_s_curLangPath = "Default/";

    /// <summary>Builds the search list for a language: patch, downloaded bundles, writable root, packaged bundles, package root.</summary>
    public static void Init(EnumI18nType type)
    {
        I18nHelper.s_curLang = type;
        m_s_searchPath = new List<string>();
        m_s_fileTypes = BuildFileTypes();
        m_s_defaultLangPath = I18nHelper.GetCurLangFolder(EnumI18nType.kDefault);
        m_s_curLangPath = I18nHelper.GetCurLangFolder(type);
        CaptureFolders();
        Log.InfoFormat("{0} {1} {2}", m_s_defaultLangPath, m_s_curLangPath, AssetBundlePath);

        AddSearchPath(PatchPath, false);
        AddSearchPath(DataPath + AssetBundlePath, false);
        AddSearchPath(DataPath, false);
        AddSearchPath(AppContentPath + AssetBundlePath, false);
        AddSearchPath(AppContentPath, false);
        AddSearchPath(m_s_streamingAssetsPath + "/", false);
        PrintPath();
    }

    /// <summary>Empties the search list and the cache, then <see cref="Init"/> again.</summary>
    public static void Reload(EnumI18nType type)
    {
        m_s_searchPath.Clear();
        m_s_fullPathCache.Clear();
        Init(type);
    }

    /// <summary>Inserts a folder at the front or the back; a folder already listed moves instead of doubling.</summary>
    public static void AddSearchPath(string path, bool isFront)
    {
        path = Normalize(path ?? "");
        m_s_searchPath.Remove(path);
        if (isFront)
            m_s_searchPath.Insert(0, path);
        else
            m_s_searchPath.Add(path);
    }

    /// <summary>
    /// Adds path1 + language folder + path2 for the default language and, when it differs, the
    /// current one; the current-language entry always ends up ahead of the default one.
    /// </summary>
    public static void AddI18nPath(string path1, string path2, bool isFont)
    {
        var def = path1 + m_s_defaultLangPath + path2;
        var cur = path1 + m_s_curLangPath + path2;
        bool differs = m_s_curLangPath != m_s_defaultLangPath;
        if (isFont)
        {
            AddSearchPath(def, true);
            if (differs)
                AddSearchPath(cur, true);
        }
        else
        {
            if (differs)
                AddSearchPath(cur, false);
            AddSearchPath(def, false);
        }
    }

    public static void AddI18nPath(string path1, bool isFont) => AddI18nPath(path1, "", isFont);

    /// <summary>Puts a patch folder and its language variants in front of everything.</summary>
    public static void AddPatchHash(string path)
    {
        Log.Info("*************");
        AddSearchPath(path, true);
        AddI18nPath(path, AssetBundlePath, true);
        PrintPath();
        Log.Info("*************");
    }

    /// <summary>
    /// Resolves a relative name through the search list. The first folder holding the file wins;
    /// a hit is cached until <see cref="PurgeCachedEntries"/>, a miss gives the shared empty record
    /// and is probed afresh next time.
    /// </summary>
    public static ResFile FullPathForFileName(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return m_s_emptyResFile;
        var name = Normalize(fileName);
        if (m_s_fullPathCache.TryGetValue(name, out var cached))
            return cached;

        bool knownType = m_s_fileTypes.Contains(FileHelper.GetSuffix(name));
        string? result = null;
        foreach (var entry in m_s_searchPath)
        {
            if (entry.Length == 0)
            {
                // an empty entry stands for the name itself, unprobed, for names of no known type
                if (!knownType)
                {
                    result = name;
                    break;
                }
                continue;
            }
            var candidate = entry + name;
            if (FileHelper.IsFileExist(candidate))
            {
                result = candidate;
                break;
            }
        }
        if (result == null)
            return m_s_emptyResFile;

        var res = new ResFile
        {
            FullPath = result,
            FileName = name[(name.LastIndexOf('/') + 1)..],
            IsAbsolutePath = IsAbsolutePath(result),
        };
        m_s_fullPathCache[name] = res;
        return res;
    }

    public static void PurgeCachedEntries() => m_s_fullPathCache.Clear();

    public static string GetCurLangPath() => m_s_curLangPath;

    /// <summary>The live search list.</summary>
    public static List<string> GetSearchPath() => m_s_searchPath;

    public static void PrintPath()
    {
        foreach (var p in m_s_searchPath)
            Log.DEV1(string.Format("---------FileSearchPath:  {0}", p));
    }

    private static HashSet<string> BuildFileTypes() =>
    [
        "db", "json", "xml", "csv", "txt", "plist", "zu", "png", "jpg", "bmp", "gif", "ccz", "pvr", "etc1", "webp",
        "tga", "psd", "html", "htm", "pdf", "doc", "docx", "xls", "xlsm", "xlsx", "xltx", "pptx", "js", "lua", "luac",
        "py", "mp3", "mp4", "ogg", "tar", "zip", "gz", "bz2", "rar", "7z", "meta", TEMPLATE_SUFFIX, "fbx", "zuob",
        "fnt", "ttf", "manifest", "", "bytes", "dll", "pdb", "mdb",
    ];
}
