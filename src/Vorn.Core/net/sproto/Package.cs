using Sproto;

namespace SprotoType;

/// <summary>
/// The header in front of every request and response: <c>type</c> (tag 0) is the protocol of a
/// request and is absent in a response; <c>session</c> (tag 1) pairs a request with its response
/// and is absent when no response is wanted.
/// </summary>
public sealed class Package : SprotoTypeBase
{
    public const int max_field_count = 2;

    private long m_type;
    private long m_session;

    public bool HasType { get; private set; }
    public bool HasSession { get; private set; }

    public long type
    {
        get => m_type;
        set { m_type = value; HasType = true; }
    }

    public long session
    {
        get => m_session;
        set { m_session = value; HasSession = true; }
    }

    public Package() { }

    public Package(byte[] data, int offset = 0) => init(data, offset);

    public override int Tag() => -1;

    public override void clear()
    {
        m_type = m_session = 0;
        HasType = HasSession = false;
    }

    public override int encode(Stream stream)
    {
        serialize.open(stream);
        if (HasType)
            serialize.write_integer(m_type, 0);
        if (HasSession)
            serialize.write_integer(m_session, 1);
        return serialize.close();
    }

    public override void decode()
    {
        int tag;
        while ((tag = deserialize.read_tag()) != -1)
        {
            switch (tag)
            {
                case 0: type = deserialize.read_integer(); break;
                case 1: session = deserialize.read_integer(); break;
                default: deserialize.read_unknow_data(); break;
            }
        }
    }
}
