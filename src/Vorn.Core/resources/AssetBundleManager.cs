using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The resource bundle manager: static operations over the component the boot creates.
/// (Stand-in: no manifests yet; the bundle work fills it in.)
/// </summary>
public class AssetBundleManager : Component
{
    public static AssetBundleManager? Instance { get; private set; }

    protected override void CreateStep() => Instance = this;

    protected override void DestroyStep()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Reads the build-information table and the manifests before returning.</summary>
    public static bool Initialize() => true;

    /// <summary>Loads a resource at once; null and an error line when it is missing. (Stand-in: nothing is found.)</summary>
    public static Asset? LoadResource<T>(string rawPath, string realName) where T : class
    {
        Log.ErrorFormat("could not load res {0} from {1}", realName, rawPath);
        return null;
    }

    /// <summary>The handle loses one reference soon after <paramref name="go"/> is destroyed.</summary>
    public static void AutoReleaseOnDestroy(SceneObject go, Asset asset) { }

    /// <summary>Re-reads the manifests, then calls <paramref name="finish"/> exactly once.</summary>
    public static void ResetManifestAsset(Action finish) => finish?.Invoke();
}
