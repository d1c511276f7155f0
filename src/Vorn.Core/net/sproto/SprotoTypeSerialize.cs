using System.Buffers.Binary;
using System.Text;

namespace Sproto;

/// <summary>
/// Writes one struct: fields go in ascending tag order (absent fields are simply not written), the
/// slots and data chunks are collected, and <see cref="close"/> puts count, slots and data on the
/// stream. Small non-negative integers and booleans live in their slot; everything else is a chunk.
/// One serialiser is reused by a message across encodes.
/// </summary>
public sealed class SprotoTypeSerialize
{
    private Stream? m_stream;
    private readonly List<ushort> m_slots = new();
    private byte[] m_data = new byte[64];
    private int m_dataLen;
    private int m_lastTag = -1;

    public void open(Stream stream)
    {
        m_stream = stream;
        m_slots.Clear();
        m_dataLen = 0;
        m_lastTag = -1;
    }

    /// <summary>Writes the struct to the stream given to <see cref="open"/>; the number of bytes written.</summary>
    public int close()
    {
        var stream = m_stream ?? throw new InvalidOperationException("SprotoTypeSerialize.close: call open first");
        long size = SprotoTypeSize.sizeof_header + (long)m_slots.Count * SprotoTypeSize.sizeof_field + m_dataLen;
        if (m_slots.Count > 0xFFFF || size > SprotoTypeSize.encode_max_size)
            SprotoTypeSize.error($"message too large to encode ({size} bytes, {m_slots.Count} slots)");
        Span<byte> two = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(two, (ushort)m_slots.Count);
        stream.Write(two);
        foreach (var s in m_slots)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(two, s);
            stream.Write(two);
        }
        stream.Write(m_data, 0, m_dataLen);
        m_stream = null;
        return (int)size;
    }

    public void write_integer(long value, int tag)
    {
        if (value >= 0 && value <= 0x7FFE)
        {
            Slot(tag, (ushort)((value + 1) * 2));
            return;
        }
        Slot(tag, 0);
        if (value >= int.MinValue && value <= int.MaxValue)
        {
            BeginChunk(4);
            PutInt32((int)value);
        }
        else
        {
            BeginChunk(8);
            PutInt64(value);
        }
    }

    /// <summary>A fixed-point number stored as round(value × 10^digits), halves away from zero.</summary>
    public void write_decimal(double value, int digits, int tag) => write_integer(ToFixed(value, digits), tag);

    public void write_boolean(bool value, int tag) => Slot(tag, value ? (ushort)4 : (ushort)2);

    public void write_double(double value, int tag)
    {
        Slot(tag, 0);
        BeginChunk(8);
        PutInt64(BitConverter.DoubleToInt64Bits(value));
    }

    public void write_string(string value, int tag)
    {
        ArgumentNullException.ThrowIfNull(value);
        int n = Encoding.UTF8.GetByteCount(value);
        Slot(tag, 0);
        BeginChunk(n);
        Reserve(n);
        m_dataLen += Encoding.UTF8.GetBytes(value, 0, value.Length, m_data, m_dataLen);
    }

    public void write_binary(byte[] value, int tag)
    {
        ArgumentNullException.ThrowIfNull(value);
        Slot(tag, 0);
        BeginChunk(value.Length);
        PutBytes(value);
    }

    public void write_obj(SprotoTypeBase value, int tag)
    {
        ArgumentNullException.ThrowIfNull(value);
        var bytes = value.encode();
        Slot(tag, 0);
        BeginChunk(bytes.Length);
        PutBytes(bytes);
    }

    public void write_integer(IReadOnlyList<long> values, int tag)
    {
        ArgumentNullException.ThrowIfNull(values);
        Slot(tag, 0);
        if (values.Count == 0)
        {
            BeginChunk(0);
            return;
        }
        bool narrow = true;
        foreach (var v in values)
            narrow &= v >= int.MinValue && v <= int.MaxValue;
        int width = narrow ? 4 : 8;
        BeginChunk(checked(1 + width * values.Count));
        Reserve(1);
        m_data[m_dataLen++] = (byte)width;
        foreach (var v in values)
        {
            if (narrow)
                PutInt32((int)v);
            else
                PutInt64(v);
        }
    }

    public void write_decimal(IReadOnlyList<double> values, int digits, int tag)
    {
        ArgumentNullException.ThrowIfNull(values);
        var fixedValues = new long[values.Count];
        for (int i = 0; i < fixedValues.Length; i++)
            fixedValues[i] = ToFixed(values[i], digits);
        write_integer(fixedValues, tag);
    }

    public void write_boolean(IReadOnlyList<bool> values, int tag)
    {
        ArgumentNullException.ThrowIfNull(values);
        Slot(tag, 0);
        BeginChunk(values.Count);
        Reserve(values.Count);
        foreach (var v in values)
            m_data[m_dataLen++] = v ? (byte)1 : (byte)0;
    }

    public void write_double(IReadOnlyList<double> values, int tag)
    {
        ArgumentNullException.ThrowIfNull(values);
        Slot(tag, 0);
        if (values.Count == 0)
        {
            BeginChunk(0);
            return;
        }
        BeginChunk(checked(1 + 8 * values.Count));
        Reserve(1);
        m_data[m_dataLen++] = 8;
        foreach (var v in values)
            PutInt64(BitConverter.DoubleToInt64Bits(v));
    }

    public void write_string(IReadOnlyList<string> values, int tag)
    {
        ArgumentNullException.ThrowIfNull(values);
        var parts = new byte[values.Count][];
        for (int i = 0; i < parts.Length; i++)
            parts[i] = Encoding.UTF8.GetBytes(values[i] ?? throw new ArgumentNullException(nameof(values), "null string in an array"));
        WriteParts(parts, tag);
    }

    public void write_binary(IReadOnlyList<byte[]> values, int tag)
    {
        ArgumentNullException.ThrowIfNull(values);
        WriteParts(values.ToArray(), tag);
    }

    public void write_obj<T>(IReadOnlyList<T> values, int tag) where T : SprotoTypeBase
    {
        ArgumentNullException.ThrowIfNull(values);
        var parts = new byte[values.Count][];
        for (int i = 0; i < parts.Length; i++)
            parts[i] = (values[i] ?? throw new ArgumentNullException(nameof(values), "null struct in an array")).encode();
        WriteParts(parts, tag);
    }

    private void WriteParts(byte[][] parts, int tag)
    {
        long total = 0;
        foreach (var p in parts)
            total += SprotoTypeSize.sizeof_length + (p ?? throw new ArgumentNullException(nameof(parts))).Length;
        Slot(tag, 0);
        BeginChunk(total > int.MaxValue ? int.MaxValue : (int)total);
        foreach (var p in parts)
        {
            Reserve(4);
            BinaryPrimitives.WriteInt32LittleEndian(m_data.AsSpan(m_dataLen), p.Length);
            m_dataLen += 4;
            PutBytes(p);
        }
    }

    private static long ToFixed(double value, int digits)
    {
        if (digits < 0 || digits > 18)
            SprotoTypeSize.error($"decimal digits must be 0 to 18, got {digits}");
        double scaled = Math.Round(value * Math.Pow(10, digits), MidpointRounding.AwayFromZero);
        if (double.IsNaN(scaled) || scaled < long.MinValue || scaled >= 9.2233720368547758E18)
            SprotoTypeSize.error($"decimal {value} does not fit 64 bits at {digits} digits");
        return (long)scaled;
    }

    private void Slot(int tag, ushort value)
    {
        if (tag <= m_lastTag)
            SprotoTypeSize.error($"field tag {tag} written after tag {m_lastTag}: tags go in ascending order");
        int gap = tag - m_lastTag - 1;
        if (gap > 0)
        {
            if (gap > 0x8000)
                SprotoTypeSize.error($"a gap of {gap} tags before tag {tag} does not fit one skip slot");
            m_slots.Add((ushort)(2 * gap - 1));
        }
        m_slots.Add(value);
        m_lastTag = tag;
    }

    private void BeginChunk(int length)
    {
        if (length > SprotoTypeSize.encode_max_size)
            SprotoTypeSize.error($"a field of {length} bytes is larger than a message may be");
        Reserve(4);
        BinaryPrimitives.WriteInt32LittleEndian(m_data.AsSpan(m_dataLen), length);
        m_dataLen += 4;
    }

    private void PutInt32(int v)
    {
        Reserve(4);
        BinaryPrimitives.WriteInt32LittleEndian(m_data.AsSpan(m_dataLen), v);
        m_dataLen += 4;
    }

    private void PutInt64(long v)
    {
        Reserve(8);
        BinaryPrimitives.WriteInt64LittleEndian(m_data.AsSpan(m_dataLen), v);
        m_dataLen += 8;
    }

    private void PutBytes(byte[] b)
    {
        Reserve(b.Length);
        b.CopyTo(m_data, m_dataLen);
        m_dataLen += b.Length;
    }

    private void Reserve(int more)
    {
        long need = (long)m_dataLen + more;
        if (need > SprotoTypeSize.encode_max_size)
            SprotoTypeSize.error($"message larger than {SprotoTypeSize.encode_max_size} bytes");
        if (need > m_data.Length)
            Array.Resize(ref m_data, (int)Math.Min(Math.Max(need, m_data.Length * 2L), SprotoTypeSize.encode_max_size));
    }
}
