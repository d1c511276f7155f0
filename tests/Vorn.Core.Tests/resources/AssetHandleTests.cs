/*
 * Follows asset handles and their bundles through loading, reference counting and collection. Each
 * test starts a harness, writes a small package with PackageFixture, calls
 * AssetBundleManager.Initialize to read its manifests, and then loads and releases by bundle and
 * asset name. Releasing only lowers a count; the unloading happens while a frame runs, so the
 * tests alternate between changing counts and running frames. Assets.assets and Bundles.bundles
 * are static lists of what is alive, which the tests inspect directly.
 */
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

public sealed class AssetHandleTests
{
    [Fact]
    public void Shared_handle_counts_and_unloads_on_the_next_frame_with_its_bundle()
    {
        using var h = CoreHarness.Start();
        using var pkg = new PackageFixture().Add("ui", "bundles/ui/title.txt").Write();
        Assert.True(AssetBundleManager.Initialize());

        var a = AssetBundleManager.LoadResource<TextAsset>("ui", "title");
        // Names are matched without regard to case, so this finds the handle already loaded and
        // adds a reference instead of making a second one.
        var b = AssetBundleManager.LoadResource<TextAsset>("ui", "Title");
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(2, a!.references);
        var text = (TextAsset)a.asset!;
        Assert.Equal("bundles/ui/title.txt", text.Text);
        Assert.Same(a, BaseAsssetBundleManager.GetAsset<Asset>("ui", "TITLE"));

        a.Release();
        // One of two references is left, so this frame must not collect the handle.
        h.RunFrames(1);
        Assert.Contains(a, Assets.assets);
        a.Release();
        a.Release(); // never below 0
        Assert.Equal(0, a.references);
        // The count is 0 but no frame has run since, so the bundle is still registered.
        Assert.True(Bundles.bundles.ContainsKey("ui"));

        h.RunFrames(1);
        Assert.DoesNotContain(a, Assets.assets);
        // A collected handle is emptied, path and object alike, so code that kept it finds nothing
        // in it.
        Assert.Equal("", a.assetPath);
        Assert.Null(a.asset);
        Assert.False(Bundles.bundles.ContainsKey("ui"));   // nothing else used it: same frame
        Assert.True(text.IsUnloaded);                        // unloading the bundle unloaded its objects
        Assert.Null(BaseAsssetBundleManager.GetAsset<Asset>("ui", "title"));
    }

    [Fact]
    public void A_manifest_read_afresh_hands_out_fresh_handles_not_the_emptied_ones()
    {
        using var h = CoreHarness.Start();
        using var pkg = new PackageFixture().Add("ui", "bundles/ui/title.txt").Write();
        Assert.True(AssetBundleManager.Initialize());
        var before = AssetBundleManager.LoadResource<TextAsset>("ui", "title")!;
        var oldText = (TextAsset)before.asset!;

        // a reload reads the manifests again, which unloads every bundle while the handle is held
        Assert.True(AssetBundleManager.Initialize());
        Assert.True(oldText.IsUnloaded);
        var after = AssetBundleManager.LoadResource<TextAsset>("ui", "title")!;
        Assert.NotSame(before, after);
        var text = Assert.IsType<TextAsset>(after.asset);
        Assert.False(text.IsUnloaded);
        Assert.Equal("bundles/ui/title.txt", text.Text);
        // The old handle loses its object although its reference was never released. Whoever held
        // it must load again to get a usable object.
        Assert.Null(before.asset);
        // The emptied handle still accepts its Release, so holders can keep loads and releases
        // paired across a reload.
        before.Release();
        after.Release();
    }

