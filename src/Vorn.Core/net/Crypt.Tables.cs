/*
 * Precomputes the lookup tables that reduce DES's bit permutations and S-box substitutions to a
 * few array reads per block. Static initialisation runs the builders before the tables are first
 * read, and the arrays are then shared by all calls, so their elements must not change afterwards.
 * des_main_ks splits a key with the nibble tables, DES_ROUND reads SB1 to SB8, and Permute applies
 * the byte tables at the start and end of des_crypt. The permutation lists count bits from 1 at
 * the most significant end, hence the subtractions in the shifts.
 */
namespace Vorn;

// The DES tables. Each derived table is built from the standard's definitions inside its own
// builder, so the field initialisers do not depend on the order of the partial files.
public static partial class Crypt
{
    /// <summary>
    /// Must stay above SB1 to SB8: static fields within a file initialise in textual order, so
    /// moving this below them would make them index null and the type initialiser fail.
    /// </summary>
    private static readonly uint[][] s_sb = BuildSBoxes();

    /// <summary>S-box n for a 6-bit input, passed through P and placed in its 32-bit position.</summary>
    private static readonly uint[] SB1 = s_sb[0], SB2 = s_sb[1], SB3 = s_sb[2], SB4 = s_sb[3],
        SB5 = s_sb[4], SB6 = s_sb[5], SB7 = s_sb[6], SB8 = s_sb[7];

    /// <summary>Spread a nibble's bits over four bytes (MSB to the top byte, or reversed): PC-1 four bits at a time.</summary>
    private static readonly uint[] LHs = BuildNibbleSpread(false), RHs = BuildNibbleSpread(true);

    private static readonly ulong[][] s_ipTables = BuildPermutation(false), s_fpTables = BuildPermutation(true);

    private static uint[][] BuildSBoxes()
    {
        byte[][] s =
        [
            [14, 4, 13, 1, 2, 15, 11, 8, 3, 10, 6, 12, 5, 9, 0, 7, 0, 15, 7, 4, 14, 2, 13, 1, 10, 6, 12, 11, 9, 5, 3, 8,
             4, 1, 14, 8, 13, 6, 2, 11, 15, 12, 9, 7, 3, 10, 5, 0, 15, 12, 8, 2, 4, 9, 1, 7, 5, 11, 3, 14, 10, 0, 6, 13],
            [15, 1, 8, 14, 6, 11, 3, 4, 9, 7, 2, 13, 12, 0, 5, 10, 3, 13, 4, 7, 15, 2, 8, 14, 12, 0, 1, 10, 6, 9, 11, 5,
             0, 14, 7, 11, 10, 4, 13, 1, 5, 8, 12, 6, 9, 3, 2, 15, 13, 8, 10, 1, 3, 15, 4, 2, 11, 6, 7, 12, 0, 5, 14, 9],
            [10, 0, 9, 14, 6, 3, 15, 5, 1, 13, 12, 7, 11, 4, 2, 8, 13, 7, 0, 9, 3, 4, 6, 10, 2, 8, 5, 14, 12, 11, 15, 1,
             13, 6, 4, 9, 8, 15, 3, 0, 11, 1, 2, 12, 5, 10, 14, 7, 1, 10, 13, 0, 6, 9, 8, 7, 4, 15, 14, 3, 11, 5, 2, 12],
            [7, 13, 14, 3, 0, 6, 9, 10, 1, 2, 8, 5, 11, 12, 4, 15, 13, 8, 11, 5, 6, 15, 0, 3, 4, 7, 2, 12, 1, 10, 14, 9,
             10, 6, 9, 0, 12, 11, 7, 13, 15, 1, 3, 14, 5, 2, 8, 4, 3, 15, 0, 6, 10, 1, 13, 8, 9, 4, 5, 11, 12, 7, 2, 14],
            [2, 12, 4, 1, 7, 10, 11, 6, 8, 5, 3, 15, 13, 0, 14, 9, 14, 11, 2, 12, 4, 7, 13, 1, 5, 0, 15, 10, 3, 9, 8, 6,
             4, 2, 1, 11, 10, 13, 7, 8, 15, 9, 12, 5, 6, 3, 0, 14, 11, 8, 12, 7, 1, 14, 2, 13, 6, 15, 0, 9, 10, 4, 5, 3],
            [12, 1, 10, 15, 9, 2, 6, 8, 0, 13, 3, 4, 14, 7, 5, 11, 10, 15, 4, 2, 7, 12, 9, 5, 6, 1, 13, 14, 0, 11, 3, 8,
             9, 14, 15, 5, 2, 8, 12, 3, 7, 0, 4, 10, 1, 13, 11, 6, 4, 3, 2, 12, 9, 5, 15, 10, 11, 14, 1, 7, 6, 0, 8, 13],
            [4, 11, 2, 14, 15, 0, 8, 13, 3, 12, 9, 7, 5, 10, 6, 1, 13, 0, 11, 7, 4, 9, 1, 10, 14, 3, 5, 12, 2, 15, 8, 6,
             1, 4, 11, 13, 12, 3, 7, 14, 10, 15, 6, 8, 0, 5, 9, 2, 6, 11, 13, 8, 1, 4, 10, 7, 9, 5, 0, 15, 14, 2, 3, 12],
            [13, 2, 8, 4, 6, 15, 11, 1, 10, 9, 3, 14, 5, 0, 12, 7, 1, 15, 13, 8, 10, 3, 7, 4, 12, 5, 6, 11, 0, 14, 9, 2,
             7, 11, 4, 1, 9, 12, 14, 2, 0, 6, 10, 13, 15, 3, 5, 8, 2, 1, 14, 7, 4, 10, 8, 13, 15, 12, 9, 0, 3, 5, 6, 11],
        ];
        // P: output bit i (1-based, MSB first) is input bit p[i]
        int[] p = [16, 7, 20, 21, 29, 12, 28, 17, 1, 15, 23, 26, 5, 18, 31, 10, 2, 8, 24, 14, 32, 27, 3, 9, 19, 13, 30, 6, 22, 11, 4, 25];
        var result = new uint[8][];
        for (int n = 0; n < 8; n++)
        {
            result[n] = new uint[64];
            for (int i = 0; i < 64; i++)
            {
                // The outer two input bits choose the row and the middle four the column: i = 37
                // (100101) gives row 3, column 2, so element 50 of the flat list, which is 8 in
                // the first box.
                int row = ((i >> 4) & 2) | (i & 1);
                int col = (i >> 1) & 0xF;
                // Box n owns the nth nibble from the top, so the eight tables share no set bits
                // and DES_ROUND can XOR them with P already applied. For n = 0, i = 0 the value 14
                // becomes 0xE0000000, which P scatters to 0x00808200.
                uint placed = (uint)s[n][row * 16 + col] << (28 - 4 * n);
                uint permuted = 0;
                for (int bit = 0; bit < 32; bit++)
                    if ((placed & (1u << (32 - p[bit]))) != 0)
                        permuted |= 1u << (31 - bit);
                result[n][i] = permuted;
            }
        }
        return result;
    }

