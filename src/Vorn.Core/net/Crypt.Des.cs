using System.Buffers.Binary;

namespace Vorn;

// DES (FIPS 46-3) in table-driven form, and the bit-padded ECB encoding built on it. The tables are
// computed once from the standard's S-boxes and permutations rather than written out by hand.
public static partial class Crypt
{
    /// <summary>
    /// DES of <paramref name="text"/> in ECB mode with bit padding (0x80 then zeros); the result is
    /// (len + 8) rounded down to a multiple of 8 bytes. A key that is not 8 bytes leaves the schedule
    /// all zero (the script-module file cipher relies on that).
    /// </summary>
    public static byte[] desencode(byte[]? key, byte[]? text)
    {
        var src = text ?? [];
        var sk = des_key(key, false);
        int full = src.Length & ~7;
        var output = new byte[(src.Length + 8) & ~7];
        for (int i = 0; i < full; i += 8)
            des_crypt(sk, src, i, output, i);
        Span<byte> last = stackalloc byte[8];
        last.Clear();
        src.AsSpan(full).CopyTo(last);
        last[src.Length - full] = 0x80;
        var tail = last.ToArray();
        des_crypt(sk, tail, 0, output, full);
        return output;
    }

    /// <summary>
    /// The inverse of <see cref="desencode"/>. An empty text or one whose length is not a multiple of
    /// 8 gives the single byte 0; without valid padding the whole decrypted text is returned.
    /// </summary>
    public static byte[] desdecode(byte[]? key, byte[]? text)
    {
        if (text == null || text.Length == 0 || (text.Length & 7) != 0)
            return [0];
        var sk = des_key(key, true);
        var output = new byte[text.Length];
        for (int i = 0; i < text.Length; i += 8)
            des_crypt(sk, text, i, output, i);
        int end = text.Length;
        for (int i = end - 1; i >= end - 8; i--)
        {
            if (output[i] == 0)
                continue;
            if (output[i] == 0x80)
                return output.AsSpan(0, i).ToArray();
            break;
        }
        return output;
    }

    /// <summary>One DES block with a prepared schedule (encryption or reversed for decryption).</summary>
    internal static void des_crypt(uint[] sk, byte[] input, int inOff, byte[] output, int outOff)
    {
        uint x = GET_UINT32(input, inOff);
        uint y = GET_UINT32(input, inOff + 4);
        DES_IP(ref x, ref y);
        for (int i = 0; i < 32; i += 4)
        {
            DES_ROUND(ref x, ref y, sk[i], sk[i + 1]);
            DES_ROUND(ref y, ref x, sk[i + 2], sk[i + 3]);
        }
        // the halves swap once more before the final permutation
        DES_FP(ref y, ref x);
        PUT_UINT32(y, output, outOff);
        PUT_UINT32(x, output, outOff + 4);
    }

    /// <summary>The 32-word schedule of an 8-byte key (pairs reversed for decryption); all zero for any other length.</summary>
    internal static uint[] des_key(byte[]? key, bool decrypt)
    {
        var sk = new uint[32];
        if (key == null || key.Length != 8)
            return sk;
        des_main_ks(sk, key);
        if (decrypt)
        {
            for (int i = 0; i < 16; i += 2)
            {
                (sk[i], sk[30 - i]) = (sk[30 - i], sk[i]);
                (sk[i + 1], sk[31 - i]) = (sk[31 - i], sk[i + 1]);
            }
        }
        return sk;
    }

    private static readonly int[] s_shifts = [1, 1, 2, 2, 2, 2, 2, 2, 1, 2, 2, 2, 2, 2, 2, 1];

    // PC-2: the six bits (1-based positions in C||D) of each of the eight round-key groups
    private static readonly int[] s_pc2 =
    [
        14, 17, 11, 24, 1, 5, 3, 28, 15, 6, 21, 10, 23, 19, 12, 4, 26, 8, 16, 7, 27, 20, 13, 2,
        41, 52, 31, 37, 47, 55, 30, 40, 51, 45, 33, 48, 44, 49, 39, 56, 34, 53, 46, 42, 50, 36, 29, 32,
    ];

    /// <summary>
    /// Builds the schedule: PC-1 through the nibble tables, then the rotations and PC-2. Each round
    /// keeps its eight 6-bit groups as two words, groups 1,3,5,7 then 2,4,6,8, one per byte.
    /// </summary>
    private static void des_main_ks(uint[] sk, byte[] key)
    {
        // PC-1 is a transpose of the key's bit matrix: gather each bit column over the eight bytes
        uint hi = 0, lo = 0;
        for (int b = 0; b < 8; b++)
        {
            hi |= LHs[key[b] >> 4] << b;
            lo |= RHs[key[b] & 0xF] << b;
        }
        uint c = hi >> 4;
        uint d = ((lo & 0x00FFFFFF) << 4) | (hi & 0xF);

        for (int round = 0; round < 16; round++)
        {
            int s = s_shifts[round];
            c = ((c << s) | (c >> (28 - s))) & 0x0FFFFFFF;
            d = ((d << s) | (d >> (28 - s))) & 0x0FFFFFFF;
            ulong cd = ((ulong)c << 28) | d;
            uint odd = 0, even = 0;
            for (int g = 0; g < 8; g++)
            {
                uint six = 0;
                for (int j = 0; j < 6; j++)
                    six = (six << 1) | (uint)((cd >> (56 - s_pc2[g * 6 + j])) & 1);
                int shift = 24 - 8 * (g >> 1);
                if ((g & 1) == 0)
                    odd |= six << shift;
                else
                    even |= six << shift;
            }
            sk[round * 2] = odd;
            sk[round * 2 + 1] = even;
        }
    }

    /// <summary>One round: the expansion picks eight 6-bit windows of y, each keyed and looked up.</summary>
    private static void DES_ROUND(ref uint x, ref uint y, uint k0, uint k1)
    {
        uint f =
            SB1[(((y >> 1) | (y << 31)) >> 26) ^ (k0 >> 24)] ^
            SB2[((((y << 3) | (y >> 29)) >> 26) ^ (k1 >> 24)) & 0x3F] ^
            SB3[((((y << 7) | (y >> 25)) >> 26) ^ (k0 >> 16)) & 0x3F] ^
            SB4[((((y << 11) | (y >> 21)) >> 26) ^ (k1 >> 16)) & 0x3F] ^
            SB5[((((y << 15) | (y >> 17)) >> 26) ^ (k0 >> 8)) & 0x3F] ^
            SB6[((((y << 19) | (y >> 13)) >> 26) ^ (k1 >> 8)) & 0x3F] ^
            SB7[((((y << 23) | (y >> 9)) >> 26) ^ k0) & 0x3F] ^
            SB8[((((y << 27) | (y >> 5)) >> 26) ^ k1) & 0x3F];
        x ^= f;
    }

    private static void DES_IP(ref uint x, ref uint y) => Permute(s_ipTables, ref x, ref y);

    private static void DES_FP(ref uint x, ref uint y) => Permute(s_fpTables, ref x, ref y);

    private static void Permute(ulong[][] tables, ref uint x, ref uint y)
    {
        ulong v = ((ulong)x << 32) | y;
        ulong o = 0;
        for (int i = 0; i < 8; i++)
            o |= tables[i][(int)(v >> (56 - 8 * i)) & 0xFF];
        x = (uint)(o >> 32);
        y = (uint)o;
    }

    private static uint GET_UINT32(byte[] b, int i) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(i));

    private static void PUT_UINT32(uint v, byte[] b, int i) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(i), v);
}
