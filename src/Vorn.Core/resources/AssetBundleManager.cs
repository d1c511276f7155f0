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

    /// <summary>Re-reads the manifests, then calls <paramref name="finish"/> exactly once.</summary>
    public static void ResetManifestAsset(Action finish) => finish?.Invoke();
}
