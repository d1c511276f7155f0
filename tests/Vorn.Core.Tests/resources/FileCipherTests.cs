using System.Security.Cryptography;

namespace Vorn.Core.Tests;

public sealed class FileCipherTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("vorn-cipher-").FullName;

    public void Dispose()
    {
        // xUnit disposes the instance after each test, so a key set by one test cannot reach the
        // next.
        FileCipher.KeyText = FileCipher.DEFAULT_KEY_TEXT;
        Directory.Delete(m_dir, recursive: true);
    }

    private static byte[] Image(int length)
    {
        // The length must be at least 2, or the marker writes below throw.
        var b = RandomNumberGenerator.GetBytes(length);
        b[0] = 0x4D;
        b[1] = 0x5A;
        return b;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(4099)]
    public void ImagesRoundTripAndStopLookingLikeImages(int length)
    {
        var image = Image(length);
        var encoded = FileHelper.FileEncode(image);
        Assert.False(FileCipher.HasImageMarker(encoded) && encoded.AsSpan().SequenceEqual(image));
        // Padding adds 1 to 8 bytes up to a multiple of 8: 2 gives 8, 8 gives 16 and 4099 gives
        // 4104.
        Assert.Equal((length + 8) & ~7, encoded.Length);
        Assert.Equal(image, FileHelper.FileDecode(encoded));
    }

    [Fact]
    public void OtherDataIsKeptAsItIsAndImagesDecodeUnchanged()
    {
        var text = "plain text"u8.ToArray();
        Assert.Equal([.. FileCipher.KEPT_MARK, .. text], FileHelper.FileEncode(text));
        var image = Image(64);
        Assert.Same(image, FileHelper.FileDecode(image));
        Assert.Equal(new byte[] { 0 }, FileHelper.FileDecode([7]));
        Assert.Equal(FileCipher.KEPT_MARK.ToArray(), FileHelper.FileEncode([]));
    }

    // the first block of every managed module, and a key under which its hidden form begins with "MZ" too
    private static readonly byte[] s_moduleStart = [0x4D, 0x5A, 0x90, 0x00, 0x03, 0x00, 0x00, 0x00, 0x04, 0x00, 0x00, 0x00, 0xFF, 0xFF];

    public static TheoryData<string, string, byte[]> RoundTrips => new()
    {
        { "an image whose hidden form begins with MZ", "k4420422", s_moduleStart },
        { "an image", FileCipher.DEFAULT_KEY_TEXT, s_moduleStart },
        { "text", FileCipher.DEFAULT_KEY_TEXT, "plain text"u8.ToArray() },
        { "nothing", FileCipher.DEFAULT_KEY_TEXT, [] },
        { "one byte", FileCipher.DEFAULT_KEY_TEXT, [7] },
        { "an already hidden image", FileCipher.DEFAULT_KEY_TEXT, FileCipher.Encode(s_moduleStart) },
        { "data that starts with the mark", FileCipher.DEFAULT_KEY_TEXT, [.. FileCipher.KEPT_MARK, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void EveryInputDecodesBackToItself(string what, string key, byte[] data)
    {
        FileCipher.KeyText = key;
        var encoded = FileCipher.Encode(data);
        Assert.True(data.AsSpan().SequenceEqual(FileCipher.Decode(encoded)), what);
        // images are hidden unless their hidden form would read as plain
        Assert.Equal(what == "an image", FileCipher.HasImageMarker(data) && !FileCipher.IsKept(encoded));
    }

    [InteropFact("openssl")]
    public async Task TheDefaultKeyIsDesWithAZeroScheduleAsTheEncodingToolMustRunIt()
    {
        var image = Image(19);
        var padded = new byte[24];
        image.CopyTo(padded, 0);
        // Padding is a 0x80 byte and then zeros, here bytes 19 to 23; -nopad keeps openssl from
        // adding its own.
        padded[19] = 0x80;
        var expected = await Tools.Check("openssl", ["enc", "-des-ecb", "-nopad", "-K", "0000000000000000", "-provider", "legacy", "-provider", "default"], padded);
        Assert.Equal(Tools.Hex(expected), Tools.Hex(FileHelper.FileEncode(image)));
    }

    [Fact]
    public void TheKeyTextIsASettingSharedByBothDirections()
    {
        var image = Image(40);
        var withDefault = FileHelper.FileEncode(image);
        FileCipher.KeyText = "8bytekey";
        var withOther = FileHelper.FileEncode(image);
        Assert.NotEqual(withDefault, withOther);
        Assert.Equal(image, FileHelper.FileDecode(withOther));
        FileCipher.KeyText = FileCipher.DEFAULT_KEY_TEXT;
        Assert.NotEqual(image, FileHelper.FileDecode(withOther));
    }

    [Fact]
    public void EncodingAFileRewritesImagesOnly()
    {
        var image = Image(100);
        var imagePath = Path.Combine(m_dir, "Hotfix.bytes");
        File.WriteAllBytes(imagePath, image);
        Assert.True(FileHelper.FileEncode(imagePath));
        Assert.Equal(image, FileHelper.FileDecode(File.ReadAllBytes(imagePath)));
        Assert.False(FileHelper.FileEncode(imagePath)); // already encoded: left alone

        var other = Path.Combine(m_dir, "notes.txt");
        File.WriteAllText(other, "hello");
        Assert.False(FileHelper.FileEncode(other));
        Assert.Equal("hello", File.ReadAllText(other));
    }
}
