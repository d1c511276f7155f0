using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorn.Engine;

/// <summary>
/// The manifest of a set of bundles: for every bundle its name, its direct dependencies, all its
/// dependencies (direct and indirect, nearest first), its content hash and its variant. It is
/// stored in the platform manifest bundle as the object "AssetBundleManifest", as JSON:
/// <code>{"bundles":[{"name":"ui","hash":"32 hex","variant":"","dependencies":[...],"allDependencies":[...]}]}</code>
/// A bundle name with a variant is written "base.variant".
/// </summary>
public sealed class BundleManifest
{
    public const string OBJECT_NAME = "AssetBundleManifest";

    public sealed record Entry(string Name, Hash128 Hash, string Variant, string[] Dependencies, string[] AllDependencies);

    private readonly List<Entry> m_entries = new();
    private readonly Dictionary<string, Entry> m_byName = new();

    public BundleManifest(IEnumerable<Entry> entries)
    {
        foreach (var e in entries)
        {
            if (m_byName.ContainsKey(e.Name))
                throw new ArgumentException($"bundle '{e.Name}' is listed twice in the manifest");
            m_entries.Add(e);
            m_byName[e.Name] = e;
        }
    }

    public IReadOnlyList<Entry> Entries => m_entries;

    public string[] GetAllAssetBundles() => m_entries.Select(e => e.Name).ToArray();
    public string[] GetAllAssetBundlesWithVariant() => m_entries.Where(e => e.Variant.Length > 0).Select(e => e.Name).ToArray();
    public bool Contains(string name) => m_byName.ContainsKey(name);
    public string[] GetDirectDependencies(string name) => m_byName.TryGetValue(name, out var e) ? e.Dependencies : Array.Empty<string>();
    public string[] GetAllDependencies(string name) => m_byName.TryGetValue(name, out var e) ? e.AllDependencies : Array.Empty<string>();
    /// <summary>The bundle's hash; the zero hash for a name the manifest does not list.</summary>
    public Hash128 GetAssetBundleHash(string name) => m_byName.TryGetValue(name, out var e) ? e.Hash : default;

    public string ToJson()
    {
        var list = new JsonArray();
        foreach (var e in m_entries)
            list.Add(new JsonObject
            {
                ["name"] = e.Name,
                ["hash"] = e.Hash.ToString(),
                ["variant"] = e.Variant,
                ["dependencies"] = new JsonArray(e.Dependencies.Select(d => (JsonNode?)JsonValue.Create(d)).ToArray()),
                ["allDependencies"] = new JsonArray(e.AllDependencies.Select(d => (JsonNode?)JsonValue.Create(d)).ToArray()),
            });
        return new JsonObject { ["bundles"] = list }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads the JSON form; null and a reason when it is malformed.</summary>
    public static BundleManifest? FromJson(string json, out string? error)
    {
        error = null;
        try
        {
            // refuses unreadable strings with their path before the tree is read
            JsonText.Parse(json).Dispose();
            var root = JsonNode.Parse(json)?.AsObject() ?? throw new FormatException("empty document");
            var list = root["bundles"]?.AsArray() ?? throw new FormatException("no \"bundles\" array");
            var entries = new List<Entry>();
            foreach (var n in list)
            {
                var o = n?.AsObject() ?? throw new FormatException("a bundle entry is not an object");
                var name = (string?)o["name"] ?? throw new FormatException("a bundle entry has no name");
                var hashText = (string?)o["hash"] ?? "";
                if (!Hash128.TryParse(hashText, out var hash))
                    throw new FormatException($"bundle '{name}' has the malformed hash '{hashText}'");
                entries.Add(new Entry(name, hash, (string?)o["variant"] ?? "", Names(o["dependencies"]), Names(o["allDependencies"])));
            }
            return new BundleManifest(entries);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            error = "bundle manifest is malformed: " + e.Message;
            return null;
        }
    }

    private static string[] Names(JsonNode? n) => n?.AsArray().Select(x => (string?)x ?? "").ToArray() ?? Array.Empty<string>();
}
