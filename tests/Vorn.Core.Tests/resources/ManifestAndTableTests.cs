/*
 * Checks how manifest text and the key table turn names into bundles and resource paths. One test
 * feeds Manifest a string directly; the others write a package with PackageFixture, initialise
 * AssetBundleManager from it and query the result. The manager and the path settings are static,
 * so those tests start the harness first and the fixture after it, and the using declarations undo
 * them in reverse order. Failures are provoked by moving or rewriting files in the package folder
 * and are recognised by their log text.
 */
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

public sealed class ManifestAndTableTests
{
    [Fact]
    public void Manifest_text_groups_paths_under_bundles()
    {
        using var log = new LogCapture();
        var m = new Manifest();
        // The sample mixes the forms the parser must accept: a number after the colon, blank
        // lines, one tab, two tabs or none before a path, and a CRLF at the end. The asserts
        // compare exact paths, so a tab or '\r' left on a path would fail them.
        m.Load("ui: 1234\n\tassets/ui/a.png\n\n\t\tassets/ui/b.png\nfx:\nassets/fx/c.txt\nassets/ui/b.png\nui:\n\tassets/ui/d.png\r\n");
        // A repeated header is kept as its own entry, so three names come back for two distinct
        // bundles.
        Assert.Equal(new[] { "ui", "fx", "ui" }, m.allBundles);
        Assert.Equal("ui", m.GetBundleName("assets/ui/a.png"));
        Assert.Equal("fx", m.GetBundleName("assets/ui/b.png"));  // the later group wins
        Assert.Equal("ui", m.GetBundleName("assets/ui/d.png"));   // a repeated group still counts
        Assert.Equal("", m.GetBundleName("assets/none.png"));
        // b.png is missing here because fx listed it later and took it over, while d.png from the
        // second ui group joins a.png from the first.
        Assert.Equal(new[] { "assets/ui/a.png", "assets/ui/d.png" }, m.GetBundleAssets("ui"));
        Assert.Equal("c.txt", Manifest.GetAssetName("assets/fx/c.txt"));
        Assert.True(m.ContainsBundle("fx"));
        Assert.True(m.ContainsAsset("assets/fx/c.txt"));
        // The message says that a duplicate bundle name was found and needs checking.
        Assert.True(log.Has("发现重复的包名字，需要检查：ui"));
    }

    [Theory]
    [InlineData(EnumI18nType.kZh_cn, "bundles/t/Zh-cn/x.txt")]
    [InlineData(EnumI18nType.kEn_us, "bundles/t2/Default/x.txt")]
    [InlineData(EnumI18nType.kDefault, "bundles/t/Default/x.txt")]
    public void Language_variants_pick_the_current_language_else_the_last_default(EnumI18nType lang, string expected)
    {
        using var h = CoreHarness.Start();
        // The order of the paths decides the outcome. Under t@x, Zh-cn matches x.txt before
        // other.txt; En-us has no path of its own, so the last Default one, in t2, is used.
        using var pkg = new PackageFixture(lang)
            .Key("t@x", "bundles/t/Default/x.txt", "bundles/t2/Default/x.txt", "bundles/t/Zh-cn/x.txt", "bundles/t/Zh-cn/other.txt")
            .Key("t@single", "bundles/t/Zh-cn/s.txt")
            .Key("t@nodefault", "bundles/t/Jp/s.txt", "bundles/t/Ar/s.txt")
            .Write();
        Assert.True(AssetBundleManager.Initialize());
        // The upper-case arguments also show that the lookup ignores case, since the table holds
        // the key as "t@x".
        if (lang == EnumI18nType.kDefault)
            Assert.Equal("bundles/t/Default/x.txt", AssetBundleManager.GetResPath("T", "X")); // the first match ends the walk
        else
            Assert.Equal(expected, AssetBundleManager.GetResPath("t", "x"));
        // A key with one path gives that path even when its language is not the current one. With
        // several paths and neither the current language nor a Default among them, as for
        // nodefault, the result is empty.
        Assert.Equal("bundles/t/Zh-cn/s.txt", AssetBundleManager.GetResPath("t", "single"));
        Assert.Equal("", AssetBundleManager.GetResPath("t", "nodefault"));
        Assert.Equal("", AssetBundleManager.GetResPath("t", "unknown"));
    }

