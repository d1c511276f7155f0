/*
 * Turns the table's bytes into values, arrays and jagged arrays, starting at the stream position
 * shared with other readers of the same source. Each read first checks its size against the bound,
 * which moves nothing, and only then takes bytes through the binary reader or straight from the
 * stream. Array methods don't read their own length: the caller reads it first and passes it in.
 * Strings and the rows of jagged arrays do carry their count in front of them.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Vorn;

// the read family: single values, arrays of a given length and jagged arrays of a given outer length
public sealed partial class DataReader
{
    public int ReadInt32()
    {
        ConsumeData(sizeInt32);
        return _reader.ReadInt32();
    }

    public long ReadInt64()
    {
        ConsumeData(sizeInt64);
        return _reader.ReadInt64();
    }

    public uint ReadUInt32()
    {
        ConsumeData(sizeUInt32);
        return _reader.ReadUInt32();
    }

    public ulong ReadUInt64()
    {
        ConsumeData(sizeUInt64);
        return _reader.ReadUInt64();
    }

    public float ReadFloat()
    {
        ConsumeData(sizeFloat);
        return _reader.ReadSingle();
    }

    public bool ReadBool()
    {
        ConsumeData(sizeBool);
        return _reader.ReadByte() != 0;
    }

    public string ReadString()
    {
        int n = ReadInt32();
        // Must come before the bound check, which a negative size would pass.
        CheckLength(n);
        // Widened to long so that a huge count cannot overflow; 600,000,000 four-byte elements,
        // for instance, need 2,400,000,000 bytes, more than an int holds.
        ConsumeData((long)n * sizeByte);
        return DecodeString(n);
    }

    public int[] ReadInt32Array(int length) => ReadBlittable<int>(length, sizeInt32);

    public long[] ReadInt64Array(int length) => ReadBlittable<long>(length, sizeInt64);

    public uint[] ReadUInt32Array(int length) => ReadBlittable<uint>(length, sizeUInt32);

    public ulong[] ReadUInt64Array(int length) => ReadBlittable<ulong>(length, sizeUInt64);

    public float[] ReadFloatArray(int length) => ReadBlittable<float>(length, sizeFloat);

    public bool[] ReadBoolArray(int length)
    {
        CheckLength(length);
        ConsumeData((long)length * sizeBool);
        var result = new bool[length];
        if (length == 0)
            return result;
        var raw = m_source.Scratch(length);
        m_source.Stream.ReadExactly(raw);
        // Any nonzero byte counts as true, so bytes are converted one by one instead of being
        // copied over the bools.
        for (int i = 0; i < raw.Length; i++)
            result[i] = raw[i] != 0;
        return result;
    }

    public string[] ReadStringArray(int length)
    {
        // every element carries at least its byte count, so a length the bytes cannot hold fails
        // before the array is made
        CheckLength(length);
        ConsumeData((long)length * sizeInt32);
        var result = new string[length];
        for (int i = 0; i < result.Length; i++)
            result[i] = ReadString();
        return result;
    }

    public int[][] ReadInt32Array2(int length) => ReadJagged(length, ReadInt32Array);

    public long[][] ReadInt64Array2(int length) => ReadJagged(length, ReadInt64Array);

    public bool[][] ReadBoolArray2(int length) => ReadJagged(length, ReadBoolArray);

    public string[][] ReadStringArray2(int length) => ReadJagged(length, ReadStringArray);

    private T[][] ReadJagged<T>(int length, Func<int, T[]> readRow)
    {
        CheckLength(length);
        // Each row begins with its own Int32 count, so 3 rows need at least 12 bytes. This only
        // rejects impossible lengths before allocating; every row is checked again as it is read.
        ConsumeData((long)length * sizeInt32);
        var result = new T[length][];
        for (int i = 0; i < result.Length; i++)
            result[i] = readRow(ReadInt32());
        return result;
    }

    private T[] ReadBlittable<T>(int length, int elementSize) where T : unmanaged
    {
        CheckLength(length);
        ConsumeData((long)length * elementSize);
        var result = new T[length];
        if (length == 0)
            return result;
        // A byte view of the result itself, so the stream fills the array without a second copy.
        var bytes = MemoryMarshal.AsBytes(result.AsSpan());
        m_source.Stream.ReadExactly(bytes);
        if (!BitConverter.IsLittleEndian)
            SwapToHost(bytes, elementSize);
        return result;
    }

    /// <summary>
    /// Reverses each element in place as an unsigned integer of the same width, so floats are
    /// swapped as plain bits.
    /// </summary>
    private static void SwapToHost(Span<byte> bytes, int elementSize)
    {
        switch (elementSize)
        {
            case 4:
                var u32 = MemoryMarshal.Cast<byte, uint>(bytes);
                BinaryPrimitives.ReverseEndianness(u32, u32);
                break;
            case 8:
                var u64 = MemoryMarshal.Cast<byte, ulong>(bytes);
                BinaryPrimitives.ReverseEndianness(u64, u64);
                break;
        }
    }

    private string DecodeString(int n)
    {
        if (n == 0)
            return string.Empty;
        var stream = m_source.Stream;
        if (m_source.Buffer != null)
        {
            long pos = stream.Position;
            // Decoding from the buffer does not move the stream, so the position is advanced by
            // hand afterwards. With origin 16 and position 10, decoding starts at index 26.
            string s = encoding.GetString(m_source.Buffer, m_source.Origin + (int)pos, n);
            stream.Position = pos + n;
            return s;
        }
        var raw = m_source.Scratch(n);
        stream.ReadExactly(raw);
        return encoding.GetString(raw);
    }
}
