/*
 * Builds table bytes through chained calls on one growing stream, which ToArray copies out and
 * Reader wraps in a DataReader.
 */
using System.Text;

namespace Vorn.Tests;

/// <summary>Hand-made table bytes for reader tests that need exact or broken layouts.</summary>
internal sealed class TableBytes
{
    private readonly MemoryStream m_stream = new();
    private readonly BinaryWriter m_writer;

    public TableBytes() => m_writer = new BinaryWriter(m_stream);

    public static TableBytes WithHeader(int version = 2) => new TableBytes().Str("QRX").I32(version);

    public TableBytes I32(params int[] values)
    {
        foreach (var v in values)
            m_writer.Write(v);
        return this;
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: é is written as length 2 and two bytes.
    /// </summary>
    public TableBytes Str(string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        m_writer.Write(b.Length);
        m_writer.Write(b);
        return this;
    }

    /// <summary>
    /// Adds no length prefix, so it can break the layout on purpose.
    /// </summary>
    public TableBytes Raw(params byte[] bytes)
    {
        m_writer.Write(bytes);
        return this;
    }

    public byte[] ToArray()
    {
        m_writer.Flush();
        return m_stream.ToArray();
    }

    public DataReader Reader(string name = "test.bytes") => new(ToArray(), name);
}