    [Fact]
    public void A_resolved_key_survives_a_changed_table_after_a_reload()
    {
        using var h = CoreHarness.Start();
        using var pkg = new PackageFixture().Add("ui", "bundles/ui/title.txt").Write();
        Assert.True(AssetBundleManager.Initialize());
        // This lookup is part of the setup: it resolves ui@title before the table changes, and
        // that is the answer expected to last.
        Assert.Equal("bundles/ui/title.txt", AssetBundleManager.GetResPath("ui", "title"));

        pkg.Key("ui@title", "bundles/ui/other.txt").Key("ui@fresh", "bundles/ui/fresh.txt");
        File.WriteAllText(Path.Combine(pkg.Dir, "buildInfo.json"), "{\"ui@title\":[\"bundles/ui/new.txt\"],\"ui@fresh\":[\"bundles/ui/fresh.txt\"]}");
        bool finished = false;
        // The reload reports its end through the callback, so frames must run until the flag is
        // set; asking earlier could still meet the old table.
        AssetBundleManager.ResetManifestAsset(() => finished = true);
        h.Until(() => finished, 5, "reload");
        // The new table maps ui@title to new.txt, yet the path resolved earlier still answers.
        // ui@fresh was not resolved before, so it comes from the new table.
        Assert.Equal("bundles/ui/title.txt", AssetBundleManager.GetResPath("ui", "title"));
        Assert.Equal("bundles/ui/fresh.txt", AssetBundleManager.GetResPath("ui", "fresh"));
    }

    [Fact]
    public void Initialize_names_the_missing_file()
    {
        using var h = CoreHarness.Start();
        using var pkg = new PackageFixture().Add("ui", "bundles/ui/title.txt").Write();
        var buildInfo = Path.Combine(pkg.Dir, "buildInfo.json");
        var platform = pkg.PathOf(pkg.Platform);
        var mz = pkg.PathOf("manifest.zu");

        // Initialises once, expects failure and looks for each given text in the log. The capture
        // is opened per call, so a line logged by an earlier case cannot satisfy a later one.
        void Check(string expected, params string[] lines)
        {
            using var log = new LogCapture();
            Assert.False(AssetBundleManager.Initialize());
            foreach (var l in lines.Append(expected))
                Assert.True(log.Has(l), $"missing log line '{l}' in: {string.Join(" | ", log.Lines)}");
        }

        // The good file is kept under another name because the loop below writes broken documents
        // to the real one; moving it back therefore has to overwrite.
        File.Move(buildInfo, buildInfo + ".x");
        Check("could not load buildInfo.json");
        // not an object of string arrays, each said with the entry at fault
        foreach (var (text, said) in new[] { ("[1, 2]", "not an object"), ("null", "the document is null"), ("{\"ui@a\":null}", "'ui@a' is Null"),
            ("{\"ui@a\":\"x\"}", "'ui@a' is String"), ("{\"ui@a\":[\"p\", 3]}", "'ui@a' holds Number"), ("{\"ui@a\":[null]}", "'ui@a' holds Null") })
        {
            File.WriteAllText(buildInfo, text);
            Check(said);
        }
        File.Move(buildInfo + ".x", buildInfo, true);

        // Two failures share the closing message: an absent file cannot be loaded, and three bytes
        // that form no bundle fail in LoadFromFile.
        File.Move(platform, platform + ".x");
        Check("bundle manifest not exist.", "Could not load StandaloneLinux", "#########InitBundle: ");
        File.WriteAllBytes(platform, new byte[] { 1, 2, 3 });
        Check("bundle manifest not exist.", "LoadFromFile failed.");
        File.Move(platform + ".x", platform, true);

        File.Move(mz, mz + ".x");
        Check("assets manifest not exist.");
        File.Move(mz + ".x", mz);
        // Success with the files restored shows that each failure above came from the file being
        // tampered with and left nothing behind that blocks a later start.
        Assert.True(AssetBundleManager.Initialize());
    }

    [Fact]
    public void Without_Manifest_txt_initialisation_succeeds_and_every_load_fails()
    {
        using var h = CoreHarness.Start();
        // manifest.zu is still written, only without its text asset, so this differs from the
        // missing file that makes Initialize fail.
        using var pkg = new PackageFixture().Add("ui", "bundles/ui/title.txt").Write(manifestText: false);
        Assert.True(AssetBundleManager.Initialize());
        Assert.Empty(Assets.allAssetNames);
        Assert.Null(AssetBundleManager.LoadResource<TextAsset>("ui", "title"));
    }

    [Fact]
    public void Variants_follow_the_active_list_else_warn()
    {
        using var h = CoreHarness.Start();
        using var log = new LogCapture();
        using var pkg = new PackageFixture().Add("ui.hd", "bundles/ui/a.txt").Add("ui.sd", "bundles/ui/b.txt").Add("fx", "bundles/fx/c.txt").Write();
        Assert.True(AssetBundleManager.Initialize());
        // No variant is active yet, so the choice falls on ui.hd and the warning is logged.
        Assert.Equal("ui.hd", Bundles.RemapVariantName("ui"));
        Assert.True(log.Has("Ambigious asset bundle variant chosen because there was no matching active variant: ui.hd"));
        // The position in the active list is the priority: sd stands before hd, so ui.sd is chosen
        // even when ui.hd is asked for by name.
        Bundles.activeVariants.AddRange(["sd", "hd"]);
        Assert.Equal("ui.sd", Bundles.RemapVariantName("ui.hd"));
        // A bundle without variants and a name not in the manifest both come back unchanged.
        Assert.Equal("fx", Bundles.RemapVariantName("fx"));
        Assert.Equal("other", Bundles.RemapVariantName("other"));
    }
}
