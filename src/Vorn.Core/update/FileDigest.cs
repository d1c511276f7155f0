using System.Buffers;
using System.Security.Cryptography;

namespace Vorn;

/// <summary>
/// The two hashes a manifest gives a file, taken in one pass as the bytes go by: the xxHash32 text
/// (8 hex digits) that the content's own checks compare, and the SHA-256 (64 lower-case hex
/// digits) that binds the file to the signed manifest; xxHash32 alone can be matched by a changed
/// file, SHA-256 cannot. A download feeds it each block as it writes it, so the finished file is
/// never read again.
/// </summary>
public sealed class FileDigest : IDisposable
{
    public const int SHA256_TEXT_LENGTH = 64;

    private readonly XxHash32Digest m_xx = new();
    private readonly IncrementalHash m_sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    public void Append(ReadOnlySpan<byte> data)
    {
        m_xx.Append(data);
        m_sha.AppendData(data);
    }

    /// <summary>
    /// Feeds a block to both hashes at once, each on the worker pool; the block must stay as it is
    /// until the task ends, and the next block may only be fed after it.
    /// </summary>
    public Task AppendAsync(ReadOnlyMemory<byte> data) =>
        Task.WhenAll(Task.Run(() => m_xx.Append(data.Span)), Task.Run(() => m_sha.AppendData(data.Span)));

    /// <summary>Feeds the first <paramref name="length"/> bytes of a file (the part of a partial download already stored).</summary>
    public void AppendFile(string path, long length)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
            long left = length;
            while (left > 0)
            {
                int n = fs.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (n == 0)
                    throw new IOException($"{path} ended {left} bytes early");
                Append(buffer.AsSpan(0, n));
                left -= n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public string XxHashText => m_xx.Current.ToString("x8");

    /// <summary>The SHA-256 so far, as lower-case hex.</summary>
    public string Sha256Text => Convert.ToHexStringLower(m_sha.GetCurrentHash());

    /// <summary>Both hashes of a whole file, in one read.</summary>
    public static (string xx, string sha256) OfFile(string path)
    {
        using var d = new FileDigest();
        d.AppendFile(path, new FileInfo(path).Length);
        return (d.XxHashText, d.Sha256Text);
    }

    /// <summary>Whether <paramref name="text"/> is a SHA-256 as manifests write it: 64 lower-case hex digits.</summary>
    public static bool IsSha256Text(string? text) =>
        text is { Length: SHA256_TEXT_LENGTH } && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Null when the file's hashes are those the manifest gives (an empty expected text is not checked), else why not.</summary>
    public string? Mismatch(string name, string? expectedXx, string? expectedSha256)
    {
        if (!string.IsNullOrEmpty(expectedSha256) && !string.Equals(Sha256Text, expectedSha256, StringComparison.Ordinal))
            return $"{name}: the downloaded file's SHA-256 is {Sha256Text}, the manifest says {expectedSha256}; it was refused";
        if (!string.IsNullOrEmpty(expectedXx) && !string.Equals(XxHashText, expectedXx, StringComparison.Ordinal))
            return $"{name}: the downloaded file has the hash {XxHashText}, the manifest says {expectedXx}; it was refused";
        return null;
    }

    public void Dispose() => m_sha.Dispose();
}
