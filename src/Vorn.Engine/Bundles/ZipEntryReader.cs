using System.IO.Compression;

namespace Vorn.Engine;

/// <summary>
/// The one guarded read of a zip entry, used by every reader of archives (bundles, the installed
/// package, its copy task). A zip's directory may come from a server and may be damaged: the sizes
/// it claims never decide what is allocated. A claim that cannot be right for an archive of the
/// given length is refused before any read, and the buffer grows only as data actually arrives,
/// so a small archive claiming gigabytes costs no more than its real contents.
/// </summary>
public static class ZipEntryReader
{
    /// <summary>No deflate stream expands more than this (the format's limit is about 1032 to 1).</summary>
    public const long DEFLATE_MAX_RATIO = 1032;

    // a first buffer for entries whose claim is large: it grows by doubling up to the claim
    private const int FIRST_BUFFER = 64 * 1024;
    private const int COPY_BLOCK = 81920;

    /// <summary>
    /// The entry's whole data. Throws <see cref="InvalidDataException"/> naming the entry when its
    /// claimed sizes cannot be right for an archive of <paramref name="archiveLength"/> bytes, or
    /// when its data is longer or shorter than claimed.
    /// </summary>
    public static byte[] ReadAll(ZipArchiveEntry entry, long archiveLength)
    {
        long claimed = CheckClaim(entry, archiveLength);
        using var s = entry.Open();
        var buffer = new byte[(int)Math.Min(claimed, FIRST_BUFFER)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled == claimed)
                {
                    // the claim is reached: the data must end here
                    if (s.ReadByte() >= 0)
                        throw Damaged(entry, $"holds more than the {claimed} bytes it claims");
                    return buffer;
                }
                Array.Resize(ref buffer, (int)Math.Min(claimed, (long)buffer.Length * 2));
            }
            int n = s.Read(buffer, filled, buffer.Length - filled);
            if (n == 0)
                throw Damaged(entry, $"ends after {filled} of the {claimed} bytes it claims");
            filled += n;
        }
    }

    /// <summary>
    /// Copies the entry's data to <paramref name="output"/> in blocks, with the checks of
    /// <see cref="ReadAll"/>; on a throw the output holds a part and is the caller's to discard.
    /// </summary>
    public static void CopyTo(ZipArchiveEntry entry, long archiveLength, Stream output)
    {
        long claimed = CheckClaim(entry, archiveLength);
        using var s = entry.Open();
        var block = new byte[(int)Math.Min(Math.Max(claimed, 1), COPY_BLOCK)];
        long copied = 0;
        int n;
        while ((n = s.Read(block, 0, block.Length)) > 0)
        {
            copied += n;
            if (copied > claimed)
                throw Damaged(entry, $"holds more than the {claimed} bytes it claims");
            output.Write(block, 0, n);
        }
        if (copied < claimed)
            throw Damaged(entry, $"ends after {copied} of the {claimed} bytes it claims");
    }

    /// <summary>The claimed length when it can be right for the archive; throws otherwise.</summary>
    public static long CheckClaim(ZipArchiveEntry entry, long archiveLength)
    {
        long claimed = entry.Length, packed = entry.CompressedLength;
        if (claimed < 0 || packed < 0 || packed > archiveLength)
            throw Damaged(entry, $"claims {packed} packed bytes in an archive of {archiveLength}");
        // stored data is as long as its packed form; deflated data expands by a bounded ratio
        if (claimed > packed * DEFLATE_MAX_RATIO + 64 || claimed > Array.MaxLength)
            throw Damaged(entry, $"claims {claimed} bytes from {packed} packed ones, more than it can hold");
        return claimed;
    }

    private static InvalidDataException Damaged(ZipArchiveEntry entry, string what) =>
        new($"the entry '{entry.FullName}' {what}");
}
