using System.Text.Json;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Resources by folder and name. A (folder, name) pair becomes an asset path through the
/// build-information table "buildInfo.json" (one path per language variant); the asset manifest
/// "Manifest.txt" names the bundle holding the path; the bundle and its dependencies are found
/// through the search list (hot-update folders first) and loaded; callers get shared,
/// reference-counted <see cref="Asset"/> handles. Collaborators: <see cref="Assets"/> (handles and
/// their per-frame collection), <see cref="Bundles"/> (bundles, the engine manifest),
/// <see cref="Manifest"/>, <see cref="ReleaseAssetOnDestroy"/>, the path service for files.
/// Aspects: this file (set-up and paths), .Resources (typed loads), .Sprites, .Scenes, .Unload.
/// Everything runs on the main thread; failures are logged and give null.
/// </summary>
public sealed partial class AssetBundleManager : BaseAsssetBundleManager
{
    public const string NULL_SPRITE = "res_uicommon/btn_com_1009";
    public const string BUILD_INFO = "buildInfo.json";
    public const string ASSETS_MANIFEST_BUNDLE = "manifest.zu";
    public const string ASSETS_MANIFEST_TEXT = "Manifest.txt";

    private static Dictionary<string, List<string>> m_s_buildInfos = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string folder, string name), string> m_s_res_path_cache = new(ResKeyComparer.Instance);

    /// <summary>Reads the build-information table and the manifests; false (and an error line) when one is missing.</summary>
    public static bool Initialize()
    {
        m_s_buildInfos = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var file = ResolveFile(BUILD_INFO);
        if (file.Length == 0)
        {
            Log.Error("could not load buildInfo.json");
            return false;
        }
        var table = ReadBuildInfo(file);
        if (table == null)
            return false;
        m_s_buildInfos = table;
        return Assets.Initialize();
    }

    private static Dictionary<string, List<string>>? ReadBuildInfo(string file)
    {
        var bytes = ReadFile(file);
        if (bytes.Length == 0)
        {
            Log.Error("could not load buildInfo.json");
            return null;
        }
        try
        {
            // refuses unreadable strings with their path; the serializer would throw them at us unnamed
            JsonText.Parse(bytes).Dispose();
            var table = JsonSerializer.Deserialize<Dictionary<string, List<string>>>(bytes);
            if (table == null)
                throw new JsonException("the document is null");
            return new Dictionary<string, List<string>>(table, StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            Log.Error($"buildInfo.json ({file}) is not an object of string arrays: {e.Message}");
            return null;
        }
    }

    /// <summary>The asset path for a folder and name ("" when the table has no entry); cached for the life of the process.</summary>
    public static string GetResPath(string rawPath, string realName)
    {
        if (m_s_res_path_cache.TryGetValue((rawPath, realName), out var cached))
            return cached;
        var key = string.Format("{0}@{1}", rawPath, realName).ToLowerInvariant();
        if (!m_s_buildInfos.TryGetValue(key, out var paths) || paths.Count == 0)
            return "";
        string result;
        if (paths.Count == 1)
            result = paths[0];
        else
        {
            var lang = CurrentLangFolder();
            string? fallback = null, match = null;
            foreach (var p in paths)
            {
                if (p.Contains(DEFAULT_LANG, StringComparison.Ordinal))
                    fallback = p;
                if (p.Contains(lang, StringComparison.Ordinal))
                {
                    match = p;
                    break;
                }
            }
            result = match ?? fallback ?? "";
        }
        m_s_res_path_cache[(rawPath, realName)] = result;
        return result;
    }

    private const string DEFAULT_LANG = "Default";

    // the resource key is "{folder}@{name}" lower-cased: pairs equal that way share one cache entry
    private sealed class ResKeyComparer : IEqualityComparer<(string folder, string name)>
    {
        public static readonly ResKeyComparer Instance = new();

        public bool Equals((string folder, string name) x, (string folder, string name) y) =>
            string.Equals(x.folder, y.folder, StringComparison.OrdinalIgnoreCase) && string.Equals(x.name, y.name, StringComparison.OrdinalIgnoreCase);

        public int GetHashCode((string folder, string name) k) =>
            HashCode.Combine(StringComparer.OrdinalIgnoreCase.GetHashCode(k.folder ?? ""), StringComparer.OrdinalIgnoreCase.GetHashCode(k.name ?? ""));
    }

    /// <summary>Forgets everything: handles, bundles, maps, caches (tests and a full restart).</summary>
    internal static void ResetState()
    {
        Bundles.ResetState();
        Assets.ResetState();
        s_loadedAssets.Clear();
        s_loadedTexture.Clear();
        m_s_res_path_cache.Clear();
        m_s_buildInfos = new Dictionary<string, List<string>>(StringComparer.Ordinal);
    }
}
