using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Vorn;

/// <summary>
/// Small self-contained primitives for the login handshake with a game server: random 8-byte keys,
/// a Diffie-Hellman exchange over the prime 2^64 - 59, a 64-bit keyed digest, a 64-bit string hash
/// and DES of byte strings with bit padding (also the cipher of the script-module file). Every
/// number exchanged as bytes is 8 bytes, little-endian. Pure functions: any thread may call them.
/// The DES block cipher and its tables live in Crypt.Des.cs.
/// </summary>
public static partial class Crypt
{
    /// <summary>The modulus of the key exchange, 2^64 - 59.</summary>
    public const ulong P = 0xFFFFFFFFFFFFFFC5UL;

    private const ulong G = 5;

    // MD5 round constants and per-step rotations (RFC 1321)
    private static readonly uint[] k =
    [
        0xd76aa478, 0xe8c7b756, 0x242070db, 0xc1bdceee, 0xf57c0faf, 0x4787c62a, 0xa8304613, 0xfd469501,
        0x698098d8, 0x8b44f7af, 0xffff5bb1, 0x895cd7be, 0x6b901122, 0xfd987193, 0xa679438e, 0x49b40821,
        0xf61e2562, 0xc040b340, 0x265e5a51, 0xe9b6c7aa, 0xd62f105d, 0x02441453, 0xd8a1e681, 0xe7d3fbc8,
        0x21e1cde6, 0xc33707d6, 0xf4d50d87, 0x455a14ed, 0xa9e3e905, 0xfcefa3f8, 0x676f02d9, 0x8d2a4c8a,
        0xfffa3942, 0x8771f681, 0x6d9d6122, 0xfde5380c, 0xa4beea44, 0x4bdecfa9, 0xf6bb4b60, 0xbebfbc70,
        0x289b7ec6, 0xeaa127fa, 0xd4ef3085, 0x04881d05, 0xd9d4d039, 0xe6db99e5, 0x1fa27cf8, 0xc4ac5665,
        0xf4292244, 0x432aff97, 0xab9423a7, 0xfc93a039, 0x655b59c3, 0x8f0ccc92, 0xffeff47d, 0x85845dd1,
        0x6fa87e4f, 0xfe2ce6e0, 0xa3014314, 0x4e0811a1, 0xf7537e82, 0xbd3af235, 0x2ad7d2bb, 0xeb86d391,
    ];

    private static readonly int[] r =
    [
        7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22,
        5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20,
        4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23,
        6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21,
    ];

    /// <summary>Eight random bytes whose XOR is never 0.</summary>
    public static byte[] randomkey()
    {
        var key = RandomNumberGenerator.GetBytes(8);
        byte x = 0;
        foreach (var b in key)
            x ^= b;
        // flipping (not just setting) the low bit: a bit already set would leave the XOR at 0
        if (x == 0)
            key[0] ^= 1;
        return key;
    }

    /// <summary>The public value 5^x mod P of an 8-byte private key; null when x is not 8 bytes.</summary>
    /// <exception cref="ArgumentException">"Can't be 0" for a zero key.</exception>
    public static byte[]? dhexchange(byte[]? x)
    {
        if (x == null || x.Length != 8)
            return null;
        ulong xx = read64(x);
        if (xx == 0)
            throw new ArgumentException("Can't be 0", nameof(x));
        return push64(powmodp(G, xx));
    }

    /// <summary>
    /// The shared secret: <paramref name="prikey"/> raised to <paramref name="pubkey"/> mod P. Pass the
    /// other side's public value first and the own private key second.
    /// </summary>
    /// <exception cref="ArgumentException">"Can't be 0" when either value is 0 or not 8 bytes.</exception>
    public static byte[] dhsecret(byte[]? prikey, byte[]? pubkey)
    {
        ulong x = read64(prikey);
        ulong y = read64(pubkey);
        if (x == 0 || y == 0)
            throw new ArgumentException("Can't be 0");
        return push64(powmodp(x, y));
    }

