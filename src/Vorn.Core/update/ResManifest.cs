using System.Text.Json;

namespace Vorn;

/// <summary>
/// A version manifest: the content version and, per file (path relative to the content root, in
/// the file's order), its hash and size. Missing files leave the manifest as it was; a damaged one
/// is refused with <see cref="FormatException"/> naming the path and what is wrong.
/// </summary>
public sealed class ResManifest
{
    public const string META_FILE = "meta.json";
    /// <summary>Manifests are small; anything larger is not one.</summary>
    public const int MAX_BYTES = 16 << 20;

    private int m_appVersionCode;
    private OrderedDictionary<string, MetaInfo.Header> m_allResMd5 = new(StringComparer.Ordinal);

    public int AppVersionCode => m_appVersionCode;

    public OrderedDictionary<string, MetaInfo.Header> AllResMd5() => m_allResMd5;

    /// <summary>The version of the live content's manifest (the writable one, else the packaged one), or null when it cannot be read (logged).</summary>
    public static int? LiveVersion()
    {
        var file = PathHelper.FullPathForFileName(META_FILE);
        if (file.FullPath.Length == 0)
            return null;
        try
        {
            var manifest = new ResManifest();
            manifest.Parse(file.FullPath);
            return manifest.m_appVersionCode;
        }
        catch (FormatException e)
        {
            Log.Warn(META_FILE + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Reads the manifest at a full path (a plain file or one inside the installed package).</summary>
    public void Parse(string resFullPath)
    {
        if (!FileHelper.IsFileExist(resFullPath))
            return;
        if (!FileHelper.IsAndroidStreamingAssets(resFullPath) && new FileInfo(resFullPath).Length > MAX_BYTES)
            throw new FormatException($"{resFullPath}: a manifest of more than {MAX_BYTES} bytes is refused");
        ParseBytes(FileHelper.ReadFile(resFullPath), resFullPath);
    }

    /// <summary>Reads manifest text; <paramref name="where"/> names it in errors.</summary>
    public void ParseBytes(byte[] bytes, string where)
    {
        if (bytes.Length > MAX_BYTES)
            throw new FormatException($"{where}: a manifest of more than {MAX_BYTES} bytes is refused");
        var info = new MetaInfo.Info();
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{where}: the manifest is not a JSON object");
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out info.version))
                throw new FormatException($"{where}: \"version\" is missing or not a whole number");
            if (root.TryGetProperty("files", out var files))
            {
                if (files.ValueKind != JsonValueKind.Object)
                    throw new FormatException($"{where}: \"files\" is not an object");
                foreach (var f in files.EnumerateObject())
                {
                    if (f.Value.ValueKind != JsonValueKind.Object
                        || !f.Value.TryGetProperty("hash", out var h) || h.ValueKind != JsonValueKind.String
                        || !f.Value.TryGetProperty("size", out var s) || s.ValueKind != JsonValueKind.String)
                        throw new FormatException($"{where}: files.{f.Name} needs the strings \"hash\" and \"size\"");
                    // the SHA-256 is optional in the format; an update refuses a signed manifest without it
                    string sha = "";
                    if (f.Value.TryGetProperty("sha256", out var d))
                    {
                        if (d.ValueKind != JsonValueKind.String)
                            throw new FormatException($"{where}: files.{f.Name}.sha256 is not a string");
                        sha = d.GetString()!;
                    }
                    if (!info.files.TryAdd(f.Name, new MetaInfo.Header { hash = h.GetString()!, size = s.GetString()!, sha256 = sha }))
                        throw new FormatException($"{where}: files.{f.Name} is listed twice");
                }
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"{where}: the manifest is not valid JSON ({e.Message})", e);
        }
        catch (InvalidOperationException e)
        {
            // a name or text that is not valid UTF-8, or holds half of a surrogate pair
            throw new FormatException($"{where}: the manifest holds text that cannot be read ({e.Message})", e);
        }
        m_appVersionCode = info.version;
        m_allResMd5 = new OrderedDictionary<string, MetaInfo.Header>(StringComparer.Ordinal);
        foreach (var (k, h) in info.files)
            m_allResMd5.Add(k, h.Copy());
    }

    /// <summary>What turns <paramref name="local"/> into <paramref name="cloud"/>: changed and added in the server's order, then removed in the local order.</summary>
    public static List<MetaInfo.MetaDiff> CloudDiffWithLocal(ResManifest cloud, ResManifest local)
    {
        var result = new List<MetaInfo.MetaDiff>();
        var localFiles = local.AllResMd5();
        foreach (var (path, h) in cloud.AllResMd5())
        {
            if (localFiles.TryGetValue(path, out var mine))
            {
                if (string.Equals(mine.hash, h.hash, StringComparison.Ordinal))
                    continue;
                result.Add(new MetaInfo.MetaDiff { url = path, state = 0, hash = h.hash, size = h.size, sha256 = h.sha256 });
            }
            else
                result.Add(new MetaInfo.MetaDiff { url = path, state = 1, hash = h.hash, size = h.size, sha256 = h.sha256 });
        }
        foreach (var path in localFiles.Keys)
            if (!cloud.AllResMd5().ContainsKey(path))
                result.Add(new MetaInfo.MetaDiff { url = path, state = -1, hash = "", size = "0" });
        foreach (var d in result)
            d.isZip = d.url.EndsWith(".zip", StringComparison.Ordinal);
        return result;
    }

    /// <summary>Entries of <paramref name="bundle"/> that <paramref name="writable"/> lacks or holds with another hash.</summary>
    public static Dictionary<string, MetaInfo.Header> Diff(ResManifest bundle, ResManifest writable)
    {
        var result = new Dictionary<string, MetaInfo.Header>(StringComparer.Ordinal);
        foreach (var (path, h) in bundle.AllResMd5())
            if (!writable.AllResMd5().TryGetValue(path, out var w) || w.hash != h.hash)
                result[path] = h;
        return result;
    }

    public static Dictionary<string, MetaInfo.Header> DiffAll(ResManifest bundle, ResManifest writable) => Diff(bundle, writable);

    /// <summary>Entries of <paramref name="bundle"/> that <paramref name="writable"/> lacks.</summary>
    public static Dictionary<string, MetaInfo.Header> CheckAdd(ResManifest bundle, ResManifest writable)
    {
        var result = new Dictionary<string, MetaInfo.Header>(StringComparer.Ordinal);
        foreach (var (path, h) in bundle.AllResMd5())
            if (!writable.AllResMd5().ContainsKey(path))
                result[path] = h;
        return result;
    }

    public static Dictionary<string, MetaInfo.Header> DiffAllByFile(ResManifest bundle, ResManifest writable) => CheckAdd(bundle, writable);
}
