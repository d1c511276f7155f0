using System.IO.Compression;
using System.Text.Json;

namespace Vorn.Engine;

// opening archives: from a file, from memory, asynchronously, from the download cache
public sealed partial class BundleArchive
{
    /// <summary>
    /// Reads a whole file for the loaders. The host replaces it to reach files inside the
    /// installed package; it returns null when the file is not there. May run on a worker thread.
    /// </summary>
    public static Func<string, byte[]?> FileReader { get; set; } = DefaultReadFile;

    private static byte[]? DefaultReadFile(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>Opens the bundle file now; null and the reason when it is missing or damaged.</summary>
    public static BundleArchive? LoadFromFile(string path, out string? error)
    {
        if (string.IsNullOrEmpty(path))
        {
            error = "no path was given";
            return null;
        }
        byte[]? bytes;
        try
        {
            bytes = FileReader(path);
        }
        catch (Exception e)
        {
            error = $"'{path}' could not be read: {e.Message}";
            return null;
        }
        if (bytes == null)
        {
            error = $"'{path}' does not exist";
            return null;
        }
        return LoadFromMemory(bytes, path, out error);
    }

    /// <summary>Opens a bundle held in memory; <paramref name="path"/> only names it in messages.</summary>
    public static BundleArchive? LoadFromMemory(byte[] bytes, string path, out string? error)
    {
        error = null;
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var indexEntry = zip.GetEntry(INDEX_ENTRY) ?? throw new InvalidDataException($"it has no index entry '{INDEX_ENTRY}'");
            byte[] indexBytes;
            using (var s = indexEntry.Open())
            {
                indexBytes = new byte[indexEntry.Length];
                s.ReadExactly(indexBytes);
            }
            var (name, objects) = ReadIndex(indexBytes);
            foreach (var o in objects)
                if (zip.GetEntry(o.Data) == null)
                    throw new InvalidDataException($"the object '{o.File}' names the missing entry '{o.Data}'");
            var archive = new BundleArchive(name, path, zip, objects);
            lock (s_live)
                s_live.Add(archive);
            return archive;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException or FormatException or InvalidOperationException or EndOfStreamException)
        {
            zip?.Dispose();
            error = $"'{path}' is not a readable bundle: {e.Message}";
            return null;
        }
    }

    private static (string name, BundleObjectInfo[] objects) ReadIndex(byte[] bytes)
    {
        using var doc = JsonText.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("its index is not a JSON object");
        if (!root.TryGetProperty("format", out var f) || f.GetInt32() != FORMAT)
            throw new InvalidDataException($"its index format is not {FORMAT}");
        var name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        if (!root.TryGetProperty("objects", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("its index has no \"objects\" array");
        var objects = new List<BundleObjectInfo>();
        foreach (var o in list.EnumerateArray())
        {
            string Req(string key) => o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
                ? v.GetString()!
                : throw new InvalidDataException($"index entry {objects.Count} has no \"{key}\"");
            JsonElement? meta = o.TryGetProperty("meta", out var m) ? m.Clone() : null;
            objects.Add(new BundleObjectInfo(Req("name"), Req("file"), Req("kind"), Req("data"), meta));
        }
        return (name, objects.ToArray());
    }

    /// <summary>Reads and checks the file on a worker thread; the request completes on the main thread.</summary>
    public static BundleCreateRequest LoadFromFileAsync(string path) =>
        new(Task.Run(() =>
        {
            var a = LoadFromFile(path, out var error);
            return (a, error);
        }));

    /// <summary>
    /// The bundle at an "http://", "https://" or "file://" address, from the download cache when it
    /// holds this <paramref name="version"/>, else downloaded, checked and stored there first.
    /// </summary>
    public static BundleCreateRequest LoadFromCacheOrDownload(string url, Hash128 version) =>
        new(BundleCache.LoadAsync(url, version));
}
