/*
 * Runs the content build on a small content set in a temporary folder and checks what it writes:
 * bundles, lookup tables, hashes, the zip, rebuild decisions, refusals, dependencies and exit
 * codes. A test makes its own ContentFixture, adds or overwrites source files, builds, then reads
 * the output back through BundleArchive, Manifest, JSON or ZipFile. Several tests build more than
 * once into the same output folder, and there the order of steps matters, because each build is
 * judged against what the one before it left.
 */
using System.IO.Compression;
using System.Text.Json;
using Vorn.Engine;

namespace Vorn.Content.Tests;

public sealed class ContentBuildTests
{
    /// <summary>
    /// Relative to the output's assets folder. The slashes, including the last one, match the names
    /// in the result's Files and in meta.json, so names are made by plain concatenation.
    /// </summary>
    private const string BUNDLES = "AssetBundles/StandaloneLinux/";

    [Fact]
    public void The_package_holds_bundles_manifests_table_and_meta()
    {
        using var c = new ContentFixture().Sample();
        var r = c.Build();
        Assert.True(r.Success, r.ToString());
        // Files is compared in order, so the expected list is sorted ordinally, which puts
        // capitals first: StandaloneLinux comes before buildInfo.json. Bundle names are the folder
        // names in lower case, with a language added for a variant: text/Zh-cn becomes text_zh-cn.
        // The patch bundle is present even though this build is given no script module.
        Assert.Equal(
            new[] { "StandaloneLinux", "buildInfo.json", "manifest.zu", "patch", "res_uicommon", "scenes", "text", "text_zh-cn", "ui" }.Select(f => BUNDLES + f).Append("meta.json").Order(StringComparer.Ordinal),
            r.Files);

        var table = JsonSerializer.Deserialize<Dictionary<string, string[]>>(File.ReadAllBytes(c.AssetsFile(BUNDLES + "buildInfo.json")))!;
        // One key covers all language variants of a file, so both paths are listed under it, the
        // Default one first. The key is the bundle and the file name without extension, in lower
        // case.
        Assert.Equal(new[] { "bundles/text/Default/title.txt", "bundles/text/Zh-cn/title.txt" }, table["text@title"]);
        // The font's source lies outside the bundles folder. The include in content.json brings it
        // into ui, and the table gives it a path as if it lay there.
        Assert.Equal(new[] { "bundles/ui/fonts/Face.ttf" }, table["ui@face"]);
        // This image is found under the bundle's own name, not under btn_com_1009 as the rule for
        // the keys above would give.
        Assert.Equal(new[] { "bundles/res_uicommon/btn_com_1009.png" }, table["res_uicommon@res_uicommon"]);

        var ui = BundleArchive.LoadFromFile(c.AssetsFile(BUNDLES + "ui"), out var err)!;
        Assert.Null(err);
        // The image counts twice because the bundle holds two objects for it, and the next check
        // fixes their order: Texture, then Sprite.
        Assert.Equal(new[] { "Face.ttf", "Hud.template", "button.png", "button.png" }, ui.Objects.Select(o => o.File).Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "Texture", "Sprite" }, ui.Objects.Where(o => o.File == "button.png").Select(o => o.Kind));
        ui.Unload(true);

        var platform = BundleArchive.LoadFromFile(c.AssetsFile(BUNDLES + "StandaloneLinux"), out _)!;
        var manifest = platform.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        Assert.Contains("manifest.zu", manifest.GetAllAssetBundles());
        // The manifest's hash is taken over the finished bundle file, so changing a bundle after
        // the manifest is written would break this match.
        Assert.Equal(Hash128.Compute(File.ReadAllBytes(c.AssetsFile(BUNDLES + "ui"))), manifest.GetAssetBundleHash("ui"));
        platform.Unload(true);

        var mz = BundleArchive.LoadFromFile(c.AssetsFile(BUNDLES + "manifest.zu"), out _)!;
        var m = new Manifest();
        m.Load(mz.LoadAsset<TextAsset>("Manifest.txt")!.Text);
        // Lookup here is by the full asset path in its original case, while the bundle name that
        // comes back is in lower case.
        Assert.Equal("text_zh-cn", m.GetBundleName("bundles/text/Zh-cn/title.txt"));
        Assert.Equal("ui", m.GetBundleName("bundles/ui/fonts/Face.ttf"));
        Assert.Contains("patch", m.allBundles);
        mz.Unload(true);

