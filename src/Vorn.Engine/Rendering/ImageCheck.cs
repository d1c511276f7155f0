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
        // the decoder's own header readers can loop for ever on a damaged file, so the few kinds
        // the content build packs are read here
        long width, height;
        string? why;
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
            why = JpegSize(data, out width, out height);
        else if (data.Length >= 2 && data[0] == 'B' && data[1] == 'M')
            why = BmpSize(data, out width, out height);
        else if (!TgaSize(data, out width, out height))
            return "it is not an image of a kind the game reads (PNG, JPEG, BMP or TGA)";
        else
            why = null;
        if (why != null)
            return why;
        if (CheckSize(width, height) is { } size)
            return size;
        return width * height > MAX_RATIO * data.Length + SLACK
            ? $"its size {width}x{height} needs more data than its {data.Length} bytes can hold"
            : null;
    }

    // markers up to the first scan, each inside the file, with a frame header before the scan
    private static string? JpegSize(byte[] d, out long width, out long height)
    {
        width = height = 0;
        bool frame = false;
        int at = 2;
        while (true)
        {
            if (at >= d.Length || d[at] != 0xFF)
                return "its markers are damaged";
            while (at < d.Length && d[at] == 0xFF)
                at++;
            if (at >= d.Length)
                return "its markers are damaged";
            int marker = d[at++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
                continue;
            if (marker == 0xD9)
                return "it ends before its image data";
            if (at + 2 > d.Length)
                return "its markers are damaged";
            int length = (d[at] << 8) | d[at + 1];
            if (length < 2 || at + length > d.Length)
                return $"a marker claims {length} bytes where {d.Length - at} remain";
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (length < 8)
                    return "its frame header is too short";
                height = (d[at + 3] << 8) | d[at + 4];
                width = (d[at + 5] << 8) | d[at + 6];
                frame = true;
            }
            if (marker == 0xDA)
                return frame ? null : "its image data comes before its frame header";
            at += length;
        }
    }

    private static string? BmpSize(byte[] d, out long width, out long height)
    {
        width = height = 0;
        if (d.Length < 26)
            return "its header is cut short";
        uint header = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(14));
        if (header == 12)
        {
            width = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(18));
            height = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(20));
            return null;
        }
        if (header < 40 || d.Length < 14 + 40)
            return "its header is cut short";
        width = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(18));
        // a negative height means rows top first
        height = Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(22)));
        return null;
    }

    // TGA has no signature: a header whose fields all hold values the format has
    private static bool TgaSize(byte[] d, out long width, out long height)
    {
        width = height = 0;
        if (d.Length < 18)
            return false;
        int colourMap = d[1], type = d[2], bits = d[16];
        if (colourMap > 1 || type is not (1 or 2 or 3 or 9 or 10 or 11) || bits is not (8 or 15 or 16 or 24 or 32))
            return false;
        width = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(12));
        height = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(14));
        return true;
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
