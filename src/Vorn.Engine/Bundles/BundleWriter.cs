using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorn.Engine;

/// <summary>
/// Builds a bundle archive (the content build and tests use it). The output depends only on what
/// was added: entries are written in name order with a fixed time stamp, so the same objects give
/// the same bytes.
/// </summary>
public sealed class BundleWriter
{
    // zip time stamps start in 1980; every entry carries this one
    public static readonly DateTimeOffset FIXED_TIME = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly string m_name;
    private readonly List<(string name, string file, string kind, string data, JsonObject? meta)> m_objects = new();
    private readonly SortedDictionary<string, byte[]> m_data = new(StringComparer.Ordinal);

    public BundleWriter(string name) => m_name = name;

    public int Count => m_objects.Count;

    /// <summary>Adds a data entry (once per distinct name; a second call with other bytes is an error).</summary>
    public BundleWriter AddData(string entry, byte[] bytes)
    {
        if (entry == BundleArchive.INDEX_ENTRY)
            throw new ArgumentException($"'{entry}' is reserved for the index", nameof(entry));
        if (m_data.TryGetValue(entry, out var had) && !had.AsSpan().SequenceEqual(bytes))
            throw new ArgumentException($"the data entry '{entry}' was added twice with different bytes", nameof(entry));
        m_data[entry] = bytes;
        return this;
    }

    /// <summary>Adds an object listed in the index, decoded by the loader of <paramref name="kind"/>.</summary>
    public BundleWriter AddObject(string name, string file, string kind, string dataEntry, JsonObject? meta = null)
    {
        m_objects.Add((name, file, kind, dataEntry, meta));
        return this;
    }

    /// <summary>Adds the bytes and one object over them.</summary>
    public BundleWriter Add(string file, string kind, byte[] bytes, JsonObject? meta = null)
    {
        var entry = "objects/" + file;
        AddData(entry, bytes);
        return AddObject(System.IO.Path.GetFileNameWithoutExtension(file), System.IO.Path.GetFileName(file), kind, entry, meta);
    }

    public byte[] ToBytes()
    {
        foreach (var o in m_objects)
            if (!m_data.ContainsKey(o.data))
                throw new InvalidOperationException($"bundle '{m_name}': object '{o.file}' names the missing entry '{o.data}'");
        var index = new JsonObject
        {
            ["format"] = BundleArchive.FORMAT,
            ["name"] = m_name,
            ["objects"] = new JsonArray(m_objects.Select(o =>
            {
                var j = new JsonObject { ["name"] = o.name, ["file"] = o.file, ["kind"] = o.kind, ["data"] = o.data };
                if (o.meta != null)
                    j["meta"] = o.meta.DeepClone();
                return (JsonNode?)j;
            }).ToArray()),
        };
        var indexBytes = JsonSerializer.SerializeToUtf8Bytes(index, new JsonSerializerOptions { WriteIndented = true });
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleArchive.INDEX_ENTRY, indexBytes);
            foreach (var (entry, bytes) in m_data)
                Write(zip, entry, bytes);
        }
        return ms.ToArray();
    }

    public void WriteTo(string path) => File.WriteAllBytes(path, ToBytes());

    internal static void Write(ZipArchive zip, string name, byte[] bytes)
    {
        var e = zip.CreateEntry(name, CompressionLevel.Optimal);
        e.LastWriteTime = FIXED_TIME;
        using var s = e.Open();
        s.Write(bytes);
    }
}
