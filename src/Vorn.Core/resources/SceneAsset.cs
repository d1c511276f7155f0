namespace Vorn;

/// <summary>A scene's handle that loads the scene's bundle at once (the scene itself opens by name).</summary>
public class SceneAsset : Asset
{
    protected Bundle? request;

    protected internal override void OnLoad() => request = Bundles.Load(Assets.GetBundleName(assetPath));

    protected internal override void OnUnload()
    {
        if (request != null)
        {
            Bundles.Unload(request);
            request = null;
        }
    }
}
