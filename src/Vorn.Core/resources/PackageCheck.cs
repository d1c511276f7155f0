using System.IO.Compression;
using System.IO.Hashing;
using System.Text.Json;

namespace Vorn;

/// <summary>
/// What the installed package promises about itself: "assets/meta.json" lists every packaged file
/// with its xxHash32 and size. The host checks the package once before the start (it is there, it
/// is a zip archive, its list can be read); each packaged file is checked against the list when it
/// is read or copied out, so flipped bytes are refused with the file's name instead of failing
/// later as a puzzling error of whatever reads them.
/// </summary>
public static class PackageCheck
{
    public const string META_ENTRY = "assets/meta.json";

    // the list names a handful of files; anything near this size is not a list
    private const long MAX_META_BYTES = 4 << 20;

    /// <summary>Null when the package can be used, else one line saying what is wrong with it.</summary>
    public static string? Check(string package)
    {
        if (!File.Exists(package))
            return $"the installed package is missing: {package} (build or publish the game so that package.zip sits beside the program)";
        try
        {
            using var zip = ZipFile.OpenRead(package);
            if (ReadHashes(zip, out var error) == null)
                return $"the installed package {package} is damaged: {error}";
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return $"the installed package {package} cannot be opened: {e.Message}";
        }
    }

    /// <summary>Entry name ("assets/...") → (hash, size) from the package's list, or null with the reason.</summary>
    internal static Dictionary<string, (uint Hash, long Size)>? ReadHashes(ZipArchive zip, out string? error)
    {
        error = null;
        var entry = zip.GetEntry(META_ENTRY);
        if (entry == null)
        {
            error = $"it has no {META_ENTRY}";
            return null;
        }
        try
        {
            if (entry.Length > MAX_META_BYTES)
                throw new InvalidDataException($"{META_ENTRY} claims {entry.Length} bytes");
            var bytes = new byte[entry.Length];
            using (var s = entry.Open())
                s.ReadExactly(bytes);
            return ParseHashes(bytes, "assets/");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or InvalidOperationException)
        {
            error = $"{META_ENTRY} cannot be read: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// The files of a "meta.json" (name with <paramref name="prefix"/> in front → hash and size).
    /// Throws <see cref="InvalidDataException"/> or <see cref="JsonException"/> for a list that cannot be read.
    /// </summary>
    public static Dictionary<string, (uint Hash, long Size)> ParseHashes(byte[] metaJson, string prefix)
    {
        try
        {
            return ReadHashList(metaJson, prefix);
        }
        catch (InvalidOperationException e)
        {
            // a name or text that is not valid UTF-8, or holds half of a surrogate pair
            throw new InvalidDataException("meta.json holds text that cannot be read: " + e.Message, e);
        }
    }

    private static Dictionary<string, (uint Hash, long Size)> ReadHashList(byte[] metaJson, string prefix)
    {
        using var doc = JsonDocument.Parse(metaJson);
        var result = new Dictionary<string, (uint, long)>(StringComparer.Ordinal);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("meta.json has no \"files\" object");
        foreach (var f in files.EnumerateObject())
        {
            if (f.Value.ValueKind != JsonValueKind.Object
                || !f.Value.TryGetProperty("hash", out var h) || h.ValueKind != JsonValueKind.String
                || !uint.TryParse(h.GetString(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out uint hash)
                || !f.Value.TryGetProperty("size", out var sz) || sz.ValueKind != JsonValueKind.String
                || !long.TryParse(sz.GetString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long size))
                throw new InvalidDataException($"meta.json: the entry of '{f.Name}' has no usable hash and size");
            result[prefix + f.Name] = (hash, size);
        }
        return result;
    }

    /// <summary>Null when the bytes are what the list says of <paramref name="entry"/> (or it lists nothing for it), else the reason.</summary>
    internal static string? Verify(Dictionary<string, (uint Hash, long Size)>? hashes, string entry, ReadOnlySpan<byte> data)
    {
        if (hashes == null || !hashes.TryGetValue(entry, out var want))
            return null;
        if (data.Length != want.Size)
            return $"{entry} holds {data.Length} bytes where {META_ENTRY} lists {want.Size}";
        uint hash = XxHash32.HashToUInt32(data);
        return hash == want.Hash ? null : $"{entry} has the hash {hash:x8} where {META_ENTRY} lists {want.Hash:x8}";
    }

    /// <summary>Copies <paramref name="input"/> to <paramref name="output"/> in blocks; throws when the copy is not what the list says of <paramref name="entry"/>.</summary>
    internal static void CopyChecked(Dictionary<string, (uint Hash, long Size)>? hashes, string entry, Stream input, Stream output, int block)
    {
        if (hashes == null || !hashes.TryGetValue(entry, out var want))
        {
            input.CopyTo(output, block);
            return;
        }
        var hash = new XxHash32();
        var buffer = new byte[block];
        long size = 0;
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            size += n;
            if (size > want.Size)
                throw new InvalidDataException($"{entry} holds more than the {want.Size} bytes {META_ENTRY} lists");
            hash.Append(buffer.AsSpan(0, n));
            output.Write(buffer, 0, n);
        }
        uint got = hash.GetCurrentHashAsUInt32();
        if (size != want.Size)
            throw new InvalidDataException($"{entry} holds {size} bytes where {META_ENTRY} lists {want.Size}");
        if (got != want.Hash)
            throw new InvalidDataException($"{entry} has the hash {got:x8} where {META_ENTRY} lists {want.Hash:x8}");
    }
}
