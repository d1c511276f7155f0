using Vorn.Engine;

namespace Vorn;

// sprites by bundle folder and name, with the fallback sprite
public sealed partial class AssetBundleManager
{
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
