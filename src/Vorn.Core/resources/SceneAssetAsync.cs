namespace Vorn;

/// <summary>A scene's handle whose bundle loads over frames; done when the bundle and its dependencies are, or one failed.</summary>
public class SceneAssetAsync : BundleAsset
{
    protected internal override void OnLoad() => request = Bundles.LoadAsync(Assets.GetBundleName(assetPath));

    public override bool isDone
    {
        get
        {
            if (request == null || request.error != null || Bundles.AnyDependencyFailed(request))
                return true;
            return request.isDone && Bundles.DependenciesDone(request);
        }
    }

    public override float progress => isDone ? 1f : request?.progress ?? 1f;
}