    /// <summary>A 64-bit keyed digest of two 8-byte values (one MD5 compression without padding).</summary>
    public static byte[] hmac64(byte[]? src, byte[]? key)
    {
        uint x0 = 0, x1 = 0, y0 = 0, y1 = 0;
        if (src != null && src.Length == 8)
        {
            x0 = BinaryPrimitives.ReadUInt32LittleEndian(src.AsSpan(0));
            x1 = BinaryPrimitives.ReadUInt32LittleEndian(src.AsSpan(4));
        }
        if (key != null && key.Length == 8)
        {
            y0 = BinaryPrimitives.ReadUInt32LittleEndian(key.AsSpan(0));
            y1 = BinaryPrimitives.ReadUInt32LittleEndian(key.AsSpan(4));
        }
        var result = new byte[8];
        hmac(x0, x1, y0, y1, result);
        return result;
    }

    /// <summary>A 64-bit hash of a string: djb2 (bytes 0-3) then the JS hash (bytes 4-7).</summary>
    public static byte[] hashkey(string? key)
    {
        var s = key ?? "";
        var result = new byte[8];
        Hash(s, s.Length, result);
        return result;
    }

    private static void Hash(string str, int sz, byte[] key)
    {
        uint djb = 5381;
        uint js = 1315423911;
        for (int i = 0; i < sz; i++)
        {
            uint c = (byte)str[i];
            djb += (djb << 5) + c;
            js ^= (js << 5) + c + (js >> 2);
        }
        BinaryPrimitives.WriteUInt32LittleEndian(key.AsSpan(0), djb);
        BinaryPrimitives.WriteUInt32LittleEndian(key.AsSpan(4), js);
    }

    private static void hmac(uint x0, uint x1, uint y0, uint y1, byte[] result)
    {
        Span<uint> w = stackalloc uint[16];
        for (int i = 0; i < 16; i += 4)
        {
            w[i] = x1;
            w[i + 1] = x0;
            w[i + 2] = y1;
            w[i + 3] = y0;
        }
        Md5Steps(w, out uint a, out uint b, out uint c, out uint d);
        PUT_UINT32LE(c ^ d, result, 0);
        PUT_UINT32LE(a ^ b, result, 4);
    }

    /// <summary>The 64 steps of the MD5 compression from the initial values, without the final addition.</summary>
    internal static void Md5Steps(ReadOnlySpan<uint> w, out uint a, out uint b, out uint c, out uint d)
    {
        a = 0x67452301;
        b = 0xefcdab89;
        c = 0x98badcfe;
        d = 0x10325476;
        for (int i = 0; i < 64; i++)
        {
            uint f;
            int g;
            if (i < 16)
            {
                f = (b & c) | (~b & d);
                g = i;
            }
            else if (i < 32)
            {
                f = (d & b) | (~d & c);
                g = (5 * i + 1) % 16;
            }
            else if (i < 48)
            {
                f = b ^ c ^ d;
                g = (3 * i + 5) % 16;
            }
            else
            {
                f = c ^ (b | ~d);
                g = (7 * i) % 16;
            }
            uint temp = d;
            d = c;
            c = b;
            b += LEFTROTATE(a + f + k[i] + w[g], r[i]);
            a = temp;
        }
    }

    private static uint LEFTROTATE(uint x, int c) => (x << c) | (x >> (32 - c));

    private static void PUT_UINT32LE(uint v, byte[] b, int i) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(i), v);

    // --- arithmetic modulo P, never overflowing 64 bits ---

    internal static ulong mul_mod_p(ulong a, ulong b)
    {
        ulong m = 0;
        while (b != 0)
        {
            if ((b & 1) != 0)
            {
                ulong t = P - a;
                if (m >= t)
                    m -= t;
                else
                    m += a;
            }
            if (a >= P - a)
                a = a * 2 - P;
            else
                a *= 2;
            b >>= 1;
        }
        return m;
    }

    private static ulong pow_mod_p(ulong a, ulong b)
    {
        if (b == 1)
            return a;
        ulong t = pow_mod_p(a, b >> 1);
        t = mul_mod_p(t, t);
        if ((b & 1) != 0)
            t = mul_mod_p(t, a);
        return t;
    }

    internal static ulong powmodp(ulong a, ulong b)
    {
        if (a > P)
            a -= P;
        return pow_mod_p(a, b);
    }

    private static byte[] push64(ulong v)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, v);
        return b;
    }

    private static ulong read64(byte[]? b) =>
        b != null && b.Length == 8 ? BinaryPrimitives.ReadUInt64LittleEndian(b) : 0;
}
