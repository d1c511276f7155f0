using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Resolves the <c>{"asset": "folder/path"}</c> references of templates and scenes from bundles:
/// the asset path is "bundles/" + the reference; the asset manifest names its bundle, which is
/// loaded already (the template's own bundle, or one of its dependencies), so no handle is taken.
/// </summary>
public sealed class BundleAssetResolver : IAssetResolver
{
    public const string ASSET_ROOT = "bundles/";

    public static readonly BundleAssetResolver Instance = new();

    public object? Resolve(string path, Type type)
    {
        var assetPath = ASSET_ROOT + path;
        var bundleName = Assets.GetBundleName(assetPath);
        if (bundleName.Length == 0)
        {
            Log.ErrorFormat("asset '{0}' is in no bundle", path);
            return null;
        }
        if (!Bundles.bundles.TryGetValue(Bundles.RemapVariantName(bundleName), out var bundle) || !bundle.isDone)
        {
            Log.ErrorFormat("asset '{0}': its bundle '{1}' is not loaded", path, bundleName);
            return null;
        }
        return bundle.LoadAsset(Assets.GetAssetName(assetPath), type);
    }
}
