namespace Sproto;

/// <summary>
/// The format's zero packing over a whole encoded message: 8-byte groups, each a bit mask of its
/// non-zero bytes followed by them, except that runs of (nearly) full groups are copied raw behind
/// FF and a group count. Unpacking measures its output before it allocates, so a packed message
/// that would unpack past the limit is refused without building it.
/// </summary>
public static class SprotoPack
{
    public static byte[] pack(byte[] data) => pack(data, 0, data.Length);

    public static byte[] pack(byte[] data, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, data.Length - offset);
        int groups = (length + 7) / 8;
        var output = new byte[length + 2 * ((length + 2047) / 2048) + 2 + 8];
        int o = 0;
        int runAt = -1, runGroups = 0;   // an open raw run: where its count byte is, and how many groups it holds
        Span<byte> g = stackalloc byte[8];
        for (int i = 0; i < groups; i++)
        {
            int start = offset + i * 8;
            int n = Math.Min(8, offset + length - start);
            g.Clear();
            data.AsSpan(start, n).CopyTo(g);
            int nonZero = 0;
            foreach (var b in g)
                if (b != 0)
                    nonZero++;
            if (runAt >= 0 && nonZero >= 6 && runGroups < 256)
            {
                g.CopyTo(output.AsSpan(o));
                o += 8;
                runGroups++;
                continue;
            }
            if (runAt >= 0)
            {
                output[runAt] = (byte)(runGroups - 1);
                runAt = -1;
            }
            if (nonZero == 8)
            {
                output[o++] = 0xFF;
                runAt = o++;
                g.CopyTo(output.AsSpan(o));
                o += 8;
                runGroups = 1;
                continue;
            }
            int maskAt = o++;
            byte mask = 0;
            for (int b = 0; b < 8; b++)
            {
                if (g[b] == 0)
                    continue;
                mask |= (byte)(1 << b);
                output[o++] = g[b];
            }
            output[maskAt] = mask;
        }
        if (runAt >= 0)
            output[runAt] = (byte)(runGroups - 1);
        return output.AsSpan(0, o).ToArray();
    }

    public static byte[] unpack(byte[] data) => unpack(data, 0, data.Length, SprotoTypeSize.encode_max_size);

    /// <summary>Unpacks <paramref name="length"/> bytes; refuses input that stops early or would unpack past <paramref name="maxSize"/> bytes.</summary>
    public static byte[] unpack(byte[] data, int offset, int length, int maxSize)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offset < 0 || length < 0 || offset > data.Length - length)
            SprotoTypeSize.error($"packed data at {offset}+{length} lies outside a buffer of {data.Length} bytes");
        int end = offset + length;
        // first pass: check the input and measure the output
        long size = 0;
        for (int i = offset; i < end;)
        {
            byte tag = data[i++];
            if (tag == 0xFF)
            {
                if (i >= end)
                    SprotoTypeSize.error($"packed data cut off: a raw run at byte {i - 1 - offset} has no count");
                int run = (data[i++] + 1) * 8;
                if (end - i < run)
                    SprotoTypeSize.error($"packed data cut off: a raw run of {run} bytes has {end - i}");
                i += run;
                size += run;
            }
            else
            {
                int bytes = System.Numerics.BitOperations.PopCount(tag);
                if (end - i < bytes)
                    SprotoTypeSize.error($"packed data cut off: a group needs {bytes} bytes, {end - i} left");
                i += bytes;
                size += 8;
            }
            if (size > maxSize)
                SprotoTypeSize.error($"packed data unpacks to more than {maxSize} bytes");
        }
        var output = new byte[size];
        int o = 0;
        for (int i = offset; i < end;)
        {
            byte tag = data[i++];
            if (tag == 0xFF)
            {
                int run = (data[i++] + 1) * 8;
                data.AsSpan(i, run).CopyTo(output.AsSpan(o));
                i += run;
                o += run;
                continue;
            }
            for (int b = 0; b < 8; b++)
                output[o++] = (tag & (1 << b)) != 0 ? data[i++] : (byte)0;
        }
        return output;
    }
}
