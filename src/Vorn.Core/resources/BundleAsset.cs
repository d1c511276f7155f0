namespace Vorn;

/// <summary>A handle loaded at once: the bundle of its path, then the object named after the path's file name.</summary>
public class BundleAsset : Asset
{
    protected Bundle? request;

    public Bundle? Request => request;

    protected internal override void OnLoad()
    {
        request = Bundles.Load(Assets.GetBundleName(assetPath));
        if (request != null)
            asset = request.LoadAsset(Assets.GetAssetName(assetPath), assetType);
    }

    protected internal override void OnUnload()
    {
        if (request != null)
        {
            Bundles.Unload(request);
            request = null;
        }
    }
}
