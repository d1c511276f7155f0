using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The registry of loaded bundles, the engine's bundle manifest (dependencies, hashes, variants)
/// and the per-frame unloading of bundles that nothing references. Loading a bundle loads every
/// dependency the manifest lists for it (direct and indirect), each holding one reference.
/// Main thread only.
/// </summary>
public static class Bundles
{
    public static readonly Dictionary<string, Bundle> bundles = new(StringComparer.Ordinal);
    public static BundleManifest? manifest;
    public static List<string> activeVariants = new();

    private static readonly Hash128 MANIFEST_VERSION = new(1, 0, 0, 0);
    private static readonly List<Bundle> s_unloading = new();

    /// <summary>Loads the platform manifest bundle at <paramref name="path"/> and takes its manifest object.</summary>
    public static bool Initialize(string path)
    {
        activeVariants = new List<string>();
        manifest = null;
        var name = FileNameOf(path);
        var request = LoadInternal(name, false, path);
        if (request == null || request.error != null)
        {
            if (request?.error != null)
                Log.Error(request.error);
            return false;
        }
        manifest = request.LoadAsset(BundleManifest.OBJECT_NAME, typeof(BundleManifest)) as BundleManifest;
        return manifest != null;
    }

    public static Bundle? Load(string assetBundleName) => LoadInternal(assetBundleName, false, null);

    public static Bundle? LoadAsync(string assetBundleName) => LoadInternal(assetBundleName, true, null);

    /// <summary>One reference less (no floor); <see cref="Update"/> unloads the bundle once none are left.</summary>
    public static void Unload(Bundle bundle) => bundle.references--;

    /// <summary>Unloads every registered bundle at once and empties the registry.</summary>
    public static void ClearCahe()
    {
        foreach (var b in bundles.Values.ToArray())
        {
            b.Unload();
            foreach (var d in b.dependencies)
                Unload(d);
            b.dependencies.Clear();
        }
        bundles.Clear();
    }

    /// <summary>Per frame: unloads done bundles without references; their dependencies lose one reference.</summary>
    public static void Update()
    {
        s_unloading.Clear();
        foreach (var b in bundles.Values)
            if (b.isDone && b.references <= 0)
                s_unloading.Add(b);
        foreach (var b in s_unloading)
        {
            bundles.Remove(b.name);
            b.Unload();
            foreach (var d in b.dependencies)
                Unload(d);
            b.dependencies.Clear();
        }
        s_unloading.Clear();
    }

    /// <summary>The variant of a bundle that the active variants prefer; the name unchanged when it has none.</summary>
    public static string RemapVariantName(string assetBundleName)
    {
        if (manifest == null)
            return assetBundleName;
        var baseName = BaseOf(assetBundleName);
        const int NOT_ACTIVE = int.MaxValue - 1;
        string? best = null;
        int bestScore = int.MaxValue;
        foreach (var candidate in manifest.GetAllAssetBundlesWithVariant())
        {
            if (BaseOf(candidate) != baseName)
                continue;
            int dot = candidate.IndexOf('.');
            var variant = dot < 0 ? "" : candidate[(dot + 1)..];
            int score = activeVariants.IndexOf(variant);
            if (score < 0)
                score = NOT_ACTIVE;
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        if (best == null)
            return assetBundleName;
        if (bestScore == NOT_ACTIVE)
            Log.Warn("Ambigious asset bundle variant chosen because there was no matching active variant: " + best);
        return best;
    }

    internal static bool DependenciesDone(Bundle b)
    {
        foreach (var d in b.dependencies)
            if (!d.isDone)
                return false;
        return true;
    }

    internal static bool AnyDependencyFailed(Bundle b)
    {
        foreach (var d in b.dependencies)
            if (d.error != null)
                return true;
        return false;
    }

    // manifestPath set: the platform manifest itself, at that full path, without remapping or dependencies
    private static Bundle? LoadInternal(string name, bool async, string? manifestPath)
    {
        bool isManifest = manifestPath != null;
        if (!isManifest)
        {
            if (manifest == null)
                return null;
            // a path the asset manifest does not list has no bundle; nothing to load
            if (string.IsNullOrEmpty(name))
                return null;
            name = RemapVariantName(name);
        }
        var url = isManifest ? manifestPath! : AssetBundleManager.ResolveFile(name);
        if (bundles.TryGetValue(name, out var loaded))
        {
            loaded.references++;
            return loaded;
        }
        Bundle bundle = IsRemote(url) ? new BundleWWW() : async ? new BundleAsync() : new Bundle();
        bundle.name = name;
        bundle.path = url;
        bundle.version = isManifest ? MANIFEST_VERSION : manifest!.GetAssetBundleHash(name);
        bundles.Add(name, bundle);
        bundle.Load();
        if (!isManifest)
            foreach (var dep in manifest!.GetAllDependencies(name))
            {
                var d = LoadInternal(dep, async, null);
                if (d != null)
                    bundle.dependencies.Add(d);
            }
        bundle.references++;
        return bundle;
    }

    private static bool IsRemote(string url) =>
        url.StartsWith("http://", StringComparison.Ordinal) || url.StartsWith("https://", StringComparison.Ordinal) ||
        url.StartsWith("file://", StringComparison.Ordinal) || url.StartsWith("ftp://", StringComparison.Ordinal);

    private static string BaseOf(string name)
    {
        int dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    private static string FileNameOf(string path)
    {
        var p = path.Replace('\\', '/');
        int slash = p.LastIndexOf('/');
        return slash < 0 ? p : p[(slash + 1)..];
    }

    internal static void ResetState()
    {
        ClearCahe();
        manifest = null;
        activeVariants = new List<string>();
    }
}
