namespace Vorn;

// the search list, the language folders and the resolver with its full-path cache
public static partial class PathHelper
{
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
