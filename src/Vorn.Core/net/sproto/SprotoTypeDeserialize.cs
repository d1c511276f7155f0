using System.Buffers.Binary;
using System.Text;

namespace Sproto;

/// <summary>
/// Reads one struct out of a byte buffer that may come from anyone. <see cref="init(byte[], int, int, int)"/> checks the
/// whole struct before a field is read: the slot table and every data chunk must lie inside the
/// bytes given, so a later read never runs past them and no length read from the wire sizes
/// anything larger than the bytes that hold it. Then <see cref="read_tag"/> walks the fields in tag
/// order (−1 at the end) and the typed reads take the current field's value; a value of the wrong
/// form for its type is refused with a <see cref="SprotoException"/>.
/// </summary>
public sealed class SprotoTypeDeserialize
{
    private byte[] m_data = [];
    private int m_slotsAt;
    private int m_slotCount;
    private int m_chunkAt;     // next data chunk (its length prefix)
    private int m_end;         // first byte after the struct
    private int m_depth;

    private int m_slotIndex;
    private int m_tag;
    private int m_value;       // inline value, or -1 when the field's value is a chunk
    private int m_valueAt;     // the current chunk's content
    private int m_valueLen;

    public SprotoTypeDeserialize() { }

    public SprotoTypeDeserialize(byte[] data, int offset = 0) => init(data, offset);

    /// <summary>Starts reading the struct at <paramref name="offset"/>; bytes after it are left alone.</summary>
    public void init(byte[] data, int offset = 0) => init(data, offset, data.Length - offset, 0);

