/*
 * Runs the content build with the options ContentPipeline supplies and inspects what lands in the
 * output folder: the package, the settings database, the bundles and the attack events. Each build
 * test starts from the sample content of its own ContentFixture, changes a file or the output,
 * builds through Build or the fixture's own Build, and looks at the result and the files. Several
 * build twice or more in one fixture, because reuse of earlier output is what they test. Two tests
 * alter process-wide state, the cipher key and the console output, and put it back in a finally
 * block.
 */
using SQLitePCL;

namespace Vorn.Content.Tests;

/// <summary>The content build with every step the game wires (settings, tables, the script module).</summary>
public sealed class PipelineBuildTests
{
    /// <summary>
    /// Bundle names are appended directly, so the closing slash has to stay.
    /// </summary>
    private const string BUNDLES = "AssetBundles/StandaloneLinux/";

    /// <summary>
    /// Uses the fixture's content and output folders each time, so a second call with the same
    /// fixture meets the output of the first.
    /// </summary>
    private static ContentBuildResult Build(ContentFixture c, string? hotfix = null) =>
        ContentBuilder.Build(ContentPipeline.Options(c.Content, c.Out, hotfix: hotfix));

    public static TheoryData<string, string, string> BadData => new()
    {
        { "settings/001_schema.sql", "CREATE TABLE A (Id INTEGER);\nNOT SQL AT ALL;", "001_schema.sql:2:" },
        { "i18n/i18n.csv", "key,en\nhello,Hello\nhello,Again\n", "key 'hello' is already used on line 2" },
    };

    /// <summary>
    /// The output folder starts without a package, so a package.zip found after the failure could
    /// only come from this build.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_settings_or_tables_are_reported_as_errors_and_leave_no_package(string file, string text, string expected)
    {
        using var c = new ContentFixture().Sample().File(file, text);
        var r = Build(c);
        Assert.False(r.Success);
        Assert.Contains(r.Errors, e => e.Contains(expected, StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(c.Out, "package.zip")));
    }

    [Fact]
    public void A_file_that_is_not_a_module_is_reported_as_an_error()
    {
        using var c = new ContentFixture().Sample();
        var module = Path.Combine(c.Root, "Vorn.Hotfix.dll");
        // Begins with the two letters that open a real executable but has no headers after them,
        // so a look at the first bytes alone would take it for a module.
        File.WriteAllBytes(module, "MZ but nothing more"u8.ToArray());
        var r = Build(c, module);
        Assert.False(r.Success);
        Assert.Contains(r.Errors, e => e.Contains("the script module cannot be packed", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(c.Out, "package.zip")));
    }

    /// <summary>
    /// Builds twice into the same output. The second database must be made from the scripts that
    /// remain; running them over the old file would leave table B in it.
    /// </summary>
    [Fact]
    public void A_removed_settings_script_leaves_the_database()
    {
        using var c = new ContentFixture().Sample()
            .File("settings/001_a.sql", "CREATE TABLE A (Id INTEGER);")
            .File("settings/002_b.sql", "CREATE TABLE B (Id INTEGER);");
        Assert.True(Build(c).Success);
        Assert.Equal(new[] { "A", "B" }, Tables(c));

        File.Delete(Path.Combine(c.Content, "settings/002_b.sql"));
        var r = Build(c);
        Assert.True(r.Success, r.ToString());
        Assert.Equal(new[] { "A" }, Tables(c));
    }

