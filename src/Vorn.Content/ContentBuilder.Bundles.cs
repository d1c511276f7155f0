/*
 * Writes the bundles of a content build, and the indexes that describe them, into the package's
 * bundle folder. WriteBundles takes each bundle of the layout in turn, keeps the file on disk when
 * the old stamp vouches for it, has BuildBundle make it otherwise, and records both digests in the
 * new stamp. The manifests follow the loop because they hold hashes of finished bundle bytes. Each
 * path is added to the written list even when its file was left as it was, so the list covers
 * everything this step puts in the package.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vorn.Engine;

namespace Vorn.Content;

// the core has JSON types of these names; the content build writes with the framework's nodes
using JsonArray = System.Text.Json.Nodes.JsonArray;
using JsonObject = System.Text.Json.Nodes.JsonObject;

// the bundles, the platform manifest bundle, "manifest.zu" with "Manifest.txt", "buildInfo.json"
public sealed partial class ContentBuilder
{
    public const string ASSETS_MANIFEST_BUNDLE = "manifest.zu";
    public const string ASSETS_MANIFEST_TEXT = "Manifest.txt";
    public const string BUILD_INFO = "buildInfo.json";

    private void WriteBundles(ContentLayout layout, SortedDictionary<string, SortedSet<string>> deps, BuildStamp old, BuildStamp stamp,
        List<string> written, ContentBuildResult result)
    {
        var entries = new List<BundleManifest.Entry>();
        var manifestText = new StringBuilder();
        foreach (var name in layout.Bundles.Keys)
        {
            // Ordinal path order keeps the digest and the bundle's contents independent of the
            // order in which the layout lists its assets.
            var assets = layout.Assets.Where(a => a.Bundle == name).OrderBy(a => a.AssetPath, StringComparer.Ordinal).ToList();
            // The dependency names form one more block, so a bundle is also rebuilt when only its
            // dependencies change.
            var digest = BuildStamp.Digest(assets.Select(a => (a.AssetPath, a.Bytes)).Append(("deps", Encoding.UTF8.GetBytes(string.Join(",", deps[name])))));
            var rel = BundleFolder + name;
            var file = Path.Combine(AssetsDir, rel);
            byte[]? bytes = null;
            // The bytes stay null unless input digest, file and output digest all agree, and null
            // is what starts a build. A reused file is still read in full, since the manifest
            // needs its hash.
            if (old.Bundles.TryGetValue(name, out var had) && had == digest && File.Exists(file))
            {
                bytes = File.ReadAllBytes(file);
                if (!old.Outputs.TryGetValue(name, out var was) || was != OutputDigest(bytes))
                    bytes = null;
            }
            if (bytes == null)
            {
                Progress($"bundle {name}: {assets.Count} object(s)");
                bytes = BuildBundle(name, assets, result.Errors);
                // Leaves an equal file alone, yet the bundle is still reported as built.
                FileWrites.WriteIfChanged(file, bytes);
                result.BuiltBundles.Add(name);
            }
            stamp.Bundles[name] = digest;
            stamp.Outputs[name] = OutputDigest(bytes);
            written.Add(rel);
            entries.Add(new BundleManifest.Entry(name, Hash128.Compute(bytes), "", deps[name].ToArray(), AllDependencies(name, deps)));
            manifestText.Append(name).Append(":\n");
            foreach (var a in assets)
                manifestText.Append('\t').Append(a.AssetPath).Append('\n');
        }

        var mz = new BundleWriter(ASSETS_MANIFEST_BUNDLE).Add(ASSETS_MANIFEST_TEXT, BundleLoaders.TEXT_ASSET, Encoding.UTF8.GetBytes(manifestText.ToString())).ToBytes();
        Put(BundleFolder + ASSETS_MANIFEST_BUNDLE, mz, written);
        // This bundle has no line in its own text but does need a manifest entry, which the sort
        // then moves into name order.
        entries.Add(new BundleManifest.Entry(ASSETS_MANIFEST_BUNDLE, Hash128.Compute(mz), "", [], []));
        entries.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

        var manifest = new BundleManifest(entries);
        var platform = new BundleWriter(m_options.Platform);
        platform.AddData("objects/" + BundleManifest.OBJECT_NAME, Encoding.UTF8.GetBytes(manifest.ToJson()));
        // The last argument must equal the path given to AddData, as the object only refers to
        // those bytes.
        platform.AddObject(BundleManifest.OBJECT_NAME, BundleManifest.OBJECT_NAME, BundleLoaders.MANIFEST, "objects/" + BundleManifest.OBJECT_NAME);
        Put(BundleFolder + m_options.Platform, platform.ToBytes(), written);

        Put(BundleFolder + BUILD_INFO, BuildInfo(layout), written);
    }

    /// <summary>
    /// Serves both the stamp entry and the reuse test; a change here makes the old entries mismatch
    /// and the bundles rebuild.
    /// </summary>
    private static string OutputDigest(byte[] bytes) => BuildStamp.Digest([("", bytes)]);

    private void Put(string rel, byte[] bytes, List<string> written)
    {
        FileWrites.WriteIfChanged(Path.Combine(AssetsDir, rel), bytes);
        written.Add(rel);
    }

    private static byte[] BuildBundle(string name, List<ContentAsset> assets, List<string> errors)
    {
        var w = new BundleWriter(name);
        foreach (var a in assets)
        {
            var entry = "objects/" + a.Ref;
            w.AddData(entry, a.Bytes);
            // The bytes are stored once per asset, and each kind its extension maps to becomes an
            // object over that one entry.
            foreach (var kind in ContentLayout.KindsOf(a.Extension))
            {
                JsonObject? meta = null;
                if (kind == BundleLoaders.SPRITE)
                {
                    // Decoded only to learn the size: a 64 by 32 picture gets the rect [0, 0, 64,
                    // 32]. A failure records an error and drops this sprite, while the rest of the
                    // bundle is still made.
                    var tex = Texture.Decode(a.Bytes, a.Stem, out var why);
                    if (tex == null)
                    {
                        errors.Add($"{a.AssetPath}: {why}");
                        continue;
                    }
                    meta = new JsonObject { ["rect"] = new JsonArray(0, 0, tex.Width, tex.Height), ["pivot"] = new JsonArray(0.5, 0.5) };
                }
                w.AddObject(a.Stem, a.FileName, kind, entry, meta);
            }
        }
        return w.ToBytes();
    }

    // nearest first: direct dependencies, then theirs
    private static string[] AllDependencies(string name, SortedDictionary<string, SortedSet<string>> deps)
    {
        var all = new List<string>();
        // Breadth first, and the two skips make cycles end: with a needing b and c, b needing d,
        // and c needing a, the result for a is b, c, d. Every dependency must itself be a key of
        // deps.
        var queue = new Queue<string>(deps[name]);
        while (queue.Count > 0)
        {
            var d = queue.Dequeue();
            if (all.Contains(d) || d == name)
                continue;
            all.Add(d);
            foreach (var dd in deps[d])
                queue.Enqueue(dd);
        }
        return all.ToArray();
    }

    // key → asset paths (language variants in name order); "{folder}@{folder}" names the folder's bundle for load-alls
    private static byte[] BuildInfo(ContentLayout layout)
    {
        var table = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var a in layout.Assets)
        {
            // Assets that share a key, as language variants do, gather in one set.
            if (!table.TryGetValue(a.Key, out var paths))
                table[a.Key] = paths = new SortedSet<string>(StringComparer.Ordinal);
            paths.Add(a.AssetPath);
        }
        foreach (var (bundle, folder) in layout.Bundles)
        {
            var key = $"{folder}@{folder}".ToLowerInvariant();
            // Only a bundle named after its folder gets the extra key, so folder "UI" with bundle
            // "ui" gives "ui@ui"; a real asset already using that key keeps it.
            if (bundle != folder.ToLowerInvariant() || table.ContainsKey(key))
                continue;
            // One path is enough to lead to the bundle, and ordinal order makes the pick
            // repeatable. A bundle without assets gets no key.
            var first = layout.Assets.Where(a => a.Bundle == bundle).Select(a => a.AssetPath).OrderBy(p => p, StringComparer.Ordinal).FirstOrDefault();
            if (first != null)
                table[key] = new SortedSet<string>(StringComparer.Ordinal) { first };
        }
        return JsonSerializer.SerializeToUtf8Bytes(table.ToDictionary(k => k.Key, k => k.Value.ToArray()),
            new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
