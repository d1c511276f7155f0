using System.IO.Compression;
using System.Text.Json.Nodes;
using Vorn.Engine;

namespace Vorn.Content;

// the core has JSON types of these names; the content build writes with the framework's nodes
using JsonObject = System.Text.Json.Nodes.JsonObject;

// "meta.json" and the installed package archive
public sealed partial class ContentBuilder
{
    public const string META_FILE = "meta.json";

    // archives and databases do not shrink; the rest is compressed
    private static readonly string[] s_stored = [".zip", ".db", ".zu"];

    private void WriteMeta(int version, List<string> files)
    {
        var list = new JsonObject();
        foreach (var f in files)
        {
            var path = Path.Combine(AssetsDir, f);
            var (xx, sha256) = FileDigest.OfFile(path);
            list[f] = new JsonObject { ["hash"] = xx, ["size"] = new FileInfo(path).Length.ToString(), ["sha256"] = sha256 };
        }
        var meta = new JsonObject { ["version"] = version, ["files"] = list };
        FileWrites.WriteIfChanged(Path.Combine(AssetsDir, META_FILE), System.Text.Encoding.UTF8.GetBytes(meta.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true })));
    }

    // returns the digest of the archive as written, for the stamp
    private string WritePackage(List<string> files)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var f in files)
            {
                bool stored = f.StartsWith(BundleFolder, StringComparison.Ordinal) || s_stored.Any(s => f.EndsWith(s, StringComparison.OrdinalIgnoreCase));
                var e = zip.CreateEntry("assets/" + f, stored ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                e.LastWriteTime = BundleWriter.FIXED_TIME;
                using var s = e.Open();
                s.Write(File.ReadAllBytes(Path.Combine(AssetsDir, f)));
            }
        }
        var bytes = ms.GetBuffer().AsSpan(0, (int)ms.Length);
        FileWrites.WriteIfChanged(m_options.Package, bytes);
        return Convert.ToHexString(System.IO.Hashing.XxHash128.Hash(bytes)).ToLowerInvariant();
    }
}