    public void init(byte[] data, int offset, int length, int depth)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offset < 0 || length < 0 || offset > data.Length - length)
            SprotoTypeSize.error($"struct at {offset}+{length} lies outside a buffer of {data.Length} bytes");
        if (depth > SprotoTypeSize.max_depth)
            SprotoTypeSize.error($"structs nested deeper than {SprotoTypeSize.max_depth}");
        int limit = offset + Math.Min(length, SprotoTypeSize.encode_max_size);
        m_data = data;
        m_depth = depth;
        if (limit - offset < SprotoTypeSize.sizeof_header)
            SprotoTypeSize.error($"truncated struct: {limit - offset} bytes, not even a header");
        m_slotCount = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(offset));
        m_slotsAt = offset + SprotoTypeSize.sizeof_header;
        long chunkAt = m_slotsAt + (long)m_slotCount * SprotoTypeSize.sizeof_field;
        if (chunkAt > limit)
            SprotoTypeSize.error($"truncated struct: {m_slotCount} slots need {chunkAt - offset} bytes, {limit - offset} there");
        m_chunkAt = (int)chunkAt;
        // every zero slot owns the next chunk: walk them once so each length is known to fit
        int at = m_chunkAt;
        for (int i = 0; i < m_slotCount; i++)
        {
            if (Slot(i) != 0)
                continue;
            if (limit - at < SprotoTypeSize.sizeof_length)
                SprotoTypeSize.error($"truncated struct: slot {i}'s data length is cut off at byte {at - offset}");
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at));
            if (len > (uint)(limit - at - SprotoTypeSize.sizeof_length))
                SprotoTypeSize.error($"truncated struct: slot {i} claims {len} bytes, {limit - at - SprotoTypeSize.sizeof_length} left");
            at += SprotoTypeSize.sizeof_length + (int)len;
        }
        m_end = at;
        m_slotIndex = 0;
        m_tag = -1;
    }

    /// <summary>Bytes the struct takes, from its header to the end of its last chunk.</summary>
    public int size() => m_end - (m_slotsAt - SprotoTypeSize.sizeof_header);

    /// <summary>The next present field's tag, or −1 when none is left.</summary>
    public int read_tag()
    {
        while (m_slotIndex < m_slotCount)
        {
            int v = Slot(m_slotIndex++);
            m_tag++;
            if ((v & 1) != 0)
            {
                m_tag += (v - 1) / 2;
                continue;
            }
            if (v == 0)
            {
                m_valueLen = (int)BinaryPrimitives.ReadUInt32LittleEndian(m_data.AsSpan(m_chunkAt));
                m_valueAt = m_chunkAt + SprotoTypeSize.sizeof_length;
                m_chunkAt = m_valueAt + m_valueLen;
                m_value = -1;
            }
            else
            {
                m_value = v / 2 - 1;
            }
            return m_tag;
        }
        return -1;
    }

    /// <summary>Passes over a field this message does not know (its chunk is already behind the cursor).</summary>
    public void read_unknow_data() { }

    public long read_integer()
    {
        if (m_value >= 0)
            return m_value;
        return m_valueLen switch
        {
            4 => BinaryPrimitives.ReadInt32LittleEndian(m_data.AsSpan(m_valueAt)),
            8 => BinaryPrimitives.ReadInt64LittleEndian(m_data.AsSpan(m_valueAt)),
            _ => Fail<long>($"integer field {m_tag} has {m_valueLen} data bytes, not 4 or 8"),
        };
    }

    public double read_decimal(int digits) => read_integer() / Math.Pow(10, digits);

    public bool read_boolean()
    {
        if (m_value < 0)
            SprotoTypeSize.error($"boolean field {m_tag} carries data instead of an inline value");
        return m_value != 0;
    }

    public double read_double()
    {
        if (m_value >= 0 || m_valueLen != 8)
            SprotoTypeSize.error($"double field {m_tag} is not 8 data bytes");
        return BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64LittleEndian(m_data.AsSpan(m_valueAt)));
    }

    public string read_string()
    {
        Chunk("string");
        return Encoding.UTF8.GetString(m_data, m_valueAt, m_valueLen);
    }

    public byte[] read_binary()
    {
        Chunk("binary");
        return m_data.AsSpan(m_valueAt, m_valueLen).ToArray();
    }

    public T read_obj<T>() where T : SprotoTypeBase, new()
    {
        Chunk("struct");
        var obj = new T();
        obj.init(m_data, m_valueAt, m_valueLen, m_depth + 1);
        return obj;
    }

    public List<long> read_integer_list()
    {
        Chunk("integer array");
        var list = new List<long>();
        if (m_valueLen <= 1)
            return list;
        int width = m_data[m_valueAt];
        if (width != 4 && width != 8)
            SprotoTypeSize.error($"integer array field {m_tag} has element width {width}, not 4 or 8");
        int body = m_valueLen - 1;
        if (body % width != 0)
            SprotoTypeSize.error($"integer array field {m_tag}: {body} bytes are not whole {width}-byte elements");
        list.Capacity = body / width;
        var span = m_data.AsSpan(m_valueAt + 1, body);
        for (int i = 0; i < body; i += width)
            list.Add(width == 4 ? BinaryPrimitives.ReadInt32LittleEndian(span[i..]) : BinaryPrimitives.ReadInt64LittleEndian(span[i..]));
        return list;
    }

    public List<double> read_decimal_list(int digits)
    {
        var scale = Math.Pow(10, digits);
        return read_integer_list().ConvertAll(v => v / scale);
    }

    public List<bool> read_boolean_list()
    {
        Chunk("boolean array");
        var list = new List<bool>(m_valueLen);
        for (int i = 0; i < m_valueLen; i++)
            list.Add(m_data[m_valueAt + i] != 0);
        return list;
    }

    public List<double> read_double_list()
    {
        Chunk("double array");
        var list = new List<double>();
        if (m_valueLen <= 1)
            return list;
        if (m_data[m_valueAt] != 8 || (m_valueLen - 1) % 8 != 0)
            SprotoTypeSize.error($"double array field {m_tag} is not width 8 with whole elements");
        list.Capacity = (m_valueLen - 1) / 8;
        for (int at = m_valueAt + 1; at < m_valueAt + m_valueLen; at += 8)
            list.Add(BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64LittleEndian(m_data.AsSpan(at))));
        return list;
    }

    public List<string> read_string_list()
    {
        var list = new List<string>();
        foreach (var (at, len) in Parts("string array"))
            list.Add(Encoding.UTF8.GetString(m_data, at, len));
        return list;
    }

    public List<byte[]> read_binary_list()
    {
        var list = new List<byte[]>();
        foreach (var (at, len) in Parts("binary array"))
            list.Add(m_data.AsSpan(at, len).ToArray());
        return list;
    }

    public List<T> read_obj_list<T>() where T : SprotoTypeBase, new()
    {
        var list = new List<T>();
        foreach (var (at, len) in Parts("struct array"))
        {
            var obj = new T();
            obj.init(m_data, at, len, m_depth + 1);
            list.Add(obj);
        }
        return list;
    }

    /// <summary>A struct array as a dictionary by one of its fields (<c>*T(key)</c>).</summary>
    public Dictionary<TKey, T> read_obj_dict<TKey, T>(Func<T, TKey> key) where T : SprotoTypeBase, new() where TKey : notnull
    {
        var dict = new Dictionary<TKey, T>();
        foreach (var v in read_obj_list<T>())
            dict[key(v)] = v;
        return dict;
    }

    private List<(int At, int Len)> Parts(string what)
    {
        Chunk(what);
        var parts = new List<(int, int)>();
        int at = m_valueAt, end = m_valueAt + m_valueLen;
        while (at < end)
        {
            if (end - at < SprotoTypeSize.sizeof_length)
                SprotoTypeSize.error($"{what} field {m_tag}: element length cut off");
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(m_data.AsSpan(at));
            at += SprotoTypeSize.sizeof_length;
            if (len > (uint)(end - at))
                SprotoTypeSize.error($"{what} field {m_tag}: element of {len} bytes, {end - at} left");
            parts.Add((at, (int)len));
            at += (int)len;
        }
        return parts;
    }

    private void Chunk(string what)
    {
        if (m_value >= 0)
            SprotoTypeSize.error($"{what} field {m_tag} has an inline value instead of data");
    }

    private int Slot(int i) => BinaryPrimitives.ReadUInt16LittleEndian(m_data.AsSpan(m_slotsAt + i * SprotoTypeSize.sizeof_field));

    private T Fail<T>(string info)
    {
        SprotoTypeSize.error(info);
        return default!;
    }
}
