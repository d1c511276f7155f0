namespace Vorn;

/// <summary>
/// The two look-up maps of the bundle manager: the name map, folder → (name → <see cref="Asset"/>),
/// names compared without case; and the texture map, folder → (object name → object), filled by
/// load-alls made for an owner (sprites).
/// </summary>
public abstract class BaseAsssetBundleManager : SingletonComponent<AssetBundleManager>
{
    protected static readonly Dictionary<string, Dictionary<string, Asset>> s_loadedAssets = new(StringComparer.Ordinal);
    protected static readonly Dictionary<string, Dictionary<string, object>> s_loadedTexture = new(StringComparer.Ordinal);

    /// <summary>Bundles loaded and asset handles held now (for the developer overlay).</summary>
    public static (int Bundles, int Handles) LiveCounts() => (Bundles.bundles.Count, s_loadedAssets.Sum(p => p.Value.Count));

    public static void AddAsset(string rawPath, string assetName, Asset asset)
    {
        if (!s_loadedAssets.TryGetValue(rawPath, out var names))
            s_loadedAssets[rawPath] = names = new Dictionary<string, Asset>(StringComparer.OrdinalIgnoreCase);
        // names are kept lower-cased; the map ignores case, so a repeated add costs no new string
        if (names.TryGetValue(assetName, out var had) && ReferenceEquals(had, asset))
            return;
        names.Remove(assetName);
        names[assetName.ToLowerInvariant()] = asset;
    }

    public static T? GetAsset<T>(string assetBundleName, string assetName) where T : Asset =>
        s_loadedAssets.TryGetValue(assetBundleName, out var names) && names.TryGetValue(assetName, out var a) ? a as T : null;

    public static void AddTexture<T>(string rawPath, string assetName, T asset) where T : class
    {
        if (!s_loadedTexture.TryGetValue(rawPath, out var objects))
            s_loadedTexture[rawPath] = objects = new Dictionary<string, object>(StringComparer.Ordinal);
        objects[assetName] = asset;
    }

    public static T? GetTexture<T>(string assetBundleName, string assetName) where T : class =>
        s_loadedTexture.TryGetValue(assetBundleName, out var objects) && objects.TryGetValue(assetName, out var o) ? o as T : null;

    protected static void RemoveAsset(string rawPath, string assetName)
    {
        if (s_loadedAssets.TryGetValue(rawPath, out var names))
            names.Remove(assetName);
    }
}
