/*
 * Covers scene loading, damaged or missing bundle files and bundles fetched over HTTP. Each test
 * writes a package with PackageFixture, initialises the manager and then steps frames through the
 * harness until a handle or callback reports the result. Files are damaged only after Write, so
 * the manifest still describes the intact bundles. For the remote case TinyServer serves the
 * package folder and a resolver sends one bundle name to it; that resolver and the cache folder
 * are static and have to be put back.
 */
using System.Net;
using System.Net.Sockets;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

public sealed class SceneAndFailureTests
{
    /// <summary>
    /// The root object's name differs from the scene's name, so finding it proves that the content
    /// came from this bundle.
    /// </summary>
    private const string SCENE_JSON = "[{\"name\":\"from Level1\"}]";

    [Fact]
    public async Task Scene_handles_lose_a_reference_at_every_StartUnload_and_others_are_reported()
    {
        using var h = CoreHarness.Start();
        using var log = new LogCapture();
        using var pkg = new PackageFixture()
            .Add("scenes", "bundles/scenes/Level1.scene", BundleLoaders.SCENE, PackageFixture.Text(SCENE_JSON))
            .Add("ui", "bundles/ui/title.txt").Write();
        Assert.True(AssetBundleManager.Initialize());

        // The same scene is asked for twice, which puts two references on one handle; the two
        // StartUnload calls below take them away one by one.
        var scene = AssetBundleManager.LoadLevelAsync("scenes", "Level1", false)!;
        AssetBundleManager.LoadLevelAsync("scenes", "Level1", false);
        Assert.IsType<SceneAssetAsync>(scene);
        await h.UntilAsync(() => scene.isDone, "scene bundle");
        var text = AssetBundleManager.LoadResource<TextAsset>("ui", "title")!;
        Assert.Null(AssetBundleManager.LoadLevelAsync("scenes", "nope", false));
        Assert.True(log.Has("could not load res nope from scenes"));

        var progress = new List<(int, int)>();
        int finished = 0;
        // The scene goes from two references to one. The text keeps its single reference and is
        // only reported, in a message that gives its count as 1 and asks whether it is meant to
        // stay. Progress counts both handles, hence (1, 2) and (2, 2).
        AssetBundleManager.StartUnload(() => finished++, (i, n) => progress.Add((i, n)), force: true);
        Assert.Equal(1, scene.references);
        Assert.Equal(1, text.references);
        Assert.True(log.Has("引用计数为1,请确认是否是不需要清理的资源:bundles/ui/title.txt"));
        Assert.Equal(new[] { (1, 2), (2, 2) }, progress);
        Assert.Equal(1, finished);
        Assert.Null(BaseAsssetBundleManager.GetAsset<Asset>("ui", "title")); // the name map is emptied

        // Both callbacks may be null. This call takes the scene's last reference, and the next
        // frame removes the handle; the text stays loaded although its name no longer finds it.
        AssetBundleManager.StartUnload(null, null, false);
        Assert.Equal(0, scene.references);
        h.RunFrames(1);
        Assert.DoesNotContain(scene, Assets.assets);
        Assert.Contains(text, Assets.assets);
    }