    /// <summary>
    /// Three builds in one fixture: a good one, one that fails while the ui bundle is made, and one
    /// with the ui content back as it was. The last must give the first build's ui bytes, whatever
    /// the failed build left behind.
    /// </summary>
    [Fact]
    public void A_bundle_written_by_a_failed_build_is_not_reused()
    {
        using var c = new ContentFixture().Sample();
        Assert.True(c.Build().Success);
        var good = File.ReadAllBytes(c.AssetsFile(BUNDLES + "ui"));

        // a picture that cannot be decoded fails the build while the ui bundle is being made
        c.File("bundles/ui/sprites/broken.png", "not a picture");
        Assert.False(c.Build().Success);

        // back to the content of the good build, plus an unrelated change
        File.Delete(Path.Combine(c.Content, "bundles/ui/sprites/broken.png"));
        // Makes the content differ from that of the good build, so the third build has work to do
        // and must decide afresh whether the ui bundle can be reused.
        c.File("bundles/text/Default/title.txt", "Another title");
        var r = c.Build();
        Assert.True(r.Success, r.ToString());
        Assert.Equal(good, File.ReadAllBytes(c.AssetsFile(BUNDLES + "ui")));
    }

    /// <summary>
    /// The two builds write to separate folders, so neither can reuse the other's output. Equal
    /// packages then mean that nothing that varies between runs, such as a time or a listing order,
    /// gets into the bytes.
    /// </summary>
    [Fact]
    public void The_settings_database_and_the_table_come_out_byte_identical()
    {
        using var c = new ContentFixture().Sample()
            .File("settings/001_a.sql", "CREATE TABLE A (Id INTEGER, Name TEXT);\nINSERT INTO A VALUES (1, 'one');")
            .File("i18n/i18n.csv", "key,en\nhello,Hello\n");
        string one = Path.Combine(c.Root, "one"), two = Path.Combine(c.Root, "two");
        Assert.True(ContentBuilder.Build(ContentPipeline.Options(c.Content, one)).Success);
        Assert.True(ContentBuilder.Build(ContentPipeline.Options(c.Content, two)).Success);
        Assert.Equal(File.ReadAllBytes(Path.Combine(one, "package.zip")), File.ReadAllBytes(Path.Combine(two, "package.zip")));
    }

