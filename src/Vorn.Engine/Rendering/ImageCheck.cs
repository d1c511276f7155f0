using System.Buffers.Binary;

namespace Vorn.Engine;

/// <summary>
/// Checks image bytes before they are decoded. The decoder sizes its buffers from the header and
/// chunk lengths in the file, so a file of a hundred bytes can make it allocate gigabytes before
/// it notices the data is not there. An image is refused when it claims more pixels than the game
/// draws (<see cref="MAX_PIXELS"/>), or more than its own bytes could hold once decompressed.
/// </summary>
internal static class ImageCheck
{
    public const int MAX_SIDE = 8192;
    public const long MAX_PIXELS = (long)MAX_SIDE * MAX_SIDE;

    // deflate gives at most about 1032 bytes per compressed byte; other formats' run lengths less
    private const long MAX_RATIO = 1032;
    private const long SLACK = 64 * 1024;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null when the bytes may be decoded; else what is wrong.</summary>
    public static string? Check(byte[] data)
    {
        if (data.Length == 0)
            return "the file is empty";
        if (data.AsSpan().StartsWith(PngSignature))
            return CheckPng(data);
        StbImageSharp.ImageInfo? info;
        try
        {
            info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(data, false));
        }
        catch (Exception e)
        {
            return "its header cannot be read: " + e.Message;
        }
        if (info is not { } i)
            return "it is not an image of a known kind";
        if (CheckSize(i.Width, i.Height) is { } why)
            return why;
        return (long)i.Width * i.Height > MAX_RATIO * data.Length + SLACK
            ? $"its size {i.Width}x{i.Height} needs more data than its {data.Length} bytes can hold"
            : null;
    }

    private static string? CheckSize(long width, long height)
    {
        if (width <= 0 || height <= 0)
            return $"its size {width}x{height} is not positive";
        if (width > MAX_SIDE || height > MAX_SIDE || width * height > MAX_PIXELS)
            return $"its size {width}x{height} is beyond {MAX_SIDE}x{MAX_SIDE}";
        return null;
    }

    // every chunk inside the file; the header's size within bounds and within what the image data can give
    private static string? CheckPng(byte[] data)
    {
        var s = data.AsSpan();
        long at = 8, idat = 0;
        long width = 0, height = 0, bitsPerPixel = 0;
        bool header = false;
        while (at + 8 <= s.Length)
        {
            long length = BinaryPrimitives.ReadUInt32BigEndian(s[(int)at..]);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(s[(int)(at + 4)..]);
            if (length > s.Length - at - 12)
                return $"a chunk claims {length} bytes where {Math.Max(0, s.Length - at - 12)} remain";
            var body = s.Slice((int)(at + 8), (int)length);
            if (!header)
            {
                if (type != 0x49484452 || length < 13) // IHDR
                    return "it does not start with its header chunk";
                header = true;
                width = BinaryPrimitives.ReadUInt32BigEndian(body);
                height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                int depth = body[8], colour = body[9];
                int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
                if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16))
                    return $"its colour type {colour} with depth {depth} is not one a PNG has";
                bitsPerPixel = channels * depth;
            }
            else if (type == 0x49444154) // IDAT
                idat += length;
            else if (type == 0x49454E44) // IEND
                break;
            at += 12 + length;
        }
        if (!header)
            return "it has no header chunk";
        if (CheckSize(width, height) is { } why)
            return why;
        // each row is its filter byte and its packed pixels; interlacing adds a little per pass
        long raw = height * (1 + (width * bitsPerPixel + 7) / 8);
        if (raw > MAX_RATIO * idat + SLACK)
            return $"its size {width}x{height} needs more data than its {idat} bytes of image data can hold";
        return null;
    }
}