    [Fact]
    public async Task LoadScenesAsync_opens_the_scene_from_its_bundle_through_the_scene_manager()
    {
        using var h = CoreHarness.Start();
        using var pkg = new PackageFixture()
            .Add("scenes", "bundles/scenes/Level1.scene", BundleLoaders.SCENE, PackageFixture.Text(SCENE_JSON)).Write();
        Assert.True(AssetBundleManager.Initialize());
        {
            bool called = false;
            AssetBundleManager.LoadScenesAsync("scenes", "Level1", false, () => called = true);
            // Waits for the callback and for the scene itself, so the test does not depend on
            // which of the two comes first.
            await h.UntilAsync(() => called && h.Engine.Scenes.GetSceneByName("Level1") != null, "scene opens");
            var opened = h.Engine.Scenes.GetSceneByName("Level1");
            Assert.NotNull(opened);
            Assert.Equal("from Level1", opened!.RootObjects[0].Name);
            Assert.NotNull(SceneObject.Find(Assets.OBJECT_NAME)); // the collector survives the scene change
        }
        // no handle for the name: the callback comes at once
        bool direct = false;
        AssetBundleManager.LoadScenesAsync("scenes", "Missing", false, () => direct = true);
        // The frames give a deferred callback its chance as well; the check only needs it to have
        // run by then.
        h.RunFrames(2);
        Assert.True(direct);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("no-index")]
    // a directory claiming an index larger than the file: an escaping overflow once left the
    // bundle registered with neither an archive nor an error
    [InlineData("index-claims-4G")]
    [InlineData("index-claims-2G")]
    public async Task A_damaged_bundle_sets_its_error_and_the_frame_goes_on(string damage)
    {
        using var h = CoreHarness.Start();
        using var log = new LogCapture();
        using var pkg = new PackageFixture().Add("ui", "bundles/ui/title.txt").Add("fx", "bundles/fx/spark.txt").Write();
        var file = pkg.PathOf("ui");
        // The intact bytes are read first because three of the cases are made from them.
        var bytes = File.ReadAllBytes(file);
        // Half a zip file has lost the directory at its end. The two claimed sizes lie on either
        // side of the signed 32-bit limit: 0x7FFFFFFF is 2147483647, the largest int, while
        // 0xFFFFFFFF no longer fits one. The last arm serves "no-index", a valid zip without the
        // index entry.
        File.WriteAllBytes(file, damage switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "garbage" => PackageFixture.Text("not a zip at all"),
            "index-claims-4G" => BundleArchiveTests.Claim(bytes, BundleArchive.INDEX_ENTRY, 24, 0xFFFFFFFF),
            "index-claims-2G" => BundleArchiveTests.Claim(bytes, BundleArchive.INDEX_ENTRY, 24, 0x7FFFFFFF),
            _ => ZipWithoutIndex(),
        });
        // Initialising still succeeds, as the damage to ui shows only when that bundle is loaded.
        Assert.True(AssetBundleManager.Initialize());

        Assert.Null(AssetBundleManager.LoadResource<TextAsset>("ui", "title"));
        // The failed bundle is still registered here because no frame has run since the load; its
        // error must be read before the frames below remove it.
        var err = Bundles.bundles["ui"].error;
        Assert.NotNull(err);
        Assert.StartsWith(file + " LoadFromFile failed.", err);
        Assert.Contains("not a readable bundle", err);
        // asked again while registered, the same failure answers: never an empty bundle without a reason
        Assert.Null(AssetBundleManager.LoadResource<TextAsset>("ui", "title"));
        Assert.Equal(err, Bundles.bundles["ui"].error);

