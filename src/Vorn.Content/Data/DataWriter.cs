using System.Text;

namespace Vorn.Content;

/// <summary>
/// Writes the binary data tables the game reads with <see cref="DataReader"/>: the "QRX" header,
/// then little-endian values with no padding. Arrays carry no length of their own; the table's
/// layout writes one where it needs it (<see cref="WriteInt32"/> before the array). Jagged arrays
/// write each row's length before the row; structs write their byte count before their fields.
/// </summary>
public sealed class DataWriter : IDisposable
{
    private static readonly Encoding s_utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly BinaryWriter m_writer;

    public DataWriter(Stream stream)
    {
        m_writer = new BinaryWriter(stream, s_utf8, leaveOpen: true);
    }

    public Stream BaseStream => m_writer.BaseStream;

    public void WriteHeader()
    {
        WriteString(DataReader.HEADER);
        WriteInt32(DataReader.CombineFileVersion);
    }

    public void WriteInt32(int v) => m_writer.Write(v);

    public void WriteInt64(long v) => m_writer.Write(v);

    public void WriteUInt32(uint v) => m_writer.Write(v);

    public void WriteUInt64(ulong v) => m_writer.Write(v);

    public void WriteFloat(float v) => m_writer.Write(v);

    public void WriteBool(bool v) => m_writer.Write((byte)(v ? 1 : 0));

    public void WriteEnum<T>(T v) where T : struct, Enum => WriteInt32(Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture));

    public void WriteTag(int tag) => WriteInt32(tag);

    /// <summary>A null string is written as the empty string: the format has no null.</summary>
    public void WriteString(string? v)
    {
        if (string.IsNullOrEmpty(v))
        {
            WriteInt32(0);
            return;
        }
        byte[] bytes = s_utf8.GetBytes(v);
        WriteInt32(bytes.Length);
        m_writer.Write(bytes);
    }

    public void WriteInt32Array(IReadOnlyList<int> values) { foreach (var v in values) WriteInt32(v); }

    public void WriteInt64Array(IReadOnlyList<long> values) { foreach (var v in values) WriteInt64(v); }

    public void WriteUInt32Array(IReadOnlyList<uint> values) { foreach (var v in values) WriteUInt32(v); }

    public void WriteUInt64Array(IReadOnlyList<ulong> values) { foreach (var v in values) WriteUInt64(v); }

    public void WriteFloatArray(IReadOnlyList<float> values) { foreach (var v in values) WriteFloat(v); }

    public void WriteBoolArray(IReadOnlyList<bool> values) { foreach (var v in values) WriteBool(v); }

    public void WriteStringArray(IReadOnlyList<string?> values) { foreach (var v in values) WriteString(v); }

    public void WriteInt32Array2(IReadOnlyList<IReadOnlyList<int>> rows) => WriteJagged(rows, WriteInt32Array);

    public void WriteInt64Array2(IReadOnlyList<IReadOnlyList<long>> rows) => WriteJagged(rows, WriteInt64Array);

    public void WriteBoolArray2(IReadOnlyList<IReadOnlyList<bool>> rows) => WriteJagged(rows, WriteBoolArray);

    public void WriteStringArray2(IReadOnlyList<IReadOnlyList<string?>> rows) => WriteJagged(rows, WriteStringArray);

    /// <summary>Writes a struct: <paramref name="fields"/> writes its fields, which are then preceded by their byte count.</summary>
    public void WriteStruct(Action<DataWriter> fields)
    {
        using var body = new MemoryStream();
        using (var sub = new DataWriter(body))
            fields(sub);
        WriteInt32(checked((int)body.Length));
        m_writer.Write(body.GetBuffer(), 0, (int)body.Length);
    }

    public void Flush() => m_writer.Flush();

    public void Dispose() => m_writer.Dispose();

    private void WriteJagged<T>(IReadOnlyList<IReadOnlyList<T>> rows, Action<IReadOnlyList<T>> writeRow)
    {
        foreach (var row in rows)
        {
            WriteInt32(row.Count);
            writeRow(row);
        }
    }
}
