using Sproto;
using SprotoType;

namespace Vorn.Core.Tests.Net;

// Every vector is checked twice, once against the encoder and once against the decoder, so a
// fault shared by both directions cannot pass.
public class SprotoWireTests
{
    private static byte[] H(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static TheoryData<string, string, string> Vectors => new()
    {
        { "alice", "03 00 00 00 1c 00 02 00 05 00 00 00 41 6c 69 63 65", "51 03 1c 02 f1 05 41 6c 69 63 01 65" },
        { "bob", "04 00 00 00 52 00 01 00 00 00 03 00 00 00 42 6f 62 26 00 00 00 0f 00 00 00 02 00 00 00 1c 00 05 00 00 00 41 6c 69 63 65 0f 00 00 00 02 00 00 00 0c 00 05 00 00 00 43 61 72 6f 6c",
          "51 04 52 01 c4 03 42 6f 23 62 26 0f a2 02 1c 05 f8 41 6c 69 63 65 11 0f 02 c5 0c 05 43 61 07 72 6f 6c" },
        { "numbers", "01 00 00 00 15 00 00 00 04 01 00 00 00 02 00 00 00 03 00 00 00 04 00 00 00 05 00 00 00", "11 01 15 23 04 01 02 22 03 04 02 05" },
        { "bignumbers", "01 00 00 00 19 00 00 00 08 01 00 00 00 01 00 00 00 02 00 00 00 01 00 00 00 03 00 00 00 01 00 00 00", "11 01 19 23 08 01 01 22 02 01 22 03 01 00" },
        { "bools", "02 00 01 00 00 00 03 00 00 00 00 01 00", "45 02 01 03 08 01" },
        { "number", "03 00 03 00 00 00 00 00 04 00 00 00 a0 86 01 00 08 00 00 00 00 1c f4 ab fd ff ff ff", "05 03 03 71 04 a0 86 01 e1 08 1c f4 ab 0f fd ff ff ff" },
        { "doubles", "03 00 07 00 00 00 00 00 08 00 00 00 00 00 00 00 00 00 88 3f 19 00 00 00 08 00 00 00 00 00 00 88 3f 00 00 00 00 00 00 37 40 00 00 00 00 00 00 10 40",
          "05 03 07 01 08 1c 88 3f 19 81 08 88 81 3f 37 81 40 10 01 40" },
        { "fpn", "02 00 0b 00 6e 01", "35 02 0b 6e 01" },
        // hand-worked: a negative number is never inline
        { "minus one", "02 00 03 00 00 00 04 00 00 00 ff ff ff ff", "" },
        // hand-worked: tag 5 behind a skip of five tags, then tag 30000 behind one of 29994 (slot 0xEA53)
        { "sparse", "04 00 09 00 00 00 53 ea 10 00 02 00 00 00 61 62", "" },
        { "package type", "01 00 08 00", "" },
        { "package both", "02 00 08 00 0c 00", "" },
        // session 70000 does not fit a slot: skip tag 0, then a 4-byte chunk
        { "package session", "02 00 01 00 00 00 04 00 00 00 70 11 01 00", "" },
    };

    private static SprotoTypeBase Value(string name) => name switch
    {
        "alice" => new Person { name = "Alice", age = 13, marital = false },
        "bob" => new Person { name = "Bob", age = 40, children = [new Person { name = "Alice", age = 13 }, new Person { name = "Carol", age = 5 }] },
        "numbers" => new Data { numbers = [1, 2, 3, 4, 5] },
        "bignumbers" => new Data { numbers = [(1L << 32) + 1, (1L << 32) + 2, (1L << 32) + 3] },
        "bools" => new Data { bools = [false, true, false] },
        "number" => new Data { number = 100000, bignumber = -10000000000 },
        "doubles" => new Data { @double = 0.01171875, doubles = [0.01171875, 23, 4] },
        "fpn" => new Data { fpn = 1.82 },
        "minus one" => new Data { number = -1 },
        "sparse" => new Sparse { five = "ab", far = 7 },
        "package type" => new Package { type = 3 },
        "package both" => new Package { type = 3, session = 5 },
        "package session" => new Package { session = 70000 },
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void The_encoder_writes_the_vector(string name, string plain, string packed)
    {
        var bytes = Value(name).encode();
        Assert.Equal(H(plain), bytes);
        if (packed != "")
            Assert.Equal(H(packed), SprotoPack.pack(bytes));
    }

    [Theory]
    [MemberData(nameof(Vectors))]
    public void The_decoder_reads_the_vector(string name, string plain, string packed)
    {
        var expected = Value(name);
        var decoded = (SprotoTypeBase)Activator.CreateInstance(expected.GetType())!;
        // trailing bytes (unpack padding, an RPC body) are not part of the struct
        var input = packed != "" ? SprotoPack.unpack(H(packed)) : H(plain).Concat(new byte[] { 0xAA, 0xBB }).ToArray();
        Assert.Equal(H(plain).Length, decoded.init(input, 0));
        Assert.Equal(Describe(expected), Describe(decoded));
    }

    // field-by-field text of the test messages, so a wrong or missing field shows in the diff
    private static string Describe(SprotoTypeBase m) => m switch
    {
        Person p => $"P({p.name},{p.age},{p.marital},[{string.Join(";", p.children?.Select(Describe) ?? ["-"])}])",
        Data d => $"D([{(d.numbers == null ? "-" : string.Join(",", d.numbers))}],[{(d.bools == null ? "-" : string.Join(",", d.bools))}],{d.number},{d.bignumber},{d.@double},[{(d.doubles == null ? "-" : string.Join(",", d.doubles))}],{d.fpn})",
        Sparse s => $"S({s.five},{s.far})",
        Package k => $"K({k.HasType}:{k.type},{k.HasSession}:{k.session})",
        _ => m.GetType().Name,
    };

    [Fact]
    public void A_package_keeps_its_fields_past_an_unknown_tag()
    {
        // type 3, session 5, then tag 2 holding the string "x"
        var p = new Package(H("03 00 08 00 0c 00 00 00 01 00 00 00 78"));
        Assert.True(p.HasType && p.HasSession);
        Assert.Equal((3, 5), (p.type, p.session));
        var typeOnly = new Package(H("01 00 08 00"));
        Assert.False(typeOnly.HasSession);
    }

    [Fact]
    public void Fields_out_of_order_or_past_one_skip_slot_are_refused_when_encoding()
    {
        var s = new SprotoTypeSerialize();
        s.open(new MemoryStream());
        s.write_integer(1, 3);
        Assert.Throws<SprotoException>(() => s.write_integer(1, 3));
        s.open(new MemoryStream());
        Assert.Throws<SprotoException>(() => s.write_integer(1, 40000));
    }

    public static TheoryData<string, string> Hostile => new()
    {
        { "", "not even a header" },
        { "01", "not even a header" },
        { "05 00 02 00", "5 slots" },
        { "01 00 00 00 05 00", "cut off" },
        { "01 00 00 00 05 00 00 00 41", "claims 5 bytes" },
        { "01 00 00 00 ff ff ff ff", "claims 4294967295" },
        { "02 00 03 00 00 00 03 00 00 00 01 02 03", "not 4 or 8" },          // Data.number with 3 bytes
        { "01 00 00 00 04 00 00 00 05 01 02 03", "width 5" },                // Data.numbers of width 5
        { "01 00 00 00 06 00 00 00 04 01 02 03 04 05", "whole 4-byte" },     // Data.numbers with a remainder
        { "02 00 07 00 00 00 04 00 00 00 08 00 00 00", "not 8" },             // Data.double of 4 bytes
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void The_decoder_refuses_damaged_bytes_with_the_reason(string hex, string reason)
    {
        var e = Assert.Throws<SprotoException>(() => new Data().init(H(hex), 0));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Damaged_nested_data_and_deep_nesting_are_refused()
    {
        // a boolean sent as data, and a child whose element length overruns the array
        Assert.Contains("inline", Assert.Throws<SprotoException>(() => new Person().init(H("02 00 03 00 00 00 01 00 00 00 00"))).Message);
        Assert.Contains("element of 9 bytes", Assert.Throws<SprotoException>(() => new Person().init(H("02 00 05 00 00 00 08 00 00 00 09 00 00 00 01 00 02 00"))).Message);
        var root = new Person { name = "r" };
        var p = root;
        for (int i = 0; i < SprotoTypeSize.max_depth + 2; i++)
        {
            var c = new Person { age = i };
            p.children = [c];
            p = c;
        }
        Assert.Contains("nested deeper", Assert.Throws<SprotoException>(() => new Person().init(root.encode())).Message);
    }
}
