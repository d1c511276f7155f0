using System.Text;

namespace Vorn;

/// <summary>
/// Reads the game's binary data tables ("QRX" files): little-endian values with no padding, strings
/// as a byte count and UTF-8 bytes, arrays whose length the table's generated code writes before
/// them. Every read is checked against a bound (the end of the bytes, or of the struct being read)
/// before anything moves, so a damaged table fails with a <see cref="DataReaderException"/> naming
/// the table and the offset and never reads past its bytes. Where the bytes come from is the caller's
/// business; <see cref="ReadTable{T}"/> is the usual way in.
/// </summary>
public sealed partial class DataReader
{
    public const int sizeInt32 = 4;
    public const int sizeInt64 = 8;
    public const int sizeUInt32 = 4;
    public const int sizeUInt64 = 8;
    public const int sizeFloat = 4;
    public const int sizeBool = 1;
    public const int sizeByte = 1;
    public const int CombineFileVersion = 2;

    public const string HEADER = "QRX";

    /// <summary>One decoder for every table; bad byte sequences become U+FFFD, nothing throws.</summary>
    public static readonly Encoding encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly BinaryReader _reader;
    private readonly long _boundPos = -1;
    private readonly Source m_source;

    public DataReader(Stream stream) : this(stream, "") { }

    public DataReader(Stream stream, string name)
    {
        m_source = new Source(stream, name);
        _reader = m_source.Reader;
        _boundPos = stream.Length;
    }

    /// <summary>A reader that stops at <paramref name="boundpos"/>; a bound beyond the stream's end is pulled back to it.</summary>
    public DataReader(Stream stream, long boundpos, string name = "")
    {
        m_source = new Source(stream, name);
        _reader = m_source.Reader;
        _boundPos = Math.Min(boundpos, stream.Length);
    }

    /// <summary>Shares the other reader's stream and position; the bound never reaches past the other's.</summary>
    public DataReader(DataReader reader, long boundpos)
    {
        m_source = reader.m_source;
        _reader = reader._reader;
        _boundPos = Math.Min(boundpos, reader._boundPos);
    }

    /// <summary>A reader over a whole table held in memory, named for error reports.</summary>
    public DataReader(byte[] bytes, string name)
        : this(new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true), name) { }

    /// <summary>The absolute position no read of this reader may pass.</summary>
    public long BoundPos => _boundPos;

    public long Position => m_source.Stream.Position;

    public string Name => m_source.Name;

    public bool IsDataEnough(long size) => _boundPos >= m_source.Stream.Position + size;

    /// <summary>Fails when <paramref name="size"/> bytes do not fit before the bound; moves nothing.</summary>
    public void ConsumeData(long size)
    {
        if (!IsDataEnough(size))
        {
            long pos = m_source.Stream.Position;
            throw new DataReaderException(string.Format("Out of struct bound pos:{0}/{1} need size:{2}", pos, _boundPos, size), Name, pos);
        }
    }

    /// <summary>True for the "QRX" string followed by the current format version; a short or foreign file is false.</summary>
    public bool ReadHeader()
    {
        string head;
        try
        {
            head = ReadString();
        }
        catch (DataReaderException)
        {
            return false;
        }
        if (head != HEADER)
            return false;
        return IsDataEnough(sizeInt32) && ReadInt32() == CombineFileVersion;
    }

    /// <summary>The next Int32, or -1 (reading nothing) when fewer than 4 bytes are left before the bound.</summary>
    public int ReadTag() => IsDataEnough(sizeInt32) ? ReadInt32() : -1;

    public T ReadEnum<T>() where T : struct, Enum
    {
        int v = ReadInt32();
        return System.Runtime.CompilerServices.Unsafe.SizeOf<T>() == sizeof(int)
            ? System.Runtime.CompilerServices.Unsafe.As<int, T>(ref v)
            : (T)Enum.ToObject(typeof(T), v);
    }

    /// <summary>
    /// Reads a struct: its byte count, then <paramref name="handler"/> fills a new instance through a
    /// reader bounded by the struct's end. The position stays where the handler stopped.
    /// </summary>
    public T ReadStruct<T>(DeserializeHandler<T> handler) where T : new()
    {
        // the count is checked like any value, and so is the run it announces: a struct that claims
        // more bytes than its table holds is damage, not a reason to read on
        int n = ReadInt32();
        CheckLength(n);
        ConsumeData(n);
        var instance = new T();
        var sub = new DataReader(this, m_source.Stream.Position + n);
        handler(instance, sub);
        return instance;
    }

    /// <summary>
    /// Reads a whole table: checks the header, then runs the table class's deserializer. A foreign or
    /// damaged table is logged with its name (and the offset of the failed read) and gives null.
    /// </summary>
    public static T? ReadTable<T>(byte[] bytes, string name, Func<DataReader, T> deserialize) where T : class
    {
        var reader = new DataReader(bytes, name);
        if (!reader.ReadHeader())
        {
            Log.Error(string.Format("data table {0}: not a {1} table of version {2}", name, HEADER, CombineFileVersion));
            return null;
        }
        try
        {
            return deserialize(reader);
        }
        catch (DataReaderException e)
        {
            Log.Error(string.Format("data table {0} is damaged at offset {1}: {2}", name, e.Position, e.Message));
        }
        catch (ArgumentException e)
        {
            // e.g. a key column holding the same key twice
            Log.Error(string.Format("data table {0} is damaged at offset {1}: {2}", name, reader.Position, e.Message));
        }
        return null;
    }

    private void CheckLength(long length)
    {
        if (length < 0)
        {
            long pos = m_source.Stream.Position;
            throw new DataReaderException(string.Format("Negative length {0} at pos:{1}", length, pos), Name, pos);
        }
    }

    /// <summary>What a reader and the sub-readers it makes for structs share.</summary>
    private sealed class Source
    {
        public readonly Stream Stream;
        public readonly BinaryReader Reader;
        public readonly string Name;
        public readonly byte[]? Buffer;
        public readonly int Origin;
        private byte[] m_scratch = [];

        public Source(Stream stream, string name)
        {
            if (!stream.CanSeek)
                throw new ArgumentException("a data table is read from a seekable stream", nameof(stream));
            Stream = stream;
            Reader = new BinaryReader(stream, encoding, leaveOpen: true);
            Name = name;
            // a memory stream's own buffer lets strings decode in place
            if (stream is MemoryStream ms && ms.TryGetBuffer(out var seg))
            {
                Buffer = seg.Array;
                Origin = seg.Offset;
            }
        }

        public Span<byte> Scratch(int size)
        {
            if (m_scratch.Length < size)
                m_scratch = new byte[Math.Max(size, Math.Min(2 * m_scratch.Length, int.MaxValue / 2))];
            return m_scratch.AsSpan(0, size);
        }
    }
}