        using var meta = JsonDocument.Parse(File.ReadAllBytes(c.AssetsFile("meta.json")));
        Assert.Equal(7, meta.RootElement.GetProperty("version").GetInt32());
        var files = meta.RootElement.GetProperty("files");
        var uiBytes = File.ReadAllBytes(c.AssetsFile(BUNDLES + "ui"));
        // The hash is an xxHash32 written as eight lower-case hex digits with leading zeros kept.
        // Size is a JSON string too, not a number, so a reader has to parse it.
        Assert.Equal(System.IO.Hashing.XxHash32.HashToUInt32(uiBytes).ToString("x8"), files.GetProperty(BUNDLES + "ui").GetProperty("hash").GetString());
        Assert.Equal(uiBytes.Length.ToString(), files.GetProperty(BUNDLES + "ui").GetProperty("size").GetString());
        // The file cannot list itself, since its hash would then depend on its own content.
        Assert.False(files.TryGetProperty("meta.json", out _));

        using var zip = ZipFile.OpenRead(Path.Combine(c.Out, "package.zip"));
        // This compares order as well as names, and an extra entry, such as one for a folder,
        // would fail it.
        Assert.Equal(r.Files.Select(f => "assets/" + f), zip.Entries.Select(e => e.FullName));
        Assert.Equal(uiBytes, ReadEntry(zip, "assets/" + BUNDLES + "ui"));
    }

    private static byte[] ReadEntry(ZipArchive zip, string name)
    {
        using var s = zip.GetEntry(name)!.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    [Fact]
    public void The_same_content_gives_byte_identical_outputs()
    {
        using var c = new ContentFixture().Sample();
        // Each run gets its own output folder, so the second finds no finished files to reuse and
        // has to write everything itself.
        Assert.True(c.Build(Path.Combine(c.Root, "one")).Success);
        // other file times, another order of creation: the same bytes
        foreach (var f in Directory.GetFiles(c.Content, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(f, new DateTime(2030, 5, 5));
        Assert.True(c.Build(Path.Combine(c.Root, "two")).Success);
        var one = Path.Combine(c.Root, "one");
        var two = Path.Combine(c.Root, "two");
        Assert.Equal(File.ReadAllBytes(Path.Combine(one, "package.zip")), File.ReadAllBytes(Path.Combine(two, "package.zip")));
        // Paths are mapped by swapping the folder prefix. A file missing from the second output
        // makes the read throw, which fails the test.
        foreach (var f in Directory.GetFiles(Path.Combine(one, "assets"), "*", SearchOption.AllDirectories))
            Assert.Equal(File.ReadAllBytes(f), File.ReadAllBytes(f.Replace(one, two)));
    }

    [Fact]
    public void Only_what_changed_is_rebuilt_and_an_unchanged_set_is_left_alone()
    {
        using var c = new ContentFixture().Sample();
        var first = c.Build();
        // The six are patch, res_uicommon, scenes, text, text_zh-cn and ui. The platform bundle
        // and manifest.zu are not counted: the edit to text below changes a hash in the platform
        // manifest, yet only text is reported.
        Assert.Equal(6, first.BuiltBundles.Count);

        var package = Path.Combine(c.Out, "package.zip");
        var before = File.GetLastWriteTimeUtc(package);
        var again = c.Build();
        Assert.True(again.UpToDate);
        Assert.Empty(again.BuiltBundles);
        // Equal bytes would not be enough here. The unchanged write time shows that the package
        // was not written again.
        Assert.Equal(before, File.GetLastWriteTimeUtc(package));

        c.File("bundles/text/Default/title.txt", "Another title");
        var changed = c.Build();
        Assert.False(changed.UpToDate);
        // Only the Default text was edited, so the text_zh-cn variant must stay out of the list
        // although both share the key text@title.
        Assert.Equal(new[] { "text" }, changed.BuiltBundles);

        // a removed bundle leaves the package
        Directory.Delete(Path.Combine(c.Content, "bundles/scenes"), true);
        var removed = c.Build();
        Assert.DoesNotContain(BUNDLES + "scenes", removed.Files);
        Assert.False(File.Exists(c.AssetsFile(BUNDLES + "scenes")));
        // An empty list does not mean that the output stayed the same: the scenes bundle is gone
        // while the remaining ones are reused.
        Assert.Empty(removed.BuiltBundles);

        // a deleted output is made again
        File.Delete(c.AssetsFile(BUNDLES + "ui"));
        var repaired = c.Build();
        // The sources of ui did not change, so the missing output file alone has to trigger its
        // rebuild.
        Assert.Equal(new[] { "ui" }, repaired.BuiltBundles);
    }

    /// <summary>
    /// Each row is a file to add, its text, and a fragment that one error must contain. The file is
    /// laid over the sample set, so the two button rows fail only because ui/sprites/button.png is
    /// already there: one takes its key, the other its file name. In the row with the surrogate,
    /// the raw string keeps the backslash, so the file holds a JSON escape and not a broken
    /// character.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "bundles/ui/Bad.template", """{"name":"x","components":[{"type":"NoSuchComponent"}]}""", "bundles/ui/Bad.template: $.components[0].type: unknown component type 'NoSuchComponent'" },
        { "bundles/ui/Bad.template", """{"name":"x","children":[{"components":[{"type":"Assets","fields":{"speed":3}}]}]}""", "bundles/ui/Bad.template: $.children[0].components[0].fields.speed: unknown field 'speed' on Assets" },
        { "bundles/scenes/Bad.scene", """[{"name":"x","components":[{"type":"IconHolder","fields":{"icon":{"asset":"ui/sprites/nothing.png"}}}]}]""", "bundles/scenes/Bad.scene: $[0].components[0].fields.icon: missing asset 'ui/sprites/nothing.png'" },
        { "bundles/scenes/Bad.scene", """{"name":"x"}""", "bundles/scenes/Bad.scene: $: a scene is a list of root objects" },
        { "bundles/ui/Bad.template", """{"name":"x", "colour": 1}""", "bundles/ui/Bad.template: $.colour: unknown key 'colour'" },
        { "bundles/ui/Bad.template", """{"name": """, "bundles/ui/Bad.template(1," },
        { "bundles/ui/Bad.template", """{"name":"x","components":[{"type":"IconHolder","fields":{"icon":3}}]}""", "bundles/ui/Bad.template: $.components[0].fields.icon: bad value" },
        { "bundles/ui/button.txt", "clash", "the key 'ui@button' is also used by" },
        { "bundles/ui/more/button.png", "x", "bundle 'ui' already holds a file of this name" },
        { "bundles/bad.name/a.txt", "x", "bundles/bad.name: a bundle folder name takes letters, digits" },
        { "bundles/ui/Bad.template", """{"name":"x","children":[{"name":"\uD800"}]}""", "bundles/ui/Bad.template: $.children[0].name: holds a lone surrogate escape" },
        { "bundles/scenes/Bad.scene", "[{\"name\":\"x\",\"tag\":\"NOTUTF8\"}]", "bundles/scenes/Bad.scene: $[0].tag: holds a string that is not valid UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Faulty_content_is_refused_with_file_and_path_and_nothing_is_written(string file, string text, string expected)
    {
        // a byte that is never UTF-8 cannot be written in test data as text
        var bytes = System.Text.Encoding.UTF8.GetBytes(text).AsSpan().ToArray().ToList();
        // The index counts characters but the insertion needs a byte offset, so the text before
        // the marker is measured in UTF-8. In the row that uses it, 20 ASCII characters come
        // first, so 0xFF goes in at byte 20 and the marker stays behind it.
        int at = text.IndexOf("NOTUTF8", StringComparison.Ordinal);
        if (at >= 0)
            bytes.Insert(System.Text.Encoding.UTF8.GetByteCount(text[..at]), 0xFF);
        using var c = new ContentFixture().Sample().File(file, bytes.ToArray());
        var r = c.Build();
        Assert.False(r.Success);
        Assert.Contains(r.Errors, e => e.Contains(expected, StringComparison.Ordinal));
        // The fixture never creates the output folder, so its absence shows that the build stopped
        // before writing.
        Assert.False(Directory.Exists(c.Out));
    }

    [Fact]
    public void References_across_bundles_become_dependencies_and_circles_are_refused()
    {
        // References leave out the leading "bundles/". The two templates form a chain: hud needs
        // ui for the button, and ui needs res_uicommon for its icon.
        using var c = new ContentFixture().Sample()
            .File("bundles/hud/Top.template", """{"name":"t","components":[{"type":"IconHolder","fields":{"icons":[{"asset":"ui/sprites/button.png"}]}}]}""")
            .File("bundles/ui/Side.template", """{"name":"s","components":[{"type":"IconHolder","fields":{"icon":{"asset":"res_uicommon/btn_com_1009.png"}}}]}""");
        Assert.True(c.Build().Success);
        var platform = BundleArchive.LoadFromFile(c.AssetsFile(BUNDLES + "StandaloneLinux"), out _)!;
        var m = platform.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "ui" }, m.GetDirectDependencies("hud"));
        // The full list also follows the dependencies of ui. The order is checked: the direct one
        // first, then the one reached through it.
        Assert.Equal(new[] { "ui", "res_uicommon" }, m.GetAllDependencies("hud"));
        platform.Unload(true);

        // This adds the link from res_uicommon back to hud, which closes the chain into a circle.
        c.File("bundles/res_uicommon/Loop.template", """{"name":"l","components":[{"type":"IconHolder","fields":{"m_template":{"asset":"hud/Top.template"}}}]}""");
        var r = c.Build();
        Assert.False(r.Success);
        Assert.Contains(r.Errors, e => e.Contains("depend on each other in a circle: hud -> ui -> res_uicommon -> hud"));
    }

    [Fact]
    public void The_script_module_goes_ciphered_into_the_Patch_bundle_as_Hotfix()
    {
        using var c = new ContentFixture().Sample();
        var module = Path.Combine(c.Root, "Vorn.Hotfix.dll");
        File.WriteAllBytes(module, "MZ module bytes"u8.ToArray());
        // Reversing the bytes stands in for a cipher because its effect is easy to check. The
        // module's content is not a real library, so the build must take the bytes as they are.
        var r = ContentBuilder.Build(c.Options(hotfix: module, cipher: b => b.Reverse().ToArray()));
        Assert.True(r.Success, r.ToString());
        var table = JsonSerializer.Deserialize<Dictionary<string, string[]>>(File.ReadAllBytes(c.AssetsFile(BUNDLES + "buildInfo.json")))!;
        // The name is fixed by the build: the source is called Vorn.Hotfix.dll and lies outside
        // the content folder.
        Assert.Equal(new[] { "bundles/Patch/Hotfix.bytes" }, table["patch@hotfix"]);
        var patch = BundleArchive.LoadFromFile(c.AssetsFile(BUNDLES + "patch"), out _)!;
        Assert.Equal("MZ module bytes"u8.ToArray().Reverse(), patch.LoadAsset<TextAsset>("Hotfix")!.Bytes);
        patch.Unload(true);

        var missing = ContentBuilder.Build(c.Options(hotfix: module + ".none"));
        // A missing module is reported in Errors like faulty content, not thrown.
        Assert.Contains(missing.Errors, e => e.Contains("the script module does not exist"));
    }

    [Fact]
    public void The_command_line_builds_and_reports_refusals()
    {
        using var c = new ContentFixture().Sample();
        Assert.Equal(0, Program.Main(["--content", c.Content, "--out", c.Out]));
        Assert.True(File.Exists(Path.Combine(c.Out, "package.zip")));
        // Leaving out --out is a usage error and returns 2, while content that is refused returns
        // 1, so a calling script can tell them apart.
        Assert.Equal(2, Program.Main(["--content", c.Content]));
        c.File("bundles/ui/Bad.template", "{\"nom\": 3}");
        Assert.Equal(1, Program.Main(["--content", c.Content, "--out", c.Out]));
    }
}
