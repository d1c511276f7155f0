/*
 * Writes a package of two one-sprite bundles, starts the bundle manager over it and follows a
 * sprite from first load to unload. A found sprite is cached, a missing one is replaced by the
 * sprite in res_uicommon, and destroying the owner lets the bundle go. The package has to be
 * written before Initialize, and the owner has to exist before the loads tied to it.
 */
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

public sealed class SpriteLookupTests
{
    private static readonly byte[] PNG = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACAQMAAABIeJ9nAAAAA1BMVEX/AAAZ4gk3AAAADElEQVQI12NgYGAAAAAEAAEnNCcKAAAAAElFTkSuQmCC");

    [Fact]
    public void A_missing_sprite_falls_back_to_the_null_sprite_and_owners_hold_the_bundle()
    {
        using var h = CoreHarness.Start();
        using var pkg = new PackageFixture()
            .Add("icons", "bundles/icons/a.png", BundleLoaders.SPRITE, PNG, key: "icons@icons")
            .Add("res_uicommon", "bundles/res_uicommon/btn_com_1009.png", BundleLoaders.SPRITE, PNG, key: "res_uicommon@res_uicommon")
            .Write();
        Assert.True(AssetBundleManager.Initialize());
        var owner = new SceneObject("owner").AddComponent<Runloop>();

        var a = AssetBundleManager.LoadSprite(owner, "icons", "a");
        Assert.Equal("a", a!.Name);
        Assert.Equal((2, 2), (a.Texture.Width, a.Texture.Height));
        Assert.Same(a, AssetBundleManager.LoadSprite(owner, "icons", "a")); // from the texture map
        var handle = BaseAsssetBundleManager.GetAsset<Asset>("icons", "icons")!;
        Assert.Equal(2, handle.references);

        var fallback = AssetBundleManager.LoadSprite(owner, "icons", "missing");
        Assert.Equal("btn_com_1009", fallback!.Name);
        // The fallback is a sprite, so the same missing name asked for as a TextAsset gives null
        // instead.
        Assert.Null(AssetBundleManager.LoadSpriteOf<TextAsset>(owner, "icons", "missing"));
        Assert.Equal("btn_com_1009", AssetBundleManager.LoadSprite(owner, "nowhere", "a")!.Name); // no such folder either

        SceneObject.Destroy(owner.SceneObject);
        // The release is checked after a few frames, at each level in turn: handle, bundle,
        // texture map, then the sprite and texture themselves.
        h.RunFrames(4);
        Assert.DoesNotContain(handle, Assets.assets);
        Assert.DoesNotContain("icons", Bundles.bundles.Keys);
        Assert.Null(BaseAsssetBundleManager.GetTexture<Sprite>("icons", "a"));
        Assert.True(BundleArchive.IsObjectUnloaded(a));
        Assert.True(BundleArchive.IsObjectUnloaded(a.Texture));
    }
}
