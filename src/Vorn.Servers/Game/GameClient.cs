using System.Net.Sockets;
using Game;
using Sproto;

namespace Vorn.Servers.Game;

/// <summary>
/// A plain blocking client of the game server, for tools, tests and the load benchmark (the game
/// itself talks through its network peer): one request at a time, each answer awaited within the
/// time-out.
/// </summary>
public sealed class GameClient : IDisposable
{
    private readonly TcpClient m_tcp;
    private readonly NetworkStream m_stream;
    private readonly FrameReader m_reader;
    private readonly SprotoRpc m_rpc = new(new LeaderboardProtocol(), 1 << 20);
    private readonly byte[] m_frame = new byte[FrameReader.PACKET_HEADER_SIZE + FrameReader.MAX_BODY];
    private long m_session;

    public GameClient(string host, int port, int timeoutMs = 10000)
    {
        m_tcp = new TcpClient { NoDelay = true, ReceiveTimeout = timeoutMs, SendTimeout = timeoutMs };
        // a blocking connect: a wait on an asynchronous one would hold a pool thread its completion may need
        m_tcp.Connect(host, port);
        m_stream = m_tcp.GetStream();
        m_reader = new FrameReader(m_stream);
    }

    public SubmitReply Submit(int level, string player, string name, long timeMs) =>
        (SubmitReply)Call(LeaderboardProtocol.SUBMIT, new Submit { level = level, player = player, name = name, time_ms = timeMs })!;

    public TopReply Top(int level, int count = 5) => (TopReply)Call(LeaderboardProtocol.TOP, new Top { level = level, count = count })!;

    public HeartbeatReply Heartbeat() => (HeartbeatReply)Call(LeaderboardProtocol.HEARTBEAT, new Heartbeat())!;

    /// <summary>Sends a request without waiting (for pipelining); its session number.</summary>
    public long Send(int tag, SprotoTypeBase request)
    {
        long session = ++m_session;
        var bytes = m_rpc.Request(tag, request, session);
        int n = FrameReader.WriteFrame(m_frame, LeaderboardProtocol.MSG_RPC, bytes);
        m_stream.Write(m_frame, 0, n);
        return session;
    }

    /// <summary>The next answer; frames of other ids are passed over.</summary>
    public RpcInfo Receive()
    {
        while (true)
        {
            var r = m_reader.Read(out var header, out var body);
            if (r != EnumFrameResult.kFrame)
                throw new IOException($"the server's stream ended ({r})");
            if (header.msgId != LeaderboardProtocol.MSG_RPC)
                continue;
            var info = m_rpc.Dispatch(body);
            if (info.Kind == EnumRpcKind.kError)
                throw new IOException("the server's answer: " + info.Error);
            return info;
        }
    }

    public SprotoTypeBase? Call(int tag, SprotoTypeBase request)
    {
        long session = Send(tag, request);
        var info = Receive();
        if (info.Session != session)
            throw new IOException($"answer to session {info.Session}, not {session}");
        return info.ResponseObj;
    }

    public void Dispose() => m_tcp.Dispose();
}
