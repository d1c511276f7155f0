using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests.Net;

// Peers against a real listener on 127.0.0.1 that the test scripts byte by byte.
public class NetworkPeerTests
{
    private static readonly TimeSpan WAIT = TimeSpan.FromSeconds(10);

    /// <summary>A loopback listener on an ephemeral port that takes one client.</summary>
    private sealed class ScriptedServer : IDisposable
    {
        private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
        private TcpClient? m_client;

        public ScriptedServer() => m_listener.Start();

        public int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

        public NetworkStream Accept()
        {
            var accept = m_listener.AcceptTcpClientAsync();
            Assert.True(accept.Wait(WAIT), "the peer did not connect");
            m_client = accept.GetAwaiter().GetResult();
            var s = m_client.GetStream();
            s.ReadTimeout = 10000;
            return s;
        }

        public byte[] ReadExactly(int n)
        {
            var b = new byte[n];
            m_client!.GetStream().ReadExactly(b);
            return b;
        }

        public void Dispose()
        {
            m_client?.Dispose();
            m_listener.Stop();
        }
    }

    private static byte[] Frame(ushort id, params byte[] body)
    {
        var f = new byte[4 + body.Length];
        FrameReader.WriteFrame(f, id, body);
        return f;
    }

    // frames of a headless engine stepped against real time: a bounded wait for the network
    private static void Until(EngineHarness h, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + WAIT;
        using var pause = new ManualResetEventSlim();
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new StepFailedException($"'{what}' did not happen within {WAIT.TotalSeconds} s");
            h.Engine.Tick();
            pause.Wait(2);
        }
    }

    private sealed class Recorder : IDisposable
    {
        public readonly List<string> Seen = new();
        private readonly List<(string, Action<object?>)> m_listeners = new();

        public Recorder(params string[] ids)
        {
            Listen(NetworkPeerBase.EVT_PEER_NOTICE, o => Seen.Add(((PeerNotice)o!).Peer + ":" + NetworkPeerBase.NoticeName(((PeerNotice)o!).Notice)));
            foreach (var id in ids)
                Listen(id, o => Seen.Add($"msg {id} [{Convert.ToHexString(((MemoryStream)o!).ToArray())}]"));
        }

        private void Listen(string id, Action<object?> a)
        {
            CrossCtxEvtManager.AddEvtListener(id, a);
            m_listeners.Add((id, a));
        }

        public void Dispose()
        {
            foreach (var (id, a) in m_listeners)
                CrossCtxEvtManager.RemoveEvtListener(id, a);
        }
    }

    private static NetworkPeer Connected(EngineHarness h, ScriptedServer server, string name, out NetworkStream wire, Action<NetworkPeer>? setup = null)
    {
        var peer = PeerMgr.Ensure().Get(name);
        setup?.Invoke(peer);
        bool? result = null;
        bool onMain = false;
        peer.Connect("127.0.0.1", server.Port, ok => { result = ok; onMain = MainThread.IsCurrent; });
        wire = server.Accept();
        Until(h, () => result != null, "connect callback");
        Assert.True(result);
        Assert.True(onMain, "the connect callback ran off the main thread");
        return peer;
    }

    [Fact]
    public void Frames_go_out_and_come_in_as_the_format_says()
    {
        using var h = CoreHarness.Start();
        using var server = new ScriptedServer();
        using var rec = new Recorder("7", "9");
        var peer = Connected(h, server, "game", out var wire);

        Assert.True(peer.SendMessage(5, [1, 2, 3]));
        Assert.Equal(Convert.FromHexString("050005000102 03".Replace(" ", "")), server.ReadExactly(7));

        // sizes 0 and 2 are empty bodies; three frames in one read all arrive in the next frames, in order
        wire.Write([.. Frame(9, 0xAB), 0x00, 0x00, 0x07, 0x00, .. Frame(7), .. Frame(9, 0xCD, 0xEF)]);
        Until(h, () => rec.Seen.Count == 4, "four messages");
        Assert.Equal(["msg 9 [AB]", "msg 7 []", "msg 7 []", "msg 9 [CDEF]"], rec.Seen);
    }

    [Fact]
    public void Queued_messages_are_spread_by_the_per_frame_budget_and_the_queue_is_bounded()
    {
        using var h = CoreHarness.Start();
        using var server = new ScriptedServer();
        using var rec = new Recorder("9");
        var peer = Connected(h, server, "game", out var wire, p => { p.MaxQueued = 8; p.MessagesPerFrame = 3; });
        var burst = Enumerable.Range(0, 100).SelectMany(i => Frame(9, (byte)i)).ToArray();
        wire.Write(burst);
        // without frames the receive thread fills the queue to its bound and waits
        var deadline = DateTime.UtcNow + WAIT;
        using (var pause = new ManualResetEventSlim())
            while (peer.QueuedCount < 8 && DateTime.UtcNow < deadline)
                pause.Wait(5);
        Assert.Equal(8, peer.QueuedCount);
        h.Engine.Tick();
        Assert.Equal(3, rec.Seen.Count);
        Until(h, () => rec.Seen.Count == 100, "all 100 messages");
        Assert.Equal(Enumerable.Range(0, 100).Select(i => $"msg 9 [{i:X2}]"), rec.Seen);
    }

    [Fact]
    public void Emulated_latency_holds_a_message_back_for_its_milliseconds()
    {
        using var h = CoreHarness.Start();
        using var server = new ScriptedServer();
        using var rec = new Recorder("9");
        var peer = Connected(h, server, "game", out var wire, p => p.EmulateDelayMS = 100);
        wire.Write(Frame(9, 0x01));
        var deadline = DateTime.UtcNow + WAIT;
        using (var pause = new ManualResetEventSlim())
            while (peer.QueuedCount == 0 && DateTime.UtcNow < deadline)
                pause.Wait(2);
        h.Engine.Tick();   // taken from the queue, held back
        var held = System.Diagnostics.Stopwatch.StartNew();
        Assert.Empty(rec.Seen);
        Until(h, () => rec.Seen.Count == 1, "the delayed message");
        Assert.True(held.ElapsedMilliseconds >= 100, $"published after {held.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void What_does_not_fit_a_frame_is_refused_with_a_send_error_and_nothing_is_cut()
    {
        using var h = CoreHarness.Start();
        using var server = new ScriptedServer();
        using var rec = new Recorder();
        var peer = Connected(h, server, "game", out _);
        Assert.False(peer.SendMessage(65541, [1, 2, 3]));
        Assert.False(peer.SendMessage(65536, [1]));
        Assert.False(peer.SendMessage(6, new byte[65534]));
        Assert.True(peer.SendMessage(6, new byte[65533]));
        var head = server.ReadExactly(4);
        Assert.Equal((0xFFFF, 6), (BinaryPrimitives.ReadUInt16LittleEndian(head), BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(2))));
        Until(h, () => rec.Seen.Count == 3, "three send errors");
        Assert.All(rec.Seen, s => Assert.Equal("game:send error", s));
        Assert.True(peer.Valid, "a refused send leaves the connection open");
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "size one", "game:receive error" },
        { "cut frame", "game:receive error" },
        { "silent", "game:receive error" },
        { "closed", "game:connection closed" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_server_ends_in_one_notice_naming_the_peer(string fault, string notice)
    {
        using var h = CoreHarness.Start();
        using var server = new ScriptedServer();
        using var rec = new Recorder("1", "2", "3", "4");
        var peer = Connected(h, server, "game", out var wire, p => p.ReceiveTimeoutMS = 300);
        // ids 1 to 4 from the server are messages, not the peer's notices
        wire.Write([.. Frame(1, 1), .. Frame(2, 2), .. Frame(3, 3), .. Frame(4, 4)]);
        switch (fault)
        {
            case "size one": wire.Write([0x01, 0x00, 0x09, 0x00]); break;
            case "cut frame": wire.Write([0x10, 0x00, 0x09, 0x00, 0x01]); wire.Socket.Shutdown(SocketShutdown.Send); break;
            case "closed": wire.Socket.Shutdown(SocketShutdown.Send); break;
            case "silent": break;
        }
        Until(h, () => rec.Seen.Count >= 5 && !peer.Valid, "the notice");
        h.RunFrames(3);
        Assert.Equal(["msg 1 [01]", "msg 2 [02]", "msg 3 [03]", "msg 4 [04]"], rec.Seen.Take(4));
        Assert.Equal(notice, rec.Seen[4]);
        // a receive error closes the socket; its close notice follows
        Assert.True(rec.Seen.Count == 5 || rec.Seen[5] == "game:connection closed", string.Join(", ", rec.Seen));
    }

    [Fact]
    public void A_refused_connect_is_a_connect_error_and_the_peer_can_connect_again()
    {
        using var h = CoreHarness.Start();
        using var rec = new Recorder();
        int port;
        using (var probe = new ScriptedServer())
            port = probe.Port;   // nothing listens here any more
        var peer = PeerMgr.Ensure().Get("game");
        bool? result = null;
        peer.Connect("127.0.0.1", port, ok => result = ok);
        Until(h, () => result != null && rec.Seen.Count > 0, "the connect error");
        Assert.False(result);
        Assert.Equal(["game:connect error"], rec.Seen);
        using var server = new ScriptedServer();
        Connected(h, server, "game", out _);
    }

    [Fact]
    public void Every_resolved_address_is_tried()
    {
        using var h = CoreHarness.Start();
        // "localhost" gives ::1 and 127.0.0.1 (in the resolver's order); the listener holds only the second
        using var server = new ScriptedServer();
        var peer = PeerMgr.Ensure().Get("game");
        bool? result = null;
        peer.Connect("localhost", server.Port, ok => result = ok);
        server.Accept();
        Until(h, () => result != null, "connect");
        Assert.True(result);
    }

    [Fact]
    public void Nothing_queued_before_Stop_reaches_the_next_connection()
    {
        using var h = CoreHarness.Start();
        using var first = new ScriptedServer();
        using var rec = new Recorder("9");
        var peer = Connected(h, first, "game", out var wire);
        wire.Write(Enumerable.Range(0, 10).SelectMany(i => Frame(9, (byte)i)).ToArray());
        var deadline = DateTime.UtcNow + WAIT;
        using (var pause = new ManualResetEventSlim())
            while (peer.QueuedCount < 10 && DateTime.UtcNow < deadline)
                pause.Wait(5);
        Assert.Equal(10, peer.QueuedCount);
        peer.Stop();
        using var second = new ScriptedServer();
        Connected(h, second, "game", out var wire2);
        wire2.Write(Frame(9, 0x77));
        Until(h, () => rec.Seen.Count > 0, "the new connection's message");
        h.RunFrames(3);
        Assert.Equal(["msg 9 [77]"], rec.Seen);
    }

    [Fact]
    public void Sends_racing_a_close_neither_throw_nor_report_a_send_error()
    {
        using var h = CoreHarness.Start();
        using var server = new ScriptedServer();
        using var rec = new Recorder();
        var peer = Connected(h, server, "game", out _);
        Exception? failure = null;
        var sender = new Thread(() =>
        {
            try
            {
                for (int i = 0; i < 2000; i++)
                    peer.SendMessage(8, new byte[100]);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        sender.Start();
        peer.Stop();
        Assert.True(sender.Join(WAIT));
        Assert.Null(failure);
        h.RunFrames(2);
        Assert.DoesNotContain("game:send error", rec.Seen);
    }
}
