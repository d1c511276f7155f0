/*
 * Builds a package, points the engine's path settings at the zip and loads a text, a template and
 * a scene from inside it. The path settings and the bundle and asset tables are static, so the
 * test saves the old folders first and restores them in the finally block.
 */
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Content.Tests;

public sealed class InstalledPackageTests
{
    [Fact]
    public async Task The_built_package_serves_the_bundle_manager_from_inside_the_archive()
    {
        using var c = new ContentFixture().Sample()
            .File("bundles/hud/Top.template", """{"name":"Top","components":[{"type":"IconHolder","fields":{"icons":[{"asset":"ui/sprites/button.png"}]}}]}""");
        Assert.True(c.Build().Success);
        var oldWritable = PathHelper.PersistentDataPath;
        var oldPackage = PathHelper.InstallPath;
        using var h = new EngineHarness();
        CoreState.Reset();
        try
        {
            // The install path is the zip itself, not a folder. It has to be set before the file
            // reader and the paths are initialised, and those before the bundle manager.
            PathHelper.SetPlatformFolders(Path.Combine(c.Root, "home"), Path.Combine(c.Out, "package.zip"));
            PackagedFileReader.Init();
            PathHelper.Init(EnumI18nType.kZh_cn);
            Assert.True(AssetBundleManager.Initialize());
            Assert.StartsWith("jar:file://", Bundles.bundles[AssetBundleManager.PlatformName].path);

            var title = AssetBundleManager.LoadResource<TextAsset>("text", "title")!;
            // The language chosen in PathHelper.Init selects the Zh-cn variant, although the
            // request names only "text".
            Assert.Equal("标题", ((TextAsset)title.asset!).Text);

            // a template whose field names a sprite of another bundle: that bundle came as a dependency
            var top = AssetBundleManager.LoadResource<Template>("hud", "Top")!;
            Assert.True(Bundles.bundles.ContainsKey("ui"));
            var copy = ((Template)top.asset!).Instantiate()!;
            Assert.Equal("Top(Clone)", copy.Name);
            var icon = copy.GetComponent<IconHolder>()!.icons![0];
            Assert.Equal((2, 2), (icon.Width, icon.Height));

            bool opened = false;
            AssetBundleManager.LoadScenesAsync("scenes", "Level1", false, () => opened = true);
            var end = DateTime.UtcNow.AddSeconds(10);
            // Loading advances only as frames are run, so the loop drives the engine until the
            // callback has fired and the scene exists. The ten-second limit turns a hang into a
            // failed check below.
            while (!(opened && h.Engine.Scenes.GetSceneByName("Level1") != null) && DateTime.UtcNow < end)
            {
                h.RunFrames(1);
                await Task.Delay(1);
            }
            var scene = h.Engine.Scenes.GetSceneByName("Level1");
            Assert.NotNull(scene);
            Assert.Equal("a", scene!.RootObjects[0].Node.GetChild(0).SceneObject.Name);
        }
        finally
        {
            // Runs even when a check fails. Loaded bundles and assets are dropped before the
            // archive reader closes, then the old folders are put back and the paths initialised
            // from them, so later tests do not look into the deleted package.
            Bundles.ClearCahe();
            Assets.assets.Clear();
            PackagedFileReader.Close();
            PathHelper.SetPlatformFolders(oldWritable, oldPackage);
            PathHelper.Init(EnumI18nType.kDefault);
            PathHelper.PurgeCachedEntries();
        }
    }
}
