/*
 * Pins down how PathHelper derives its folders from an install, orders them into a search path and
 * resolves a file name against that list. Building m_install sets the package, the writable folder
 * and the language; the tests then read or extend the list and look names up. Earlier entries win,
 * so writable and patched files hide packaged ones. PathHelper and I18nHelper keep their state in
 * static members, which is why each case starts from its own TempInstall.
 */
namespace Vorn.Core.Tests;

public sealed class PathHelperTests : IDisposable
{
    private readonly TempInstall m_install = new();

    public void Dispose() => m_install.Dispose();

    /// <summary>
    /// A property and not a stored value, because SetEditorPlatformName changes the path in the
    /// middle of a test.
    /// </summary>
    private string Ab => PathHelper.AssetBundlePath;

    [InteropFact("zip")]
    public async Task DerivedFoldersFollowThePackagedInstall()
    {
        await m_install.Build();
        var w = m_install.Writable;
        Assert.Equal(w + "/zuframework/", PathHelper.DataPath);
        Assert.Equal("jar:file://" + m_install.Package + "!/assets/", PathHelper.AppContentPath);
        // The same place as AppContentPath but without the trailing slash; code that joins names
        // has to know which of the two it holds.
        Assert.Equal("jar:file://" + m_install.Package + "!/assets", PathHelper.StreamingAssetsPath);
        Assert.Equal("AssetBundles/StandaloneLinux/", Ab);
        Assert.Equal(w + "/zuframework/Patch/", PathHelper.PatchPath);
        Assert.Equal(w + "/zuframework/Update/", PathHelper.DownloadPath);
        Assert.Equal("file://" + w + "/zuframework/", PathHelper.GetRelativePath());

        // The name is passed with its trailing slash, and the derived path follows at once without
        // another build.
        PathHelper.SetEditorPlatformName("Other/");
        Assert.Equal("AssetBundles/Other/", Ab);
    }