        bool done = false;
        // An intact bundle must still load after the failure, which shows that the update loop was
        // not stopped by it.
        AssetBundleManager.LoadResourceAsync<TextAsset>("fx", "spark", (_, _) => done = true);
        await h.UntilAsync(() => done, "another bundle still loads");
        h.RunFrames(2);
        Assert.DoesNotContain("ui", Bundles.bundles.Keys);
    }

    private static byte[] ZipWithoutIndex()
    {
        using var ms = new MemoryStream();
        // The inner using has to end before ToArray, since ZipArchive writes its directory on
        // disposal; the last argument keeps the stream open for that read.
        using (var z = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
            z.CreateEntry("objects/x");
        return ms.ToArray();
    }

    [Fact]
    public async Task An_async_load_of_a_missing_file_reports_the_async_failure()
    {
        using var h = CoreHarness.Start();
        using var pkg = new PackageFixture().Add("ui", "bundles/ui/title.txt").Write();
        Assert.True(AssetBundleManager.Initialize());
        // Deleted after Initialize, so the manifest still knows the bundle and the failure comes
        // from opening the file.
        File.Delete(pkg.PathOf("ui"));
        var handle = Assets.LoadAsync<TextAsset>("bundles/ui/title.txt");
        await h.UntilAsync(() => handle.isDone, "failure is done");
        // A failed handle still becomes done, with a null asset; the reason is kept on the bundle.
        Assert.Null(handle.asset);
        Assert.Contains("LoadFromFile", Bundles.bundles["ui"].error ?? ""); // an unresolved name has an empty path
    }

    [Fact]
    public async Task Remote_bundles_come_through_the_download_cache_keyed_by_version()
    {
        using var h = CoreHarness.Start();
        using var pkg = new PackageFixture().Add("ui", "bundles/ui/title.txt").Write();
        // The cache lies inside the package folder, so it starts empty and goes away with the
        // fixture.
        var cache = Path.Combine(pkg.Dir, "cache");
        var oldFolder = BundleCache.Folder;
        BundleCache.Folder = cache;
        using var server = new TinyServer(pkg.Dir);
        // Only ui is sent to the server and other names resolve as usual, so Hits counts requests
        // for this bundle alone.
        TestDoors.ResolveFile = name => name == "ui" ? server.Prefix + "ui" : AssetBundleManager.DefaultResolve(name);
        try
        {
            Assert.True(AssetBundleManager.Initialize());
            bool done = false;
            AssetBundleManager.LoadResourceAsync<TextAsset>("ui", "title", (_, _) => done = true);
            await h.UntilAsync(() => done, "download");
            Assert.IsType<BundleWWW>(Bundles.bundles["ui"]);
            Assert.Equal(1, server.Hits);
            // The cache entry is found by address and manifest hash together, so a bundle with a
            // new hash counts as not cached.
            Assert.True(BundleCache.IsCached(server.Prefix + "ui", Bundles.manifest!.GetAssetBundleHash("ui")));

            // unload, then load again: the cache answers
            var handle = BaseAsssetBundleManager.GetAsset<Asset>("ui", "title")!;
            // Gives back the reference taken by the load. The bundle must really be gone before
            // the second load, or the loaded copy would answer and the cache would not be tested.
            handle.Release();
            h.RunFrames(2);
            Assert.DoesNotContain("ui", Bundles.bundles.Keys);
            done = false;
            AssetBundleManager.LoadResourceAsync<TextAsset>("ui", "title", (_, _) => done = true);
            await h.UntilAsync(() => done, "from cache");
            Assert.Equal(1, server.Hits);
        }
        finally
        {
            // Both settings are static, so they are restored even when an assertion fails;
            // otherwise later tests would ask a stopped server.
            TestDoors.ResolveFile = null;
            BundleCache.Folder = oldFolder;
        }
    }
}

/// <summary>A static file server on 127.0.0.1 for one test; counts requests; stops when disposed.</summary>
internal sealed class TinyServer : IDisposable
{
    private readonly HttpListener m_listener = new();
    private readonly string m_root;
    private readonly Task m_loop;
    private int m_hits;

    public TinyServer(string root)
    {
        m_root = root;
        // Port 0 lets the system choose a free port. HttpListener needs a definite number in its
        // prefix, so the probe is opened only to learn one and is stopped before the listener
        // takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Prefix = $"http://127.0.0.1:{port}/";
        m_listener.Prefixes.Add(Prefix);
        m_listener.Start();
        // Must come after Start, because the loop ends at once if the listener is not yet
        // listening.
        m_loop = Task.Run(Serve);
    }

    public string Prefix { get; }
    /// <summary>
    /// The serving task counts while the test thread reads, hence the volatile read here and the
    /// interlocked increment there.
    /// </summary>
    public int Hits => Volatile.Read(ref m_hits);
    /// <summary>When set, every answer is this instead of the file.</summary>
    public byte[]? Override { get; set; }

    /// <summary>
    /// Answers one request at a time. Stopping the listener makes the pending wait throw, and the
    /// catch turns that into a normal return, so Dispose can wait for the task without getting an
    /// exception from it.
    /// </summary>
    private async Task Serve()
    {
        while (m_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await m_listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Counted before the answer is sent, so a client that has its response is already
            // included; requests answered with 404 count too.
            Interlocked.Increment(ref m_hits);
            // The leading slash has to go, as Path.Combine drops the root when the second part is
            // itself rooted: "/ui" becomes "ui" under m_root.
            var file = Path.Combine(m_root, ctx.Request.Url!.AbsolutePath.TrimStart('/'));
            // An Override also answers for files that do not exist, with status 200.
            var body = Override ?? (File.Exists(file) ? File.ReadAllBytes(file) : null);
            ctx.Response.StatusCode = body == null ? 404 : 200;
            if (body != null)
                await ctx.Response.OutputStream.WriteAsync(body);
            // Completes the response; without it a client would keep waiting, even for an empty
            // 404.
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        // Stopping ends the pending wait in Serve, and the task then gets up to five seconds to
        // finish a request in progress.
        m_listener.Stop();
        m_listener.Close();
        m_loop.Wait(TimeSpan.FromSeconds(5));
    }
}
