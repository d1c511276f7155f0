using System.IO.Hashing;
using System.Text;
using System.Text.Json;

namespace Vorn.Content;

/// <summary>
/// What the last successful build was made from ("content.stamp" in the output folder): a digest
/// of every input (content files, the script module, the platform, the builder's own code), the
/// digest of each bundle's inputs and the files it produced. An equal digest means nothing to do.
/// </summary>
internal sealed class BuildStamp
{
    public const string FILE = "content.stamp";

    public string Inputs { get; set; } = "";
    public SortedDictionary<string, string> Bundles { get; set; } = new(StringComparer.Ordinal);
    /// <summary>The digest of each bundle file this build wrote: a file changed since (by a failed build) is not reused.</summary>
    public SortedDictionary<string, string> Outputs { get; set; } = new(StringComparer.Ordinal);
    public List<string> Files { get; set; } = new();
    /// <summary>The digest of the package archive this build wrote: a package removed or damaged since is made again.</summary>
    public string Package { get; set; } = "";

    /// <summary>The digest of a file's bytes; empty when it cannot be read.</summary>
    public static string FileDigest(string path)
    {
        try
        {
            return File.Exists(path) ? Convert.ToHexString(XxHash128.Hash(File.ReadAllBytes(path))).ToLowerInvariant() : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    public static BuildStamp Read(string outDir)
    {
        var path = Path.Combine(outDir, FILE);
        try
        {
            if (File.Exists(path))
                return JsonSerializer.Deserialize<BuildStamp>(File.ReadAllBytes(path)) ?? new BuildStamp();
        }
        catch (JsonException)
        {
            // a damaged stamp only costs a full build
        }
        return new BuildStamp();
    }

    public void Write(string outDir) =>
        FileWrites.WriteIfChanged(Path.Combine(outDir, FILE), JsonSerializer.SerializeToUtf8Bytes(this, new JsonSerializerOptions { WriteIndented = true }), touch: true);

    /// <summary>A digest over named byte blocks, in the order given.</summary>
    public static string Digest(IEnumerable<(string name, byte[] bytes)> parts)
    {
        var h = new XxHash128();
        foreach (var (name, bytes) in parts)
        {
            var n = Encoding.UTF8.GetBytes(name);
            h.Append(BitConverter.GetBytes(n.Length));
            h.Append(n);
            h.Append(BitConverter.GetBytes(bytes.Length));
            h.Append(bytes);
        }
        return Convert.ToHexString(h.GetCurrentHash()).ToLowerInvariant();
    }
}

/// <summary>Writes that leave unchanged files alone and never leave a half-written file.</summary>
internal static class FileWrites
{
    /// <summary>Writes the bytes through a temporary file unless the file already holds them; true when it wrote.</summary>
    public static bool WriteIfChanged(string path, byte[] bytes, bool touch = false)
        => WriteIfChanged(path, (ReadOnlySpan<byte>)bytes, touch);

    public static bool WriteIfChanged(string path, ReadOnlySpan<byte> bytes, bool touch = false)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            if (touch)
                File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            return false;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
        return true;
    }
}
