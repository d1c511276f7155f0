using Vorn.Engine;

namespace Vorn;

// sprites by bundle folder and name, with the fallback sprite
public sealed partial class AssetBundleManager
{
    /// <summary>The sprite <paramref name="spriteName"/> of the bundle folder <paramref name="bundleName"/>, else the <see cref="NULL_SPRITE"/> sprite, else null.</summary>
    public static Sprite? LoadSprite(Component? bindSpriteObj, string bundleName, string spriteName) =>
        LoadSpriteOf<Sprite>(bindSpriteObj, bundleName, spriteName);

    /// <summary>
    /// The object of type <typeparamref name="T"/> named <paramref name="spriteName"/> in the bundle
    /// folder <paramref name="bundleName"/>; when there is none, the one named by
    /// <see cref="NULL_SPRITE"/>, else null. The sprite look-up is this with the sprite type.
    /// </summary>
    public static T? LoadSpriteOf<T>(Component? bindSpriteObj, string bundleName, string spriteName) where T : class
    {
        if (GetSpriteObj(bindSpriteObj, bundleName, spriteName) is T found)
            return found;
        var cut = NULL_SPRITE.Split('/');
        return GetSpriteObj(bindSpriteObj, cut[0], cut[1]) as T;
    }

    /// <summary>
    /// The object named <paramref name="spriteName"/> of the bundle whose folder and name are both
    /// <paramref name="bundleName"/>: from the texture map when a load-all for an owner already
    /// put it there (the owner then holds one more reference), else through such a load-all.
    /// </summary>
    public static object? GetSpriteObj(Component? bindSpriteObj, string bundleName, string spriteName)
    {
        var cached = GetTexture<object>(bundleName, spriteName);
        if (cached != null)
        {
            var handle = GetAsset<Asset>(bundleName, bundleName);
            // without an owner nobody could give a new reference back, so none is taken
            if (handle != null && bindSpriteObj != null)
            {
                handle.unloadCallback = () =>
                {
                    if (handle.references == 0)
                        s_loadedTexture.Remove(bundleName);
                };
                handle.Retain();
                AutoReleaseOnDestroy(bindSpriteObj.SceneObject, handle);
            }
            return cached;
        }
        LoadAllResource<object>(bundleName, bundleName, bindSpriteObj);
        return GetTexture<object>(bundleName, spriteName);
    }
}
