namespace Vorn;

/// <summary>
/// The asset manifest read from "Manifest.txt": which bundle holds which asset path. A line with
/// ":" opens a bundle group (the name is the text before the first ":"); other lines are asset
/// paths of the latest group, leading tabs removed; empty lines are skipped. A path listed under
/// two groups belongs to the later one.
/// </summary>
public sealed class Manifest
{
    public readonly List<string> allBundles = new();
    public readonly List<string> allAssets = new();
    private readonly Dictionary<string, int> m_assetToBundle = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<int>> m_bundleAssets = new(StringComparer.Ordinal);

    public void Reset()
    {
        allBundles.Clear();
        allAssets.Clear();
        m_assetToBundle.Clear();
        m_bundleAssets.Clear();
    }

    /// <summary>Adds the entries of a manifest text to what is already held.</summary>
    public void Load(string text)
    {
        int bundle = -1;
        using var reader = new StringReader(text);
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            if (line.Length == 0)
                continue;
            int colon = line.IndexOf(':');
            if (colon >= 0)
            {
                var name = line[..colon];
                if (m_bundleAssets.ContainsKey(name))
                    Log.Error("发现重复的包名字，需要检查：" + name);
                else
                    m_bundleAssets[name] = new List<int>();
                allBundles.Add(name);
                bundle = allBundles.Count - 1;
                continue;
            }
            if (bundle < 0)
                continue; // a path before any group belongs to no bundle
            var path = line.TrimStart('\t');
            if (m_assetToBundle.TryGetValue(path, out var earlier))
                m_bundleAssets[allBundles[earlier]].RemoveAll(i => allAssets[i] == path);
            allAssets.Add(path);
            m_assetToBundle[path] = bundle;
            m_bundleAssets[allBundles[bundle]].Add(allAssets.Count - 1);
        }
    }

    /// <summary>The bundle holding the path; "" when the path is not listed.</summary>
    public string GetBundleName(string assetPath) =>
        assetPath != null && m_assetToBundle.TryGetValue(assetPath, out var i) ? allBundles[i] : "";

    /// <summary>The name under which the path's object is stored in its bundle: the text after the last "/".</summary>
    public static string GetAssetName(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath))
            return "";
        int slash = assetPath.LastIndexOf('/');
        return slash < 0 ? assetPath : assetPath[(slash + 1)..];
    }

    public bool ContainsBundle(string bundleName) => m_bundleAssets.ContainsKey(bundleName);
    public bool ContainsAsset(string assetPath) => m_assetToBundle.ContainsKey(assetPath);

    public string[] GetBundleAssets(string bundleName) =>
        m_bundleAssets.TryGetValue(bundleName, out var list) ? list.Select(i => allAssets[i]).ToArray() : Array.Empty<string>();
}