    /// <summary>
    /// Bit i of the nibble lands in the lowest bit of byte i, or of byte 3 - i when reversed: 8
    /// gives 0x01000000 or 0x00000001. The seven free bits above it let des_main_ks shift by 0 to
    /// 7, one place per key byte, without spilling into the next byte.
    /// </summary>
    private static uint[] BuildNibbleSpread(bool reversed)
    {
        var t = new uint[16];
        for (int v = 0; v < 16; v++)
            for (int i = 0; i < 4; i++)
                if (((v >> i) & 1) != 0)
                    t[v] |= 1u << (8 * (reversed ? 3 - i : i));
        return t;
    }

    /// <summary>Byte-at-a-time tables of the initial permutation (or its inverse, the final one).</summary>
    private static ulong[][] BuildPermutation(bool inverse)
    {
        int[] ip =
        [
            58, 50, 42, 34, 26, 18, 10, 2, 60, 52, 44, 36, 28, 20, 12, 4, 62, 54, 46, 38, 30, 22, 14, 6, 64, 56, 48, 40, 32, 24, 16, 8,
            57, 49, 41, 33, 25, 17, 9, 1, 59, 51, 43, 35, 27, 19, 11, 3, 61, 53, 45, 37, 29, 21, 13, 5, 63, 55, 47, 39, 31, 23, 15, 7,
        ];
        // map[out] = in, both 0-based from the most significant bit
        var map = new int[64];
        for (int o = 0; o < 64; o++)
        {
            // The first entry, 58, sets map[0] = 57 going forward and map[57] = 0 for the inverse,
            // so the second permutation exactly undoes the first.
            if (inverse)
                map[ip[o] - 1] = o;
            else
                map[o] = ip[o] - 1;
        }
        var tables = new ulong[8][];
        for (int t = 0; t < 8; t++)
        {
            tables[t] = new ulong[256];
            for (int v = 0; v < 256; v++)
            {
                ulong outBits = 0;
                for (int o = 0; o < 64; o++)
                {
                    int inBit = map[o];
                    // Table t covers only input byte t, counted from the top. Each input bit feeds
                    // one output bit, so Permute can OR the eight partial results. Input bit 57 is
                    // mask 0x40 of byte 7, so forward table 7 at 0x40 holds just the top bit.
                    if (inBit >> 3 != t)
                        continue;
                    if ((v & (0x80 >> (inBit & 7))) != 0)
                        outBits |= 1UL << (63 - o);
                }
                tables[t][v] = outBits;
            }
        }
        return tables;
    }
}
