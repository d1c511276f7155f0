/*
 * Feeds Texture.Decode byte arrays that cannot be sound images and checks three things: it returns
 * null, its error gives the expected reason, and it allocates less than 1 MiB on the way. The
 * helpers assemble PNG chunks and a BMP header by hand, so one field can be made false while the
 * rest stays plausible. Damaged pairs each input with a fragment of the expected message, and the
 * theory runs once per pair. An intact PNG from the content folder supplies the signature bytes
 * and the case that must decode.
 */
using System.Buffers.Binary;

namespace Vorn.Engine.Tests;

/// <summary>Images whose header or chunk sizes cannot be right are refused before the decoder sizes anything by them.</summary>
public class DamagedImageTests
{
    private static readonly byte[] s_png = File.ReadAllBytes(Path.Combine(UIKit.RepoRoot(), "content", "bundles", "res_uicommon", "btn_com_1009.png"));

    /// <summary>
    /// The 12 extra bytes are length, type and checksum, four each. Passing claimed changes only
    /// the length field, so the chunk can announce more bytes than its body holds.
    /// </summary>
    private static byte[] Chunk(string type, byte[] body, uint? claimed = null)
    {
        var c = new byte[12 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(c, claimed ?? (uint)body.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(c, 4);
        body.CopyTo(c, 8);
        // the checksum stays 0: the decoder does not read it
        return c;
    }

    private static byte[] Ihdr(uint width, uint height, byte depth = 8, byte colour = 6)
    {
        var b = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(b, width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), height);
        b[8] = depth;
        b[9] = colour;
        return Chunk("IHDR", b);
    }

    private static byte[] Png(params byte[][] chunks) => [.. s_png[..8], .. chunks.SelectMany(c => c), .. Chunk("IEND", [])];

    /// <summary>
    /// The body is 10 bytes long, which is the count the "more pixels" case expects in its message.
    /// </summary>
    private static readonly byte[] s_idat = Chunk("IDAT", [0x78, 0x9C, 0x63, 0x60, 0x00, 0x00, 0x00, 0x02, 0x00, 0x01]);

    private static byte[] Bmp(int width, int height)
    {
        // A 54-byte header and 16 bytes of zero pixels, 70 in all, whatever width and height
        // claim.
        var b = new byte[54 + 16];
        b[0] = (byte)'B';
        b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), b.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 32);
        return b;
    }

    /// <summary>
    /// The size cases separate two checks: 100000 fails the cap itself, while 8192x8192 is within
    /// it and must fail for want of data.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        // 110 bytes whose image data chunk claims 889 MB
        { "a chunk past the end", [.. Png(Ihdr(2, 2), Chunk("IDAT", new byte[60], 889_000_000))[..110]], "a chunk claims 889000000 bytes" },
        { "cut inside the header", s_png[..20], "a chunk claims 13 bytes where 0 remain" },
        { "no header first", Png(s_idat), "does not start with its header chunk" },
        { "wider than the cap", Png(Ihdr(100_000, 2), s_idat), "its size 100000x2 is beyond 8192x8192" },
        { "more pixels than its data can give", Png(Ihdr(8192, 8192), s_idat), "needs more data than its 10 bytes of image data" },
        { "an impossible colour type", Png(Ihdr(2, 2, 8, 5), s_idat), "colour type 5" },
        { "a BMP wider than the cap", Bmp(30_000, 30_000), "beyond 8192x8192" },
        { "a BMP larger than its bytes", Bmp(4000, 4000), "needs more data than its 70 bytes" },
        { "not an image", "plain text, no image here"u8.ToArray(), "not an image of a kind the game reads" },
        // found by fuzzing: the decoder's own header reader never returned on this one
        { "a JPEG whose markers run on", Convert.FromHexString("FFD8FFE000D8FFE00000002149460001E4104A464980000000"), "a marker claims 216 bytes" },
        { "empty", [], "the file is empty" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedImageIsRefusedBeforeAnythingIsSizedByIt(string what, byte[] bytes, string reason)
    {
        // The counter covers this thread only, so tests running in parallel do not add to it; keep
        // nothing but the decode between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var tex = Texture.Decode(bytes, "pic", out var error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(tex == null, what + " was decoded");
        Assert.StartsWith("image 'pic'", error);
        Assert.Contains(reason, error);
        // Sizing a buffer by the claims would show here: 4000x4000 at four bytes a pixel is
        // already 64,000,000 bytes against a limit of 1,048,576.
        Assert.True(allocated < 1 << 20, $"{what}: {allocated} bytes allocated");
    }

    [Fact]
    public void AnIntactImageDecodes()
    {
        // Without this case a decoder that refused everything would pass the theory above.
        var tex = Texture.Decode(s_png, "button", out var error);
        Assert.True(tex != null, error);
        Assert.True(tex!.Width > 0 && tex.Pixels.Length == tex.Width * tex.Height * 4);
    }
}
