using Xunit.Abstractions;
using System.IO.Compression;
using System.IO.Hashing;
using Vorn.Content;
using Vorn.Servers;

namespace Vorn.Game.Tests;

/// <summary>
/// A content version 2 built from a copy of content/ (a thirteenth level, a new bundle with a large
/// level file), published and served by the resource server on loopback; the program as built
/// (content version 1) updates to it headless.
/// </summary>
public sealed class HotUpdateFixture : IAsyncLifetime
{
    private readonly TempDir m_dir = new();
    private ResourceServer? m_server;

    public string Url => m_server!.Address + "meta.json";
    public string Dir => m_dir.Path;
    public string NewHome() => m_dir["home-" + Guid.NewGuid().ToString("N")[..8]];

    public async Task InitializeAsync()
    {
        var repo = ScriptPackage.RepoRoot();
        var content = m_dir["content-v2"];
        CopyFolder(Path.Combine(repo, "content"), content);
        File.WriteAllText(Path.Combine(content, "content.json"), File.ReadAllText(Path.Combine(content, "content.json")).Replace("\"version\": 1", "\"version\": 2"));
        var levels = Path.Combine(content, "settings", "010_levels.sql");
        var sql = File.ReadAllText(levels).TrimEnd();
        Assert.EndsWith(");", sql);
        File.WriteAllText(levels, sql[..^1] + ",\n    (13, 'level_13_name', 'Level13', 'arena_c', 'joystick', 150, 12, 200.0, 120, 12, '[]');\n");
        // a large level file, so a download takes long enough to be cut at many points
        Directory.CreateDirectory(Path.Combine(content, "bundles", "extra_v2"));
        var big = new byte[8 << 20];
        new Random(16).NextBytes(big);
        File.WriteAllBytes(Path.Combine(content, "bundles", "extra_v2", "extra.bytes"), big);

        // a new module: the built one with bytes after its image, so the bundle that carries it changes
        var module = m_dir["Vorn.Hotfix.dll"];
        File.WriteAllBytes(module, [.. File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "hotfix", HotfixModuleStep.MODULE_FILE)), .. "module of version 2"u8]);
        var result = ContentBuilder.Build(ContentPipeline.Options(content, m_dir["out-v2"], m_dir["package-v2.zip"], module,
            signingKey: ContentPipeline.DefaultSigningKey(), publish: m_dir["published"]));
        Assert.True(result.Success, "the content build failed: " + result);
        m_server = await ResourceServer.StartAsync(m_dir["published"], 0);
    }

    public async Task DisposeAsync()
    {
        if (m_server != null)
            await m_server.DisposeAsync();
        m_dir.Dispose();
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }
}

public sealed class HotUpdateTests : IClassFixture<HotUpdateFixture>
{
    private const string INSTALLED = "script: the update is installed";
    private const string UP_TO_DATE = "script: the content is up to date";
    private const string SHOWS = "script: the title shows content ";
    private readonly HotUpdateFixture m_f;
    private readonly ITestOutputHelper m_out;

    public HotUpdateTests(HotUpdateFixture f, ITestOutputHelper output)
    {
        m_f = f;
        m_out = output;
    }

    [Fact]
    public async Task The_program_on_version_1_downloads_verifies_installs_and_reloads_into_version_2()
    {
        var home = m_f.NewHome();
        using (var game = new ChildGame(["--headless", "--data-dir", home, "--update-url", m_f.Url]))
        {
            await game.WaitFor(UP_TO_DATE);
            Assert.Equal(0, await game.Stop());
            var output = game.Output;
            Assert.Contains(SHOWS + "1 with 12 levels", output);
            Assert.Contains("script: update to version 2:", output);
            int installed = output.IndexOf(INSTALLED, StringComparison.Ordinal);
            Assert.True(installed < output.IndexOf(SHOWS + "2 with 13 levels", StringComparison.Ordinal), output);
            // the reload reads the bundle manifests, and so the new module's bundle, from the writable root
            Assert.Contains("InitBundle: " + Path.Combine(home, "zuframework", "AssetBundles"), output[installed..]);
        }
        Assert.Equal(2, Consistent(home)); // the live "patch" bundle, with the new module, is version 2's
        Assert.True(File.Exists(Path.Combine(home, "zuframework", "AssetBundles", "StandaloneLinux", "extra_v2")));

        // a later start without a server stays on version 2
        using var again = new ChildGame(["--headless", "--data-dir", home]);
        await again.WaitFor(SHOWS);
        Assert.Equal(0, await again.Stop());
        Assert.Contains(SHOWS + "2 with 13 levels", again.Output);
    }

