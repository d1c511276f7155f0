using SprotoType;

namespace Sproto;

/// <summary>
/// The request/response convention over one protocol set: each message on the wire is
/// pack(header ++ body). A request's header names its protocol tag, and its session when an answer
/// is wanted; an answer's header carries only the session. <see cref="Dispatch(byte[], int, int)"/> reads what came
/// and never throws for what a peer sent: damaged bytes, an unknown tag or session become
/// <see cref="RpcInfo.Error"/>.
/// </summary>
public sealed class SprotoRpc
{
    private readonly ProtocolFunctionDictionary m_protocol;
    // sessions this side asked and still waits for, to the protocol tag whose response they expect
    private readonly Dictionary<long, int> m_sessions = new();
    private readonly int m_maxSize;

    public SprotoRpc(ProtocolBase protocol, int maxSize = SprotoTypeSize.encode_max_size)
    {
        m_protocol = protocol.Protocol;
        m_maxSize = maxSize;
    }

    public int PendingSessions => m_sessions.Count;

    /// <summary>A packed request; with a session it is remembered until its answer comes.</summary>
    public byte[] Request(int tag, SprotoTypeBase? request = null, long? session = null)
    {
        var header = new Package { type = tag };
        if (session != null)
        {
            header.session = session.Value;
            m_sessions[session.Value] = tag;
        }
        return Join(header, request);
    }

    /// <summary>The packed answer to a session (no body for a protocol answered with nothing).</summary>
    public byte[] Response(long session, SprotoTypeBase? response = null) => Join(new Package { session = session }, response);

    /// <summary>Forgets a session whose answer will not be waited for any longer (a time-out).</summary>
    public bool Forget(long session) => m_sessions.Remove(session);

    public RpcInfo Dispatch(byte[] data) => Dispatch(data, 0, data.Length);

    public RpcInfo Dispatch(byte[] data, int offset, int length)
    {
        try
        {
            var plain = SprotoPack.unpack(data, offset, length, m_maxSize);
            var header = new Package();
            int bodyAt = header.init(plain, 0);
            if (header.HasType)
            {
                if (header.type < int.MinValue || header.type > int.MaxValue || !m_protocol.Contains((int)header.type))
                    return RpcInfo.Fail($"request for unknown protocol {header.type}");
                int tag = (int)header.type;
                var request = m_protocol.GenRequest(tag, plain, bodyAt);
                return new RpcInfo(EnumRpcKind.kRequest, tag, header.HasSession ? header.session : null, request, null);
            }
            if (!header.HasSession)
                return RpcInfo.Fail("message with neither protocol nor session");
            if (!m_sessions.Remove(header.session, out var expected))
                return RpcInfo.Fail($"answer to unknown session {header.session}") with { Session = header.session, Stale = true };
            var response = m_protocol.HasResponse(expected) ? m_protocol.GenResponse(expected, plain, bodyAt) : null;
            return new RpcInfo(EnumRpcKind.kResponse, expected, header.session, null, response);
        }
        catch (SprotoException e)
        {
            return RpcInfo.Fail("damaged message: " + e.Message);
        }
    }

    private static byte[] Join(Package header, SprotoTypeBase? body)
    {
        var ms = new MemoryStream();
        header.encode(ms);
        body?.encode(ms);
        return SprotoPack.pack(ms.GetBuffer(), 0, (int)ms.Length);
    }
}

public enum EnumRpcKind
{
    kError = 0,
    kRequest = 1,
    kResponse = 2,
}

/// <summary>What <see cref="SprotoRpc.Dispatch(byte[])"/> read: a request, an answer, or why the bytes were refused.</summary>
public sealed record RpcInfo(EnumRpcKind Kind, int Tag, long? Session, SprotoTypeBase? RequestObj, SprotoTypeBase? ResponseObj, string? Error = null)
{
    /// <summary>An answer to a session this side no longer waits for (forgotten, or never asked): the stream itself is sound.</summary>
    public bool Stale { get; init; }

    public static RpcInfo Fail(string why) => new(EnumRpcKind.kError, 0, null, null, null, why);
}