    [InteropFact("zip")]
    public void TheDefaultWritableFolderIsTheUsersDataFolder()
    {
        // XDG_DATA_HOME is a Linux convention; on other systems the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux())
            return;
        // The variable belongs to the whole process, so it is put back afterwards; a null old
        // value removes it again.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-home-test");
            Assert.Equal("/tmp/xdg-home-test/vorn", PathHelper.DefaultWritableFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }

    [InteropFact("zip")]
    public async Task InitBuildsFiveEntriesFromPatchToPackage()
    {
        await m_install.Build();
        // The bundle folder comes right before the folder that contains it, for the writable data
        // and for the package. The patch folder is first and has no bundle entry of its own.
        Assert.Equal(
            [PathHelper.PatchPath, PathHelper.DataPath + Ab, PathHelper.DataPath, PathHelper.AppContentPath + Ab, PathHelper.AppContentPath],
            PathHelper.GetSearchPath());
    }

    [InteropFact("zip")]
    public async Task AddingAListedFolderMovesIt()
    {
        await m_install.Build();
        // This is the live list, not a copy: the checks below see the moves made by AddSearchPath
        // through the same variable.
        var list = PathHelper.GetSearchPath();
        var data = PathHelper.DataPath;
        // Backslashes are normalized before comparing, so the folder is recognized as listed. It
        // moves to the front for true and to the end for false, and the count stays at five.
        PathHelper.AddSearchPath(data.Replace('/', '\\'), true);
        Assert.Equal(5, list.Count);
        Assert.Equal(data, list[0]);
        PathHelper.AddSearchPath(data, false);
        Assert.Equal(5, list.Count);
        Assert.Equal(data, list[^1]);
    }

    [InteropFact("zip")]
    public async Task PatchHashWithTheDefaultLanguagePutsTwoEntriesInFront()
    {
        await m_install.Build();
        // ToList takes a snapshot; the list itself would change along with AddPatchHash.
        var before = PathHelper.GetSearchPath().ToList();
        PathHelper.AddPatchHash("/p/");
        Assert.Equal(["/p/Default/" + Ab, "/p/", .. before], PathHelper.GetSearchPath());
    }

    [InteropFact("zip")]
    public async Task LanguageEntriesPutTheCurrentLanguageAheadOfTheDefault()
    {
        await m_install.Build(EnumI18nType.kZh_cn);
        Assert.Equal("Zh-cn/", PathHelper.GetCurLangPath());
        var before = PathHelper.GetSearchPath().ToList();
        PathHelper.AddPatchHash("/p/");
        // Three entries this time, as the current language differs from the default: current
        // bundles, default bundles, then the plain folder. When both are the same, the language
        // entry appears once.
        Assert.Equal(["/p/Zh-cn/" + Ab, "/p/Default/" + Ab, "/p/", .. before], PathHelper.GetSearchPath());

        PathHelper.AddI18nPath("/q/", false);
        // AddI18nPath adds just the language folders, without the bundle part. With false they go
        // to the end, still with the current language ahead of the default.
        Assert.Equal(["/q/Zh-cn/", "/q/Default/"], PathHelper.GetSearchPath()[^2..]);
    }

    [InteropFact("zip")]
    public async Task ThePatchFolderWinsOverThePackage()
    {
        m_install.Asset("Settings/config.db", "packaged").Asset("only-packaged.txt", "x");
        m_install.WritableFile("zuframework/Patch/Settings/config.db", "patched");
        await m_install.Build();

        var r = PathHelper.FullPathForFileName("Settings/config.db");
        Assert.Equal(PathHelper.PatchPath + "Settings/config.db", r.FullPath);
        Assert.Equal("config.db", r.FileName);
        Assert.True(r.IsAbsolutePath);

        var p = PathHelper.FullPathForFileName("only-packaged.txt");
        // Nothing writable has this name, so the search runs on to the package;
        // FileHelper.ReadFile accepts the resulting jar path.
        Assert.Equal(PathHelper.AppContentPath + "only-packaged.txt", p.FullPath);
        Assert.Equal("x", System.Text.Encoding.UTF8.GetString(FileHelper.ReadFile(p.FullPath)));
    }

    [InteropFact("zip")]
    public async Task TheCacheKeepsHitsUntilPurgedAndProbesMissesAgain()
    {
        await m_install.Build();
        var name = "a/b.txt";
        var empty = PathHelper.FullPathForFileName(name);
        Assert.Equal("", empty.FullPath);
        // Misses share one empty result object, whatever the name, so callers test FullPath and
        // not for null.
        Assert.Same(empty, PathHelper.FullPathForFileName("never/there.txt"));

        // a miss is probed again: the file appears and is found
        var file = m_install.WritableFile("zuframework/a/b.txt", "1");
        var hit = PathHelper.FullPathForFileName(name);
        Assert.Equal(file, hit.FullPath);
        // Both spellings lead to one cache entry, since the separators are normalized before the
        // lookup.
        Assert.Same(hit, PathHelper.FullPathForFileName("a\\b.txt"));

        // a hit is not probed again until a purge, even when the file goes away
        File.Delete(file);
        Assert.Same(hit, PathHelper.FullPathForFileName(name));
        PathHelper.PurgeCachedEntries();
        Assert.Equal("", PathHelper.FullPathForFileName(name).FullPath);

        // a reload (a language switch) empties the cache too
        m_install.WritableFile("zuframework/a/b.txt", "2");
        var again = PathHelper.FullPathForFileName(name);
        I18nHelper.SwitchLang(EnumI18nType.kEn_us);
        Assert.Equal(EnumI18nType.kEn_us, I18nHelper.s_curLang);
        // The file still exists, so a kept entry would return the same object; a new one shows
        // that the cache was emptied.
        Assert.NotSame(again, PathHelper.FullPathForFileName(name));
    }

    [InteropTheory("zip")]
    [InlineData("plugin.xyz", "plugin.xyz")] // unknown suffix: the name itself, unprobed
    [InlineData("noext", "")]                // the empty suffix is a known type: skipped
    [InlineData("notes.txt", "")]            // known type, nowhere: not found
    public async Task AnEmptyEntryStandsForTheNameForUnknownTypesOnly(string name, string expected)
    {
        await m_install.Build();
        // Appended last, so the real folders are tried before the empty entry.
        PathHelper.AddSearchPath("", false);
        Assert.Equal(expected, PathHelper.FullPathForFileName(name).FullPath);
    }

    [InteropFact("zip")]
    public async Task LanguageExistsWhenThePackageHoldsItsBundleFolder()
    {
        // Inside the package the language folder lies below the bundle folder, while the
        // AddPatchHash entries put the language first and the bundle path after it.
        m_install.Asset("AssetBundles/StandaloneLinux/Zh-cn/ui.zu", "zh");
        await m_install.Build();
        Assert.True(PathHelper.IsLangExist(EnumI18nType.kZh_cn));
        Assert.False(PathHelper.IsLangExist(EnumI18nType.kJp));
    }

    [InteropTheory("zip")]
    [InlineData(EnumI18nType.kDefault, "Default/")]
    [InlineData(EnumI18nType.kZh_cn, "Zh-cn/")]
    [InlineData(EnumI18nType.kEn_us, "En-us/")]
    [InlineData(EnumI18nType.kAr, "Ar/")]
    [InlineData(EnumI18nType.kJp, "Jp/")]
    [InlineData(EnumI18nType.kZh_tw, "Zh-tw/")]
    public void LanguageFolders(EnumI18nType type, string folder) =>
        Assert.Equal(folder, I18nHelper.GetCurLangFolder(type));
}
