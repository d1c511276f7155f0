/*
 * Tests bundle archives from writing to loading, unloading and caching, mostly on small bundles
 * built in memory by Sample. Damage is made by cutting the bytes, by writing a bad index or by
 * overwriting a size field with Claim, and the error text or the null result is then checked. The
 * cache tests tell copies apart by the text inside them and by the number of requests served.
 * BundleCache.Folder is static, so the constructor points it into a temporary folder and Dispose
 * puts it back.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorn.Engine.Tests;

public sealed class BundleArchiveTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "vorn-bundle-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the folder as it was
    /// before the redirect.
    /// </summary>
    private readonly string m_oldCache = BundleCache.Folder;

    public BundleArchiveTests()
    {
        Directory.CreateDirectory(m_dir);
        BundleCache.Folder = Path.Combine(m_dir, "cache");
    }

    public void Dispose()
    {
        BundleCache.Folder = m_oldCache;
        Directory.Delete(m_dir, true);
    }

    private static byte[] Png() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACAQMAAABIeJ9nAAAAA1BMVEX/AAAZ4gk3AAAADElEQVQI12NgYGAAAAAEAAEnNCcKAAAAAElFTkSuQmCC");

    /// <summary>
    /// One object each of three kinds. The text is the only thing that varies, so a test can tell
    /// from "title" which copy it was given.
    /// </summary>
    private static byte[] Sample(string text = "hello") => new BundleWriter("ui")
        .Add("title.txt", BundleLoaders.TEXT_ASSET, Encoding.UTF8.GetBytes(text))
        .Add("pic.png", BundleLoaders.TEXTURE, Png())
        .Add("Level1.scene", BundleLoaders.SCENE, Encoding.UTF8.GetBytes("{}"))
        .ToBytes();

    [Fact]
    public void Objects_decode_by_kind_and_type_and_are_marked_unloaded_with_their_bundle()
    {
        var path = Path.Combine(m_dir, "ui");
        File.WriteAllBytes(path, Sample());
        var a = BundleArchive.LoadFromFile(path, out var error);
        Assert.Null(error);
        Assert.Equal("ui", a!.Name);
        // Names match whatever their case and with or without the extension: "TITLE.txt" here and
        // "title" below give the same instance.
        var text = a.LoadAsset<TextAsset>("TITLE.txt");
        Assert.Equal("hello", text!.Text);
        Assert.Same(text, a.LoadAsset("title", typeof(object)));
        Assert.Null(a.LoadAsset<Texture>("title"));           // a text is no texture
        var tex = a.LoadAsset<Texture>("pic")!;
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        Assert.Equal("pic", BundleArchive.NameOf(tex));
        Assert.Equal(3, a.LoadAllAssets().Length);
        Assert.Equal(new[] { "Level1.scene" }, a.GetAllScenePaths());
        Assert.Contains(a, BundleArchive.LiveArchives());

        // Unloading with true marks the objects already handed out, makes later loads return null
        // and takes the archive off the live list.
        a.Unload(true);
        Assert.True(text.IsUnloaded);
        Assert.True(BundleArchive.IsObjectUnloaded(tex));
        Assert.Null(a.LoadAsset<TextAsset>("title"));
        Assert.DoesNotContain(a, BundleArchive.LiveArchives());
    }

    [Fact]
    public void A_sprite_shares_its_texture_and_takes_rect_pivot_and_border_from_its_settings()
    {
        var meta = new System.Text.Json.Nodes.JsonObject
        {
            ["rect"] = new System.Text.Json.Nodes.JsonArray(0, 0, 1, 2),
            ["pivot"] = new System.Text.Json.Nodes.JsonArray(0, 1),
            ["border"] = new System.Text.Json.Nodes.JsonArray(1, 0, 0, 0),
        };
        // Both objects have the same name and the same data entry, so only the requested type
        // tells them apart, and the sprite must reuse the texture instead of decoding a second
        // one.
        var bytes = new BundleWriter("ui").AddData("objects/pic.png", Png())
            .AddObject("pic", "pic.png", BundleLoaders.TEXTURE, "objects/pic.png")
            .AddObject("pic", "pic.png", BundleLoaders.SPRITE, "objects/pic.png", meta)
            .ToBytes();
        var a = BundleArchive.LoadFromMemory(bytes, "mem", out _)!;
        var sprite = a.LoadAsset<Sprite>("pic")!;
        Assert.Same(a.LoadAsset<Texture>("pic"), sprite.Texture);
        Assert.Equal(new RectF(0, 0, 1, 2), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0, 1), sprite.Pivot);
        Assert.True(sprite.HasBorder);
        // Objects come back in the order they were added.
        Assert.Equal(new object[] { sprite.Texture, sprite }, a.LoadAllAssets());
        a.Unload(true);
    }

    [Fact]
    public void Writing_the_same_objects_twice_gives_the_same_bytes()
    {
        // The cache test below relies on this when it compares a stored file with a newly written
        // sample.
        Assert.Equal(Sample(), Sample());
        Assert.NotEqual(Sample("a"), Sample("b"));
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("truncated", "not a readable bundle")]
    [InlineData("bad-index", "not a readable bundle")]
    [InlineData("missing-entry", "names the missing entry")]
    // a damaged directory claiming sizes the archive cannot hold: refused before anything is allocated
    [InlineData("index-claims-4G", "'bundle.index' claims 4294967295 bytes")]
    [InlineData("index-claims-2G", "'bundle.index' claims 2147483647 bytes")]
    [InlineData("index-packed-4G", "'bundle.index' claims 4294967295 packed bytes")]
    [InlineData("index-claims-more", "'bundle.index' ends after")]
    public void A_damaged_file_gives_the_path_and_the_reason(string damage, string reason)
    {
        var path = Path.Combine(m_dir, damage);
        var good = Sample();
        // "missing" has no case, so no file is written and the load meets a path that doesn't
        // exist.
        switch (damage)
        {
            case "index-claims-4G": File.WriteAllBytes(path, Claim(good, BundleArchive.INDEX_ENTRY, 24, 0xFFFFFFFF)); break;
            // 0x7FFFFFFF is 2147483647, the largest int, so a check that only looks for a negative
            // size would let it pass.
            case "index-claims-2G": File.WriteAllBytes(path, Claim(good, BundleArchive.INDEX_ENTRY, 24, 0x7FFFFFFF)); break;
            case "index-packed-4G": File.WriteAllBytes(path, Claim(good, BundleArchive.INDEX_ENTRY, 20, 0xFFFFFFFF)); break;
            // 4000 is a believable size, so this one comes to light only while reading, when the
            // data ends too early.
            case "index-claims-more": File.WriteAllBytes(path, Claim(good, BundleArchive.INDEX_ENTRY, 24, 4000)); break;
            // A zip without a comment ends in a 22-byte record that locates its directory; cutting
            // 30 bytes removes it whole.
            case "truncated": File.WriteAllBytes(path, good[..(good.Length - 30)]); break;
            case "bad-index":
                using (var z = new System.IO.Compression.ZipArchive(File.Create(path), System.IO.Compression.ZipArchiveMode.Create))
                using (var s = z.CreateEntry(BundleArchive.INDEX_ENTRY).Open())
                    s.Write("{\"format\":1,\"objects\":[{\"name\":1}]}"u8);
                break;
            case "missing-entry":
                using (var z = new System.IO.Compression.ZipArchive(File.Create(path), System.IO.Compression.ZipArchiveMode.Create))
                using (var s = z.CreateEntry(BundleArchive.INDEX_ENTRY).Open())
                    s.Write("{\"format\":1,\"name\":\"x\",\"objects\":[{\"name\":\"a\",\"file\":\"a.txt\",\"kind\":\"TextAsset\",\"data\":\"objects/a.txt\"}]}"u8);
                break;
        }
        Assert.Null(BundleArchive.LoadFromFile(path, out var error));
        Assert.Contains(path, error);
        Assert.Contains(reason, error);
    }

    /// <summary>The archive with one size field of an entry's directory record (20 packed, 24 unpacked) overwritten.</summary>
    public static byte[] Claim(byte[] zip, string entry, int field, uint value)
    {
        // Works on a copy, so the caller's bytes stay intact.
        var bytes = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entry);
        // Looks for the signature that opens each directory record. A record has 46 fixed bytes,
        // with the name's length at offset 28 and the name right after them. On another name, or a
        // chance match inside packed data, the search goes on 4 bytes further, past the signature
        // just seen.
        for (int at = 0, i; (i = bytes.AsSpan(at).IndexOf("PK\u0001\u0002"u8)) >= 0; at += 4)
        {
            at += i;
            int nameLength = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 28));
            if (bytes.AsSpan(at + 46, nameLength).SequenceEqual(name))
            {
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at + field), value);
                return bytes;
            }
        }
        // Failing here keeps a mistyped entry name from turning into a test of an undamaged
        // archive.
        throw new InvalidOperationException(entry + " is not in the archive");
    }

    [Fact]
    public void A_data_entry_claiming_gigabytes_is_refused_without_allocating_them()
    {
        // The index is untouched, so the archive opens without error and the false size matters
        // only when the entry is read.
        var bytes = Claim(Sample(), "objects/title.txt", 24, 0x7FFFFFFF);
        var a = BundleArchive.LoadFromMemory(bytes, "mem", out var error)!;
        Assert.Null(error);
        // Counts allocations of this thread alone, which is enough because both reads run on it.
        // The limit of 16 << 20 is 16,777,216 bytes, far below the 2,147,483,647 claimed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(a.LoadAsset<TextAsset>("title"));
        Assert.Null(a.ReadData("objects/title.txt"));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16 << 20);
        // One bad entry must not spoil the others, so the picture still loads.
        Assert.Equal("(2, 2)", a.LoadAsset<Texture>("pic") is { } t ? (t.Width, t.Height).ToString() : "");
        a.Unload(true);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("index-claims-4G")]
    [InlineData("empty")]
    public async Task A_damaged_cached_copy_is_evicted_and_fetched_again(string damage)
    {
        var source = Path.Combine(m_dir, "served");
        File.WriteAllBytes(source, Sample("fresh"));
        var url = new Uri(source).AbsoluteUri;
        var v = new Hash128(3, 1, 4, 1);
        // The damaged copy is planted at the very path the cache uses for this address and
        // version, so the load finds it before it fetches anything.
        var cached = BundleCache.CachePath(url, v);
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        // The planted copy says "stale" and the source "fresh", so the loaded text shows which one
        // was used.
        var good = Sample("stale");
        File.WriteAllBytes(cached, damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "garbage" => Encoding.UTF8.GetBytes("not a zip"),
            "index-claims-4G" => Claim(good, BundleArchive.INDEX_ENTRY, 24, 0xFFFFFFFF),
            _ => [],
        });

        // The first round meets the damaged copy, the second the file that replaced it.
        for (int i = 0; i < 2; i++)
        {
            var r = BundleArchive.LoadFromCacheOrDownload(url, v);
            var end = DateTime.UtcNow.AddSeconds(10);
            // No frames are run here, so the request has to finish without them. The deadline
            // turns a hang into a failed assertion.
            while (!r.IsDone && DateTime.UtcNow < end)
                await Task.Delay(2);
            Assert.True(r.IsDone);
            Assert.Null(r.Error);
            Assert.Equal("fresh", r.Archive!.LoadAsset<TextAsset>("title")!.Text);
            r.Archive.Unload(true);
            // the damaged copy was replaced by the fetched one
            Assert.Equal(Sample("fresh"), File.ReadAllBytes(cached));
        }
    }

    [Fact]
    public async Task Asynchronous_loads_complete_on_the_main_thread_during_a_frame()
    {
        using var h = new EngineHarness();
        var path = Path.Combine(m_dir, "ui");
        File.WriteAllBytes(path, Sample());
        var r = BundleArchive.LoadFromFileAsync(path);
        // No managed thread has the id -1, so any other value shows that the callback ran.
        int completedOn = -1;
        r.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!r.IsDone && DateTime.UtcNow < end)
        {
            // Frames are run inside the wait because completion is delivered during one; waiting
            // alone would only reach the deadline.
            h.RunFrames(1);
            await Task.Delay(1);
        }
        Assert.True(r.IsDone);
        Assert.NotEqual(-1, completedOn);
        var o = r.Archive!.LoadAssetAsync("title", typeof(TextAsset));
        // Shares the deadline set above, so both loads together get 10 seconds.
        while (!o.IsDone && DateTime.UtcNow < end)
        {
            h.RunFrames(1);
            await Task.Delay(1);
        }
        Assert.Equal("hello", ((TextAsset)o.Asset!).Text);
        r.Archive.Unload(true);
    }

    [Fact]
    public async Task The_download_cache_keys_by_version_and_never_stores_a_damaged_copy()
    {
        var served = Sample("v1");
        var hits = 0;
        using var listener = new HttpListener();
        // HttpListener needs a definite port, so a socket bound to port 0 gets a free one from the
        // system; it is read before the socket is closed.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var prefix = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
        probe.Stop();
        listener.Prefixes.Add(prefix);
        listener.Start();
        var loop = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending call throw, and that is how the loop
                // ends.
                try { ctx = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                // Each request counts, so an unchanged number proves that a load was answered from
                // the cache.
                Interlocked.Increment(ref hits);
                if (ctx.Request.Url!.AbsolutePath == "/missing")
                    ctx.Response.StatusCode = 404;
                else
                    await ctx.Response.OutputStream.WriteAsync(Volatile.Read(ref served));
                ctx.Response.Close();
            }
        });

        // Returns failed requests too, so the caller has to check Archive or Error.
        async Task<BundleCreateRequest> Load(string url, Hash128 v)
        {
            var r = BundleArchive.LoadFromCacheOrDownload(url, v);
            var end = DateTime.UtcNow.AddSeconds(10);
            while (!r.IsDone && DateTime.UtcNow < end)
                await Task.Delay(2);
            Assert.True(r.IsDone);
            return r;
        }

        var url = prefix + "ui";
        var v1 = new Hash128(1, 2, 3, 4);
        var first = await Load(url, v1);
        Assert.Equal("v1", first.Archive!.LoadAsset<TextAsset>("title")!.Text);
        first.Archive.Unload(true);
        Assert.True(BundleCache.IsCached(url, v1));
        var again = await Load(url, v1);
        // Still one request after two loads: the second came from the cache.
        Assert.Equal(1, Volatile.Read(ref hits));
        again.Archive!.Unload(true);

        // The address stays the same while version and content change. The copy kept for v1 must
        // not answer, so the count rises to 2.
        Volatile.Write(ref served, Sample("v2"));
        var v2 = new Hash128(5, 6, 7, 8);
        var second = await Load(url, v2);
        Assert.Equal("v2", second.Archive!.LoadAsset<TextAsset>("title")!.Text);
        Assert.Equal(2, Volatile.Read(ref hits));
        second.Archive.Unload(true);

        // Half a bundle is served for a version not yet cached. The load must fail and leave
        // nothing behind that a later load would take for a good copy.
        Volatile.Write(ref served, served[..(served.Length / 2)]);
        var v3 = new Hash128(9, 9, 9, 9);
        var damaged = await Load(url, v3);
        Assert.Null(damaged.Archive);
        Assert.Contains("not a readable bundle", damaged.Error);
        Assert.False(BundleCache.IsCached(url, v3));

        // v1 is cached only for the other address, so this load does reach the server and gets its
        // 404.
        var missing = await Load(prefix + "missing", v1);
        Assert.Contains("404", missing.Error);
        var ftp = await Load("ftp://127.0.0.1/ui", v1);
        Assert.Contains("not an http://", ftp.Error);

        var file = Path.Combine(m_dir, "local");
        File.WriteAllBytes(file, Sample("file"));
        // A file address goes through the same call, and v1 can be used again because the address
        // is part of the key.
        var fromFile = await Load(new Uri(file).AbsoluteUri, v1);
        Assert.Equal("file", fromFile.Archive!.LoadAsset<TextAsset>("title")!.Text);
        fromFile.Archive.Unload(true);

        listener.Stop();
        // Awaiting the loop brings any unexpected exception inside it into the test, and the limit
        // keeps a stuck loop from hanging the run.
        await loop.WaitAsync(TimeSpan.FromSeconds(5));
    }
}
