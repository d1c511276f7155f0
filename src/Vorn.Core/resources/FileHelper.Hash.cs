using System.Buffers;
using System.IO.Hashing;

namespace Vorn;

// the xxHash32 digest of files and bytes, and the script-module cipher entry points
public static partial class FileHelper
{
    private const int HASH_BLOCK = 1 << 20;

    /// <summary>
    /// xxHash32 (seed 0) of the file's bytes as 8 lower-case hex digits. A file that cannot be read
    /// hashes as no bytes, as <see cref="ReadFile"/> would give. Plain files are streamed.
    /// </summary>
    public static string XXHash(string file)
    {
        if (string.IsNullOrEmpty(file) || IsAndroidStreamingAssets(file))
            return XxHash32.HashToUInt32(ReadFile(file)).ToString("x8");
        var hash = new XxHash32();
        var buffer = ArrayPool<byte>.Shared.Rent(HASH_BLOCK);
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
            int n;
            while ((n = fs.Read(buffer, 0, HASH_BLOCK)) > 0)
                hash.Append(buffer.AsSpan(0, n));
            return hash.GetCurrentHashAsUInt32().ToString("x8");
        }
        catch (Exception e) when (IsFileError(e))
        {
            return XxHash32.HashToUInt32([]).ToString("x8");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>xxHash32 (seed 0) of the bytes as unsigned decimal text.</summary>
    public static string XXHash(byte[] bytes) => XxHash32.HashToUInt32(bytes ?? []).ToString();

    /// <summary>Encodes script-module images (data starting with "MZ"); other data is kept as it is behind a mark, so it decodes back to itself.</summary>
    public static byte[] FileEncode(byte[] source) => FileCipher.Encode(source);

    /// <summary>Encodes the file in place when it holds a script-module image; true when it was rewritten.</summary>
    public static bool FileEncode(string path)
    {
        var data = ReadFile(path);
        if (!FileCipher.HasImageMarker(data))
            return false;
        return WriteFile(FileCipher.Encode(data), path);
    }

    /// <summary>Decodes module bytes; data that already starts with "MZ" is returned unchanged.</summary>
    public static byte[] FileDecode(byte[] source) => FileCipher.Decode(source);
}