    [Fact]
    public async Task A_bad_server_address_shows_the_failure_and_the_game_plays_on_with_its_content()
    {
        var home = m_f.NewHome();
        using var game = new ChildGame(["--headless", "--data-dir", home, "--update-url", "http://127.0.0.1:9/meta.json"]);
        await game.WaitFor("script: The update server cannot be reached");
        Assert.Equal(0, await game.Stop());
        Assert.Equal(1, Consistent(home));
    }

    // kill -9 at 20 points: 19 spread over the time an update takes here (measured first, as the
    // machine's load decides it) and one just after the switch; each next start finds one whole version
    [Fact]
    public async Task A_kill_at_any_of_20_points_of_an_update_is_followed_by_a_consistent_start()
    {
        const int POINTS = 20;
        double span;
        using (var probe = new ChildGame(["--headless", "--data-dir", m_f.NewHome(), "--update-url", m_f.Url]))
        {
            await probe.WaitFor("script: update to version 2:");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            await probe.WaitFor(INSTALLED);
            span = clock.Elapsed.TotalMilliseconds;
            Assert.Equal(0, await probe.Stop());
        }
        var versions = new int[POINTS];
        for (int batch = 0; batch < POINTS; batch += 5)
        {
            await Task.WhenAll(Enumerable.Range(batch, 5).Select(async point =>
            {
                var home = m_f.NewHome();
                using (var game = new ChildGame(["--headless", "--data-dir", home, "--update-url", m_f.Url]))
                {
                    if (point == POINTS - 1)
                        await game.WaitFor(INSTALLED);
                    else
                    {
                        await game.WaitFor("script: update to version 2:");
                        await Task.Delay(TimeSpan.FromMilliseconds(span * 1.2 * point / (POINTS - 2)));
                    }
                    game.Kill9();
                    await game.Exit();
                }
                using var next = new ChildGame(["--headless", "--data-dir", home]);
                await next.WaitFor(SHOWS);
                Assert.Equal(0, await next.Stop());
                versions[point] = Consistent(home);
                Assert.Contains($"{SHOWS}{versions[point]} with {(versions[point] == 2 ? 13 : 12)} levels", next.Output);
            }));
        }
        m_out.WriteLine($"{POINTS} kill points over {span:0} ms: {versions.Count(v => v == 1)} starts on version 1, {versions.Count(v => v == 2)} on version 2");
        Assert.Equal(2, versions[^1]);
    }

    /// <summary>
    /// The live content of a data folder is one whole version: every file of the live manifest
    /// (writable root first, then the package) has the listed hash, and no switch is half-done.
    /// </summary>
    private static int Consistent(string home)
    {
        var data = Path.Combine(home, "zuframework");
        Assert.False(File.Exists(Path.Combine(data, "update.commit")), "a committed switch was left unfinished");
        Assert.False(Directory.Exists(Path.Combine(data, "Staging")), "staging was left beside the live content");
        using var package = ZipFile.OpenRead(Path.Combine(AppContext.BaseDirectory, "package.zip"));
        byte[] Read(string name)
        {
            var path = Path.Combine(data, name);
            if (File.Exists(path))
                return File.ReadAllBytes(path);
            using var s = package.GetEntry("assets/" + name)!.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        }
        var manifest = new ResManifest();
        manifest.ParseBytes(Read("meta.json"), "meta.json");
        foreach (var (name, header) in manifest.AllResMd5())
            Assert.True(XxHash32.HashToUInt32(Read(name)).ToString("x8") == header.hash, $"{name} is not the file of version {manifest.AppVersionCode}");
        if (manifest.AppVersionCode == 1)
            Assert.False(File.Exists(Path.Combine(data, "AssetBundles", "StandaloneLinux", "extra_v2")), "a bundle of version 2 is live under version 1");
        return manifest.AppVersionCode;
    }
}
