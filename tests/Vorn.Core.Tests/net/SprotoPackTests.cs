using Sproto;

namespace Vorn.Core.Tests.Net;

public class SprotoPackTests
{
    private static byte[] H(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    private static byte[] Repeat(byte b, int n) => Enumerable.Repeat(b, n).ToArray();

    public static TheoryData<byte[], byte[]> Cases => new()
    {
        { H("08 00 00 00 03 00 02 00 19 00 00 00 aa 01 00 00"), H("51 08 03 02 31 19 aa 01") },
        // a run takes the padded last group with its zeros
        { Repeat(0x8a, 30), H("ff 03").Concat(Repeat(0x8a, 30)).Concat(H("00 00")).ToArray() },
        // six non-zero bytes never open a run
        { H("01 01 01 01 01 01 00 00"), H("3f 01 01 01 01 01 01") },
        // a run holds 256 groups; the 257th is judged afresh (and opens a run of its own)
        { Repeat(0x11, 257 * 8), H("ff ff").Concat(Repeat(0x11, 2048)).Concat(H("ff 00")).Concat(Repeat(0x11, 8)).ToArray() },
        // a group of five closes the run and is written normally
        { Repeat(0x22, 8).Concat(H("01 02 03 04 05 00 00 00")).ToArray(), H("ff 00").Concat(Repeat(0x22, 8)).Concat(H("1f 01 02 03 04 05")).ToArray() },
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Packs_and_unpacks_the_vector(byte[] plain, byte[] packed)
    {
        Assert.Equal(packed, SprotoPack.pack(plain));
        var padded = plain.Concat(new byte[(8 - plain.Length % 8) % 8]).ToArray();
        Assert.Equal(padded, SprotoPack.unpack(packed));
    }

    [Theory]
    [InlineData("ff", "no count")]
    [InlineData("ff 00 01 02", "raw run of 8 bytes has 2")]
    [InlineData("03 01", "needs 2 bytes, 1 left")]
    public void Unpacking_cut_off_data_is_refused(string hex, string reason)
    {
        var e = Assert.Throws<SprotoException>(() => SprotoPack.unpack(H(hex)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Unpacking_past_the_limit_is_refused_before_the_output_is_made()
    {
        // 1,000 zero tags would unpack to 8,000 bytes
        var e = Assert.Throws<SprotoException>(() => SprotoPack.unpack(new byte[1000], 0, 1000, 4096));
        Assert.Contains("more than 4096", e.Message);
        Assert.Equal(8000, SprotoPack.unpack(new byte[1000], 0, 1000, 8000).Length);
    }
}
