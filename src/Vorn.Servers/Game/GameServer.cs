using System.Net;
using System.Net.Sockets;
using Game;
using Sproto;

namespace Vorn.Servers.Game;

/// <summary>Misbehaviours the game server can be switched to, so the game's handling of each can be tested.</summary>
public enum EnumGameFault
{
    kNone = 0,
    /// <summary>Answers with a frame whose size field is 1.</summary>
    kSizeOne,
    /// <summary>Answers with the largest frame the format allows, holding no valid message.</summary>
    kOversize,
    /// <summary>Starts an answer frame and closes the connection in the middle of it.</summary>
    kCutFrame,
    /// <summary>Accepts and reads, and never answers.</summary>
    kSilent,
    /// <summary>Sends a flood of unasked messages before each answer.</summary>
    kFlood,
    /// <summary>Sends messages with ids 1 to 4 before each answer.</summary>
    kLowIds,
    /// <summary>Answers with a request for a protocol tag the game does not know.</summary>
    kUnknownTag,
}

/// <summary>
/// The game server: framed TCP on loopback by default, each frame of id
/// <see cref="LeaderboardProtocol.MSG_RPC"/> a packed request whose answer goes back the same way.
/// It keeps the leaderboard in an <see cref="ILeaderboardStore"/>. Each connection is read on its
/// own task, one frame at a time; a connection idle longer than <see cref="IdleTimeout"/> or
/// sending damage is closed, and at most <see cref="MaxConnections"/> are served at once.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const int MAX_NAME = 32;
    public const int MAX_PLAYER = 64;
    public const int MAX_LEVEL = 1000;
    public const int MAX_TOP = 100;
    public const int FLOOD_COUNT = 5000;

    private readonly TcpListener m_listener;
    private readonly ILeaderboardStore m_store;
    private readonly CancellationTokenSource m_stop = new();
    private readonly Task m_accepting;
    private readonly Dictionary<TcpClient, Task> m_clients = new();
    private readonly Action<string>? m_log;
    private long m_served;

    public EnumGameFault Fault { get; set; }
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(60);
    public int MaxConnections { get; set; } = 1024;

    public IPEndPoint EndPoint => (IPEndPoint)m_listener.LocalEndpoint;

    /// <summary>Requests answered so far.</summary>
    public long Served => Interlocked.Read(ref m_served);

    private GameServer(TcpListener listener, ILeaderboardStore store, Action<string>? log)
    {
        m_listener = listener;
        m_store = store;
        m_log = log;
        m_accepting = AcceptLoop();
    }

    public static GameServer Start(ILeaderboardStore store, int port = 0, string host = "127.0.0.1", EnumGameFault fault = EnumGameFault.kNone, Action<string>? log = null)
    {
        var listener = new TcpListener(IPAddress.Parse(host), port);
        listener.Start(512);
        return new GameServer(listener, store, log) { Fault = fault };
    }

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_listener.AcceptTcpClientAsync(m_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (m_clients)
            {
                if (m_clients.Count >= MaxConnections)
                {
                    client.Dispose();
                    continue;
                }
                m_clients[client] = Task.Run(() => Serve(client));
            }
        }
    }

    private async Task Serve(TcpClient client)
    {
        var remote = client.Client.RemoteEndPoint?.ToString() ?? "?";
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            var rpc = new SprotoRpc(new LeaderboardProtocol(), 1 << 20);
            var head = new byte[FrameReader.PACKET_HEADER_SIZE];
            var frame = new byte[FrameReader.PACKET_HEADER_SIZE + FrameReader.MAX_BODY];
            while (!m_stop.IsCancellationRequested)
            {
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(m_stop.Token);
                idle.CancelAfter(IdleTimeout);
                int got = await stream.ReadAtLeastAsync(head, head.Length, throwOnEndOfStream: false, idle.Token);
                if (got < head.Length)
                    return;   // the client left (or cut its frame)
                int size = head[0] | head[1] << 8;
                int id = head[2] | head[3] << 8;
                if (size == 1)
                {
                    m_log?.Invoke($"{remote}: frame size 1, closing");
                    return;
                }
                var body = new byte[Math.Max(0, size - FrameReader.MSG_ID_LENGTH)];
                if (await stream.ReadAtLeastAsync(body, body.Length, throwOnEndOfStream: false, idle.Token) < body.Length)
                    return;
                if (id != LeaderboardProtocol.MSG_RPC)
                    continue;   // not ours: ignored, as a newer client's messages would be
                var info = rpc.Dispatch(body);
                if (info.Kind != EnumRpcKind.kRequest)
                {
                    m_log?.Invoke($"{remote}: {info.Error ?? "an answer the server never asked for"}, closing");
                    return;
                }
                SprotoTypeBase answer;
                try
                {
                    answer = Answer(info);
                }
                catch (System.Data.Common.DbException e)
                {
                    // the store failed this one request: the client hears it, the connection stays
                    m_log?.Invoke($"{remote}: the leaderboard failed: {e.Message}");
                    answer = info.Tag == LeaderboardProtocol.TOP ? new TopReply { error = "the leaderboard is unavailable" } : new SubmitReply { error = "the leaderboard is unavailable" };
                }
                if (info.Session == null || Fault == EnumGameFault.kSilent)
                    continue;
                if (!await Misbehave(stream, frame))
                    return;
                // these faults send their damage in place of the answer
                if (Fault is EnumGameFault.kSizeOne or EnumGameFault.kOversize or EnumGameFault.kUnknownTag)
                    continue;
                var reply = rpc.Response(info.Session.Value, answer);
                int n = FrameReader.WriteFrame(frame, LeaderboardProtocol.MSG_RPC, reply);
                await stream.WriteAsync(frame.AsMemory(0, n), m_stop.Token);
                Interlocked.Increment(ref m_served);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // the connection ended or idled out
        }
        finally
        {
            lock (m_clients)
                m_clients.Remove(client);
            client.Dispose();
        }
    }

    // what a fault switch sends in place of (or before) the answer; false when the connection ends here
    private async Task<bool> Misbehave(NetworkStream stream, byte[] frame)
    {
        switch (Fault)
        {
            case EnumGameFault.kNone:
                return true;
            case EnumGameFault.kSizeOne:
                await stream.WriteAsync(new byte[] { 0x01, 0x00, 0x64, 0x00 }, m_stop.Token);
                return true;
            case EnumGameFault.kOversize:
                Array.Fill(frame, (byte)0xFF);
                frame[2] = (byte)LeaderboardProtocol.MSG_RPC;
                frame[3] = 0;
                await stream.WriteAsync(frame.AsMemory(), m_stop.Token);
                return true;
            case EnumGameFault.kCutFrame:
                await stream.WriteAsync(new byte[] { 0x40, 0x00, 0x64, 0x00, 0x11, 0x22 }, m_stop.Token);
                await stream.FlushAsync();
                return false;
            case EnumGameFault.kSilent:
                return true;
            case EnumGameFault.kFlood:
                var one = new byte[] { 0x03, 0x00, 0x65, 0x00, 0x01 };
                var many = new byte[one.Length * FLOOD_COUNT];
                for (int i = 0; i < FLOOD_COUNT; i++)
                    one.CopyTo(many, i * one.Length);
                await stream.WriteAsync(many, m_stop.Token);
                return true;
            case EnumGameFault.kLowIds:
                for (ushort id = 1; id <= 4; id++)
                {
                    int n = FrameReader.WriteFrame(frame, id, [(byte)id]);
                    await stream.WriteAsync(frame.AsMemory(0, n), m_stop.Token);
                }
                return true;
            case EnumGameFault.kUnknownTag:
                var bogus = new SprotoRpc(new ProtocolBase()).Request(99, null, session: 1);
                int m = FrameReader.WriteFrame(frame, LeaderboardProtocol.MSG_RPC, bogus);
                await stream.WriteAsync(frame.AsMemory(0, m), m_stop.Token);
                return true;
        }
        return true;
    }

    private SprotoTypeBase Answer(RpcInfo info)
    {
        switch (info.RequestObj)
        {
            case Submit s:
                var why = CheckSubmit(s);
                if (why != null)
                    return new SubmitReply { error = why };
                var r = m_store.Submit((int)s.level!.Value, s.player!, s.name!, s.time_ms!.Value);
                return new SubmitReply { rank = r.Rank, best_ms = r.BestMs, total = r.Total };
            case Top t:
                if (t.level is not (>= 1 and <= MAX_LEVEL))
                    return new TopReply { error = $"level must be 1 to {MAX_LEVEL}" };
                int count = (int)Math.Clamp(t.count ?? 5, 1, MAX_TOP);
                var top = m_store.Top((int)t.level.Value, count);
                return new TopReply { entries = top.Select(e => new Entry { name = e.Name, time_ms = e.TimeMs, rank = e.Rank }).ToList() };
            default:
                return new HeartbeatReply { time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
        }
    }

    private static string? CheckSubmit(Submit s)
    {
        if (s.level is not (>= 1 and <= MAX_LEVEL))
            return $"level must be 1 to {MAX_LEVEL}";
        if (string.IsNullOrEmpty(s.player) || s.player.Length > MAX_PLAYER)
            return $"player id must be 1 to {MAX_PLAYER} characters";
        if (string.IsNullOrWhiteSpace(s.name) || s.name.Length > MAX_NAME)
            return $"name must be 1 to {MAX_NAME} characters";
        if (s.time_ms is not (> 0 and <= 24L * 3600 * 1000))
            return "time must be more than 0 and at most a day";
        return null;
    }

    public async Task WaitForShutdownAsync(CancellationToken token)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, token);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Stops accepting, closes every connection and waits (bounded) for their tasks, so the store can be closed after.</summary>
    public async ValueTask DisposeAsync()
    {
        m_stop.Cancel();
        m_listener.Stop();
        Task[] serving;
        lock (m_clients)
        {
            foreach (var c in m_clients.Keys)
                c.Dispose();
            serving = [m_accepting, .. m_clients.Values];
        }
        try
        {
            await Task.WhenAll(serving).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            m_log?.Invoke("the game server's connections did not end within 10 s");
        }
    }
}
