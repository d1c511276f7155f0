/*
 * Compares the Crypt functions with independent answers: fixed DES vectors, the openssl program,
 * and the BigInteger and MD5 types of .NET. The DES tests work at two levels, the bare block
 * through des_key and des_crypt, and whole texts through desencode and desdecode, which add and
 * remove the padding. The key exchange tests chain randomkey, dhexchange and dhsecret as two
 * parties would, and the arithmetic beneath them is checked separately. Numbers and hashes in byte
 * arrays are little-endian throughout.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Vorn.Core.Tests;

public class CryptTests
{
    /// <summary>
    /// OpenSSL keeps single DES in its legacy provider. Once a provider is named the default one is
    /// no longer loaded by itself, so both are listed.
    /// </summary>
    private static readonly string[] s_legacy = ["-provider", "legacy", "-provider", "default"];

    private static byte[] H(string hex) => Convert.FromHexString(hex);

    [Theory]
    [InlineData("133457799BBCDFF1", "0123456789ABCDEF", "85E813540F0AB405")]
    [InlineData("0000000000000000", "0000000000000000", "8CA64DE9C1B123A7")]
    [InlineData("FFFFFFFFFFFFFFFF", "FFFFFFFFFFFFFFFF", "7359B2163E4EDC58")]
    [InlineData("0123456789ABCDEF", "4E6F772069732074", "3FA40E8A984D4815")]
    public void DesBlockMatchesPublishedVectors(string key, string plain, string cipher)
    {
        // The flag of des_key selects the direction: false builds the schedule for encrypting,
        // true for decrypting. des_crypt is the same call for both, so a schedule built with the
        // wrong flag gives wrong output without an error.
        var output = new byte[8];
        Crypt.des_crypt(Crypt.des_key(H(key), false), H(plain), 0, output, 0);
        Assert.Equal(cipher, Convert.ToHexString(output));
        var back = new byte[8];
        Crypt.des_crypt(Crypt.des_key(H(key), true), output, 0, back, 0);
        Assert.Equal(plain, Convert.ToHexString(back));
    }

    [InteropTheory("openssl")]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(200)]
    public async Task DesencodeIsEcbWithBitPaddingAsOpensslComputesIt(int length)
    {
        var key = RandomNumberGenerator.GetBytes(8);
        var text = RandomNumberGenerator.GetBytes(length);
        // Rounds up to a multiple of 8 that is strictly greater than length, so the marker byte
        // has room: 5 gives 8, 8 gives 16, 13 gives 16. The bytes after the marker stay zero.
        var padded = new byte[(length + 8) & ~7];
        text.CopyTo(padded, 0);
        padded[length] = 0x80;

        // The text is already padded by hand, so -nopad stops openssl from adding a block of its
        // own.
        var expected = await Tools.Check("openssl", ["enc", "-des-ecb", "-nopad", "-K", Tools.Hex(key), .. s_legacy], padded);
        var encoded = Crypt.desencode(key, text);
        Assert.Equal(Tools.Hex(expected), Tools.Hex(encoded));
        Assert.Equal(text, Crypt.desdecode(key, encoded));
    }

    [InteropFact("openssl")]
    public async Task AKeyThatIsNot8BytesRunsDesWithAZeroScheduleLikeTheAllZeroKey()
    {
        var key40 = Encoding.ASCII.GetBytes(FileCipher.DEFAULT_KEY_TEXT);
        var text = Encoding.ASCII.GetBytes("MZ module image bytes");
        // The 21 bytes of text become 24 here, by the same marker and zero rule that desencode
        // applies.
        var padded = new byte[(text.Length + 8) & ~7];
        text.CopyTo(padded, 0);
        padded[text.Length] = 0x80;
        var expected = await Tools.Check("openssl", ["enc", "-des-ecb", "-nopad", "-K", "0000000000000000", .. s_legacy], padded);
        Assert.Equal(Tools.Hex(expected), Tools.Hex(Crypt.desencode(key40, text)));
    }

    [Fact]
    public void DesEncodingSizesAndDecodingEdges()
    {
        var key = H("0102030405060708");
        // Eight bytes fill a block, so the marker needs a second one. The zeros of the text
        // survive decoding because only what follows the last marker, and the marker itself, is
        // removed.
        Assert.Equal(16, Crypt.desencode(key, new byte[8]).Length);
        Assert.Equal(new byte[8], Crypt.desdecode(key, Crypt.desencode(key, new byte[8])));
        var empty = Crypt.desencode(key, []);
        Assert.Equal(8, empty.Length);
        Assert.Empty(Crypt.desdecode(key, empty));
        // Input that is empty or not a multiple of 8 long does not throw; the answer is a single
        // zero byte.
        Assert.Equal(new byte[] { 0 }, Crypt.desdecode(key, new byte[12]));
        Assert.Equal(new byte[] { 0 }, Crypt.desdecode(key, []));

        // a block with no 0x80 marker decodes to the whole decrypted text
        var block = new byte[8];
        // Calling des_crypt directly skips the padding, which is the way to get a block without a
        // marker. The second case shows that trailing zeros are kept when no marker precedes them.
        Crypt.des_crypt(Crypt.des_key(key, false), H("0000000000000000"), 0, block, 0);
        Assert.Equal(new byte[8], Crypt.desdecode(key, block));
        Crypt.des_crypt(Crypt.des_key(key, false), H("4142434400000000"), 0, block, 0);
        Assert.Equal(H("4142434400000000"), Crypt.desdecode(key, block));
    }

    [Fact]
    public void KeyExchangeGivesBothSidesTheSameSecret()
    {
        // Both sides reach the same number because raising 5 to a and then b equals raising it to
        // b and then a, modulo P. Fresh random keys in each round vary the operands.
        for (int i = 0; i < 20; i++)
        {
            var a = Crypt.randomkey();
            var b = Crypt.randomkey();
            var pubA = Crypt.dhexchange(a)!;
            var pubB = Crypt.dhexchange(b)!;
            Assert.Equal(Crypt.dhsecret(pubB, a), Crypt.dhsecret(pubA, b));

            // and it is the textbook modular power
            var expected = BigInteger.ModPow(5, new BigInteger(a, isUnsigned: true), Crypt.P);
            // BigInteger reads the 8 bytes lowest first; without isUnsigned a high bit in the last
            // byte would turn the number negative.
            Assert.Equal(expected, new BigInteger(pubA, isUnsigned: true));
        }
    }

    [Fact]
    public void KeyExchangeRejectsZeroAndWrongSizes()
    {
        // ArgumentException may append the parameter name in brackets to its message, so only the
        // text before the bracket is compared.
        Assert.Equal("Can't be 0", Assert.Throws<ArgumentException>(() => Crypt.dhexchange(new byte[8])).Message.Split(" (")[0]);
        // The two functions treat a wrong size differently: dhexchange returns null, which callers
        // must check, while dhsecret throws.
        Assert.Null(Crypt.dhexchange(new byte[7]));
        Assert.Throws<ArgumentException>(() => Crypt.dhsecret(new byte[8], Crypt.randomkey()));
        Assert.Throws<ArgumentException>(() => Crypt.dhsecret(Crypt.randomkey(), new byte[7]));
        // The key is the exponent 1 with its lowest byte first, and 5 to the power 1 is 5 in the
        // same byte order.
        Assert.Equal(new byte[] { 5, 0, 0, 0, 0, 0, 0, 0 }, Crypt.dhexchange([1, 0, 0, 0, 0, 0, 0, 0]));
    }

    [Fact]
    public void ModularArithmeticNeverOverflows()
    {
        // (P - 1) * 2 is 2P - 2, which leaves P - 2 modulo P.
        Assert.Equal(Crypt.P - 2, Crypt.mul_mod_p(Crypt.P - 1, 2));
        Assert.Equal(0UL, Crypt.mul_mod_p(12345, 0));
        // The fixed seed makes a failing pair come back on the next run.
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            // The factors 3 and 5 spread the values beyond the signed range, and any wrap-around
            // merely mixes them. Only a is reduced below P; b is passed as it is.
            ulong a = (ulong)rng.NextInt64() * 3 % Crypt.P, b = (ulong)rng.NextInt64() * 5 + 1;
            Assert.Equal((ulong)(new BigInteger(a) * b % Crypt.P), Crypt.mul_mod_p(a, b));
            Assert.Equal((ulong)BigInteger.ModPow(a, b, Crypt.P), Crypt.powmodp(a, b));
        }
        // a base above the modulus is reduced first
        Assert.Equal((ulong)BigInteger.ModPow(ulong.MaxValue, 3, Crypt.P), Crypt.powmodp(ulong.MaxValue, 3));
    }

    [Fact]
    public void RandomKeysAreNeverXorZero()
    {
        for (int i = 0; i < 2000; i++)
        {
            var key = Crypt.randomkey();
            Assert.Equal(8, key.Length);
            // A non-zero XOR also means the key is not all zero, which dhexchange would refuse.
            // Unfiltered random bytes would XOR to zero about once in 256 keys, so 2000 tries
            // would very likely show it.
            Assert.NotEqual(0, key.Aggregate(0, (x, b) => x ^ b));
        }
    }

    [Fact]
    public void TheDigestRunsTheMd5Compression()
    {
        // one padded block of "abc", plus the initial values, is the MD5 of "abc"
        var block = new byte[64];
        "abc"u8.CopyTo(block);
        // MD5 padding by hand: the marker follows the three letters, and the message length in
        // bits, 3 * 8 = 24, goes at byte 56.
        block[3] = 0x80;
        block[56] = 24;
        var w = new uint[16];
        for (int i = 0; i < 16; i++)
            w[i] = BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(i * 4));
        Crypt.Md5Steps(w, out uint a, out uint b, out uint c, out uint d);
        var digest = new byte[16];
        // Md5Steps returns the four registers without the initial values that MD5 adds at the end,
        // so the test adds them, with uint wrap-around, before comparing.
        BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(0), a + 0x67452301);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(4), b + 0xefcdab89);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(8), c + 0x98badcfe);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(12), d + 0x10325476);
        Assert.Equal(MD5.HashData("abc"u8.ToArray()), digest);

        // arguments that are not 8 bytes read as zeros; different keys give different digests
        Assert.Equal(Crypt.hmac64(new byte[8], new byte[8]), Crypt.hmac64(null, new byte[3]));
        Assert.NotEqual(Crypt.hmac64(H("0102030405060708"), H("0000000000000001")), Crypt.hmac64(H("0102030405060708"), H("0000000000000002")));
    }

    /// <summary>
    /// For "a" the first hash is 5381 * 33 + 97 = 177670, and the second mixes the same 97 into its
    /// own seed. U+0161 has the low byte 0x61, the code of "a", so both strings must hash alike.
    /// </summary>
    [Theory]
    [InlineData("", 5381u, 1315423911u)]
    [InlineData("a", 177670u, 1315423911u ^ ((1315423911u << 5) + 97u + (1315423911u >> 2)))]
    [InlineData("\u0161", 177670u, 1315423911u ^ ((1315423911u << 5) + 97u + (1315423911u >> 2)))] // low 8 bits only
    public void StringHashIsDjb2ThenJsLittleEndian(string s, uint djb, uint js)
    {
        var h = Crypt.hashkey(s);
        Assert.Equal(djb, BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(0)));
        Assert.Equal(js, BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(4)));
    }
}
