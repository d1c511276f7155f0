using System.Buffers.Binary;
using System.Text;

namespace Vorn.Fuzz;

/// <summary>
/// Damaged copies of real files, the same copy for the same seed and number: byte flips, values
/// that break lengths and offsets (0, all ones, the sign bit, a little more than the file),
/// truncation, cut and repeated ranges, and for text the things a text parser trips on. A target
/// can name the regions worth hitting more often (a font's table directory, a zip's directory).
/// </summary>
public static class Mutator
{
    private static readonly uint[] s_interesting = [0, 1, 2, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0xFFFFFFFE];

    private static readonly string[] s_textBits =
    [
        "\\uD800", "\\uDC00", "\\uD83D", "\\u0000", "\\", "\"", "{", "}", "[", "]", ",", ":", "null", "true", "-0", "1e999",
        "99999999999999999999", "-2147483649", "1.5", "\"\":", "[[[[[[[[[[[[[[[[", "{\"a\":{\"a\":{\"a\":", "//", "/*",
        "{\"asset\":\"../../x\"}", "{\"ref\":\"nowhere\"}", "\"type\":\"Label\"", "\"fields\":{}", "\"children\":[{}]",
    ];

    private static readonly byte[][] s_byteBits = [[0xFF], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xC3], [0xF4, 0x90, 0x80, 0x80], [0xEF, 0xBB, 0xBF], [0]];

    /// <summary>One damaged copy of <paramref name="seed"/>; <paramref name="hot"/> are byte ranges hit more often.</summary>
    public static byte[] Mutate(byte[] seed, Random rng, IReadOnlyList<(int Start, int Length)>? hot = null, bool text = false)
    {
        var data = new List<byte>(seed);
        int rounds = 1 + (rng.Next(4) == 0 ? rng.Next(8) : 0);
        for (int r = 0; r < rounds && data.Count > 0; r++)
        {
            int at = Where(data.Count, rng, hot);
            switch (rng.Next(text ? 10 : 8))
            {
                case 0:
                    data[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1:
                    data[at] = (byte)rng.Next(256);
                    break;
                case 2:
                case 3:
                    Put(data, at, s_interesting[rng.Next(s_interesting.Length)], rng.Next(3) switch { 0 => 1, 1 => 2, _ => 4 }, rng.Next(2) == 0);
                    break;
                case 4:
                    // a length just past what is there
                    Put(data, at, (uint)(data.Count - at + rng.Next(-4, 64)), rng.Next(2) == 0 ? 2 : 4, rng.Next(2) == 0);
                    break;
                case 5:
                    data.RemoveRange(Math.Min(at, data.Count - 1), Math.Min(data.Count - at, 1 + rng.Next(rng.Next(2) == 0 ? 16 : 4096)));
                    break;
                case 6:
                    {
                        int len = Math.Min(data.Count - at, 1 + rng.Next(256));
                        var copy = data.GetRange(at, len);
                        data.InsertRange(Where(data.Count, rng, hot), copy);
                        break;
                    }
                case 7:
                    data.RemoveRange(at, data.Count - at); // truncated
                    break;
                case 8:
                    data.InsertRange(at, Encoding.UTF8.GetBytes(s_textBits[rng.Next(s_textBits.Length)]));
                    break;
                case 9:
                    data.InsertRange(at, s_byteBits[rng.Next(s_byteBits.Length)]);
                    break;
            }
        }
        return data.ToArray();
    }

    private static int Where(int count, Random rng, IReadOnlyList<(int Start, int Length)>? hot)
    {
        if (hot is { Count: > 0 } && rng.Next(3) != 0)
        {
            var (start, length) = hot[rng.Next(hot.Count)];
            int at = start + rng.Next(Math.Max(1, length));
            if (at < count)
                return at;
        }
        return rng.Next(count);
    }

    private static void Put(List<byte> data, int at, uint value, int size, bool bigEndian)
    {
        Span<byte> b = stackalloc byte[4];
        if (bigEndian)
            BinaryPrimitives.WriteUInt32BigEndian(b, value << (8 * (4 - size)));
        else
            BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        for (int i = 0; i < size && at + i < data.Count; i++)
            data[at + i] = b[i];
    }
}