    [Fact]
    public void Dependencies_are_counted_across_bundles_and_freed_one_frame_after_another()
    {
        using var h = CoreHarness.Start();
        // Builds the chain a needs b, b needs c. Each bundle has one text asset, whose content is
        // its own path.
        using var pkg = new PackageFixture()
            .Add("a", "bundles/a/x.txt").Add("b", "bundles/b/y.txt").Add("c", "bundles/c/z.txt")
            .Depends("a", "b").Depends("b", "c")
            .Write();
        Assert.True(AssetBundleManager.Initialize());

        var x = AssetBundleManager.LoadResource<TextAsset>("a", "x")!;
        var bundleA = Bundles.bundles["a"];
        var bundleB = Bundles.bundles["b"];
        var bundleC = Bundles.bundles["c"];
        // The list is flattened: a names c as well, although it depends on it only through b.
        Assert.Equal(new[] { bundleB, bundleC }, bundleA.dependencies);
        // c counts 2 because both a and b hold it; b is held by a, and a by the asset x.
        Assert.Equal((1, 1, 2), (bundleA.references, bundleB.references, bundleC.references));

        // a second asset of b holds b (and through it c)
        var y = AssetBundleManager.LoadResource<TextAsset>("b", "y")!;
        Assert.Equal(2, bundleB.references);

        x.Release();
        h.RunFrames(1);
        Assert.False(Bundles.bundles.ContainsKey("a"));
        // Unloading a gives back its holds on both dependencies, taking b from 2 to 1 and c from 2
        // to 1.
        Assert.Equal((1, 1), (bundleB.references, bundleC.references));
        // Further frames change nothing, since y still holds b and b holds c.
        h.RunFrames(3);
        Assert.True(Bundles.bundles.ContainsKey("b"));
        Assert.True(Bundles.bundles.ContainsKey("c"));

        y.Release();
        h.RunFrames(1);
        Assert.False(Bundles.bundles.ContainsKey("b"));
        Assert.True(Bundles.bundles.ContainsKey("c"));  // c lost its last reference this frame
        h.RunFrames(1);
        Assert.False(Bundles.bundles.ContainsKey("c"));
        Assert.True(bundleC.assetBundle == null);
    }

    [Fact]
    public async Task A_pending_async_handle_is_returned_by_a_synchronous_load_and_completes_over_frames()
    {
        using var h = CoreHarness.Start();
        using var pkg = new PackageFixture().Add("ui", "bundles/ui/title.txt").Add("dep", "bundles/dep/d.txt").Depends("ui", "dep").Write();
        Assert.True(AssetBundleManager.Initialize());

        var called = new List<string>();
        AssetBundleManager.LoadResourceAsync<TextAsset>("ui", "title", (f, n) => called.Add(f + "/" + n));
        // The handle is listed as soon as the load is requested, before any frame has run, which
        // lets the synchronous call below find it unfinished.
        var async = Assets.assets.Single(a => a.assetPath == "bundles/ui/title.txt");
        Assert.IsType<BundleAssetAsync>(async);
        Assert.False(async.isDone);

        var sync = AssetBundleManager.LoadResource<TextAsset>("ui", "title");
        Assert.Null(sync);                  // not loaded yet: the same handle, without its object
        Assert.Equal(1, async.references);  // the failed synchronous call gave its reference back

        // The number of frames an asynchronous load takes is not fixed, so the test waits for the
        // callback instead of counting.
        await h.UntilAsync(() => called.Count > 0, "async load calls back");
        Assert.Equal(new[] { "ui/title" }, called);
        Assert.IsType<TextAsset>(async.asset);
        // The bundle was opened the asynchronous way as well, because the asynchronous asset
        // request came first; the synchronous call did not replace it.
        Assert.True(Bundles.bundles["ui"] is BundleAsync);
        Assert.Same(async, AssetBundleManager.LoadResource<TextAsset>("ui", "title"));
        // One reference belongs to the asynchronous load and one to this later call, so both must
        // be released before the handle can go.
        Assert.Equal(2, async.references);
    }

    [Fact]
    public async Task LoadResourcesQAsync_loads_in_map_order_one_after_the_other_and_empties_the_map()
    {
        using var h = CoreHarness.Start();
        using var pkg = new PackageFixture()
            .Add("f1", "bundles/f1/one.txt").Add("f2", "bundles/f2/two.txt").Add("f3", "bundles/f3/three.txt").Write();
        Assert.True(AssetBundleManager.Initialize());

        // The order differs from the alphabetical one, so sorted loading would fail. The test
        // relies on the dictionary enumerating in the order of insertion.
        var map = new Dictionary<string, string> { ["f2"] = "two", ["f1"] = "one", ["f3"] = "three" };
        var order = new List<string>();
        var started = new List<int>();
        AssetBundleManager.LoadResourcesQAsync(map, (f, n) =>
        {
            order.Add(f + "@" + n);
            // Handles are never released here, so the counts 1, 2, 3 show that each load starts
            // only after the callback of the one before.
            started.Add(Assets.assets.Count);
        });
        // only the first entry is under way
        Assert.Single(Assets.assets);
        await h.UntilAsync(() => order.Count == 3, "three loads");
        Assert.Equal(new[] { "f2@two", "f1@one", "f3@three" }, order);
        Assert.Equal(new[] { 1, 2, 3 }, started);
        // The caller's own dictionary is emptied, so it cannot be reused for a second run without
        // filling it again.
        Assert.Empty(map);
    }

