/*
 * Takes one bundle reference on load, fills the array from that bundle at once and gives up both
 * on unload; an unlisted path or failed bundle leaves the array null.
 */
namespace Vorn;

/// <summary>A handle holding every object of a bundle in <see cref="Asset.assetsArray"/>.</summary>
public class BundleAllAsset : Asset
{
    protected Bundle? request;

    protected internal override void OnLoadAll()
    {
        request = Bundles.Load(Assets.GetBundleName(assetPath));
        if (request != null)
            assetsArray = request.LoadAllAssets(Assets.GetAssetName(assetPath));
    }

    protected internal override void OnUnload()
    {
        if (request != null)
        {
            Bundles.Unload(request);
            request = null;
        }
        assetsArray = null;
    }
}