    [Fact]
    public void The_package_has_a_sound_for_every_hook_and_the_monsters_attack_events()
    {
        using var c = new ContentFixture().Sample();
        Assert.True(Build(c).Success);
        // Takes the names from the public constants of GameSounds by reflection, so a constant
        // added there is tested without a change here. IsLiteral leaves out fields that are not
        // const, and a const is read without an instance.
        var hooks = typeof(GameSounds).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetValue(null)!).ToList();
        var archive = Vorn.Engine.BundleArchive.LoadFromFile(c.AssetsFile(BUNDLES + "audio"), out var error);
        Assert.True(archive != null, error);
        // The pattern fails both for a missing asset and for a clip of length 0; the hook name is
        // the message, so the failure says which sound it was.
        foreach (var hook in hooks)
            Assert.True(archive!.LoadAsset(hook + ".wav", typeof(Vorn.Engine.AudioClip)) is Vorn.Engine.AudioClip { Length: > 0 }, hook);
        archive!.Unload(true);
        var events = EvtFile.Parse(File.ReadAllBytes(c.AssetsFile(EvtFile.PathOf(MonsterAttackEvents.FILE_ID))), out var why);
        Assert.True(events != null, why);
        // Single fails on none as well as on several, and returns the one match so its time can be
        // checked. 0.25 is exact in binary, so plain equality holds.
        var hit = Assert.Single(events!.evtInfos, e => e.evtType == EnumEvtType.kAtkEvt);
        Assert.Equal(0.25f, hit.time);
    }

    /// <summary>
    /// Reads the table names from SQLite's own catalogue, sorted by name so that the result can be
    /// compared with a fixed array whatever order the tables were created in.
    /// </summary>
    private static string[] Tables(ContentFixture c)
    {
        // The native provider has to be registered before the first raw call.
        Batteries_V2.Init();
        Assert.Equal(raw.SQLITE_OK, raw.sqlite3_open_v2(c.AssetsFile(DataSqlite.SETTINGS_DB), out var db, raw.SQLITE_OPEN_READONLY, null));
        using (db)
        {
            var names = new List<string>();
            Assert.Equal(raw.SQLITE_OK, raw.sqlite3_prepare_v2(db, "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name", out var stmt));
            using (stmt)
                while (raw.sqlite3_step(stmt) == raw.SQLITE_ROW)
                    names.Add(raw.sqlite3_column_text(stmt, 0).utf8_to_string());
            return names.ToArray();
        }
    }

    /// <summary>
    /// Only the package is touched, never the content, so a build that compared just its inputs
    /// would wrongly call itself up to date. The check before the damage proves that the same
    /// content would otherwise be skipped, and the last one that the remade package counts as
    /// current again.
    /// </summary>
    [Theory]
    [InlineData("removed")]
    [InlineData("truncated")]
    [InlineData("replaced")]
    public void A_package_removed_or_damaged_since_the_last_build_is_made_again(string damage)
    {
        using var c = new ContentFixture().Sample();
        Assert.True(Build(c).Success);
        var package = Path.Combine(c.Out, "package.zip");
        var good = File.ReadAllBytes(package);
        Assert.True(Build(c).UpToDate);
        switch (damage)
        {
            case "removed": File.Delete(package); break;
            case "truncated": File.WriteAllBytes(package, good[..(good.Length / 2)]); break;
            default: File.WriteAllText(package, "not the package"); break;
        }
        var lines = new List<string>();
        // Calls the builder directly because the helper has no progress argument, and the reason
        // for the rebuild is only told in those lines.
        var r = ContentBuilder.Build(ContentPipeline.Options(c.Content, c.Out, progress: lines.Add));
        Assert.True(r.Success, r.ToString());
        Assert.False(r.UpToDate);
        Assert.Contains(lines, l => l.Contains("is missing or damaged: making it again"));
        Assert.Equal(good, File.ReadAllBytes(package));
        Assert.True(Build(c).UpToDate);
    }

    /// <summary>
    /// Builds one real module under two keys: refused under the chosen one, accepted under the
    /// usual one. The closing build shows that the key, not the module, caused the refusal.
    /// </summary>
    [Fact]
    public void A_module_whose_encoded_form_would_read_as_plain_is_refused()
    {
        using var c = new ContentFixture().Sample();
        var module = Path.Combine(c.Root, "Vorn.Hotfix.dll");
        // any real module: its first bytes are the same for every managed module
        File.Copy(typeof(PipelineBuildTests).Assembly.Location, module);
        // The key is static and so shared by everything in the process. Without the restore in the
        // finally block, the closing build and later tests would go on with the altered key.
        string key = FileCipher.KeyText;
        try
        {
            // with this key the encoded module begins with "MZ", so the game would skip decoding it
            FileCipher.KeyText = "k4420422";
            var r = Build(c, module);
            Assert.False(r.Success);
            Assert.Contains(r.Errors, e => e.Contains("its encoded form begins with \"MZ\"", StringComparison.Ordinal));
            Assert.False(File.Exists(Path.Combine(c.Out, "package.zip")));
        }
        finally
        {
            FileCipher.KeyText = key;
        }
        Assert.True(Build(c, module).Success);
    }

    /// <summary>
    /// The second call has an option before --help, and must still print the help and return 0
    /// instead of starting a build of "x".
    /// </summary>
    [Fact]
    public void The_command_line_explains_itself()
    {
        var stdout = Console.Out;
        var text = new StringWriter();
        // Console output is process-wide, so the earlier writer is put back even when an assertion
        // fails. Both calls write to the same text.
        Console.SetOut(text);
        try
        {
            Assert.Equal(0, Program.Main(["--help"]));
            Assert.Equal(0, Program.Main(["--content", "x", "--help"]));
        }
        finally
        {
            Console.SetOut(stdout);
        }
        Assert.Contains("--content DIR", text.ToString());
        Assert.Contains("exit codes: 0", text.ToString());
    }
}