    [Fact]
    public void A_failed_entry_stops_the_queue_without_calling_back()
    {
        using var h = CoreHarness.Start();
        using var log = new LogCapture();
        using var pkg = new PackageFixture().Add("f1", "bundles/f1/one.txt").Write();
        Assert.True(AssetBundleManager.Initialize());

        // The bad entry stands first, so the good one behind it shows whether the queue goes on.
        var map = new Dictionary<string, string> { ["nope"] = "missing", ["f1"] = "one" };
        var order = new List<string>();
        AssetBundleManager.LoadResourcesQAsync(map, (f, n) => order.Add(f));
        h.RunFrames(20);
        Assert.Empty(order);
        // Both entries are still there, the failed one included: an entry leaves the map only
        // after it has loaded.
        Assert.Equal(2, map.Count);
        Assert.True(log.Has("could not load res missing from nope"));
    }

    [Fact]
    public void Ignored_paths_are_never_collected_and_bring_their_dependencies()
    {
        using var h = CoreHarness.Start();
        using var pkg = new PackageFixture().Add("ui", "bundles/ui/title.txt").Depends("ui", "base").Write();
        Assets.Add2IgnoreList("bundles/ui/title.txt");
        Assert.Empty(Assets.s_ignoreList);   // no engine manifest yet: nothing happens
        Assert.True(AssetBundleManager.Initialize());

        Assets.Add2IgnoreList("ui");
        Assets.Add2IgnoreList("bundles/ui/title.txt");
        Assets.Add2IgnoreList("ui");
        // The dependency goes in before the bundle that needs it. The asset path adds only itself
        // because its bundle is already listed, and the repeated "ui" adds nothing.
        Assert.Equal(new[] { "base", "ui", "bundles/ui/title.txt" }, Assets.s_ignoreList);

        var a = AssetBundleManager.LoadResource<TextAsset>("ui", "title")!;
        // Once force-released, the handle stays alive only through the ignore list. Taking its
        // path off the list is then enough for the next frame to collect it, with no further
        // release.
        a.ForceRelease();
        h.RunFrames(5);
        Assert.Contains(a, Assets.assets);
        Assert.NotNull(a.asset);

        Assets.RemoveFromIgnoreList("bundles/ui/title.txt");
        h.RunFrames(1);
        Assert.DoesNotContain(a, Assets.assets);
    }

    [Fact]
    public void Owner_destruction_releases_one_or_two_frames_later()
    {
        using var h = CoreHarness.Start();
        using var pkg = new PackageFixture().Add("ui", "bundles/ui/title.txt").Write();
        Assert.True(AssetBundleManager.Initialize());

        var owner = new SceneObject("owner");
        var a = AssetBundleManager.LoadResource<TextAsset>("ui", "title")!;
        // Ties the reference from this load to the owner's lifetime, so the test makes no Release
        // call of its own. While the owner lives, frames leave the count at 1.
        AssetBundleManager.AutoReleaseOnDestroy(owner, a);
        h.RunFrames(3);
        Assert.Equal(1, a.references);

        SceneObject.Destroy(owner);
        h.RunFrames(1);  // destroyed at the end of this frame
        int frames = h.Until(() => a.references == 0, 5, "release after destruction");
        // Allows two frames so that the test does not depend on whether the release check runs
        // before or after the owner's destruction within a frame.
        Assert.InRange(frames, 1, 2);
        // The pair of owner and handle must be dropped after the release, or a later pass would
        // meet it again.
        Assert.Empty(ReleaseAssetOnDestroy.Instance.relationList);
    }

    [Fact]
    public void An_object_of_the_wrong_type_is_refused_and_its_handle_collected()
    {
        using var h = CoreHarness.Start();
        using var log = new LogCapture();
        using var pkg = new PackageFixture().Add("ui", "bundles/ui/title.txt").Write();
        Assert.True(AssetBundleManager.Initialize());

        // The asset exists but is text, so asking for a Texture returns null and logs. As with the
        // absent name below, the failed call keeps no reference, which lets a single frame clear
        // the handles and the bundle.
        Assert.Null(AssetBundleManager.LoadResource<Texture>("ui", "title"));
        Assert.True(log.Has("could not load res title from ui"));
        Assert.Null(AssetBundleManager.LoadResource<TextAsset>("ui", "absent"));
        h.RunFrames(1);
        Assert.Empty(Assets.assets);
        Assert.DoesNotContain("ui", Bundles.bundles.Keys);
    }
}
