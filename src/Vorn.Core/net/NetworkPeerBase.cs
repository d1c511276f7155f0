using Vorn.Engine;

namespace Vorn;

/// <summary>A received message or a status notice, on its way from the socket's threads to the main thread.</summary>
public readonly record struct MsgData(uint MsgID, MemoryStream? Data, int Generation);

public readonly record struct DelayMsgData(uint MsgID, MemoryStream? Data, DateTime tick);

/// <summary>What happened to a peer's connection; the payload of <see cref="NetworkPeerBase.EVT_PEER_NOTICE"/>.</summary>
public sealed record PeerNotice(string Peer, uint Notice, string? Reason)
{
    public override string ToString() => $"peer {Peer}: {NetworkPeerBase.NoticeName(Notice)}{(Reason != null ? " (" + Reason + ")" : "")}";
}

/// <summary>
/// A named connection to a game server, as a scene component (peers live under <see cref="PeerMgr"/>).
/// The socket's threads queue what arrives; each frame the main thread hands up to
/// <see cref="MessagesPerFrame"/> queued messages to <see cref="ProcessStream"/>. The queue holds at
/// most <see cref="MaxQueued"/> messages: beyond that the receive thread waits, so TCP slows the
/// sender down and nothing is lost. Each connection has its own generation: after
/// <see cref="Stop"/>, what the old connection still queues is dropped, never delivered to the
/// next one. Status notices (closed, connect error, send error, receive error) are published on
/// <see cref="EVT_PEER_NOTICE"/> with a <see cref="PeerNotice"/> that names the peer, so a message
/// whose id is 1 to 4 stays a message. The connect callback reaches the main thread through the run loop.
/// </summary>
public class NetworkPeerBase : Component
{
    /// <summary>The cross-context event of every peer's status notices (payload <see cref="PeerNotice"/>).</summary>
    public const string EVT_PEER_NOTICE = "peerNotice";

    public const uint _connected = 0;
    public const uint _disconnected = 1;
    public const uint _connectError = 2;
    public const uint _sendError = 3;
    public const uint _recvError = 4;

    protected ClientSocket? _socket;
    private readonly Queue<MsgData> _msgQueue = new();
    private readonly object _msgQueueGuard = new();
    private readonly Queue<DelayMsgData> _delayQueue = new();
    private readonly Queue<(uint Notice, string? Reason, int Generation)> m_notices = new();
    private int m_generation;

    public string? Address { get; private set; }

    public bool DebugMessage { get; set; }

    public uint EmulateDelayMS { get; set; }

    /// <summary>Messages handed to the game per frame when they queue up.</summary>
    public int MessagesPerFrame { get; set; } = 64;

    /// <summary>Messages the queue holds before the receive thread waits for the game to catch up.</summary>
    public int MaxQueued { get; set; } = 4096;

    public int ConnectTimeoutMS { get; set; } = 5000;
    public int ReceiveTimeoutMS { get; set; } = 30000;
    public int SendTimeoutMS { get; set; } = 5000;

    public bool Valid => _socket != null && _socket.IsConnected;

    public int QueuedCount
    {
        get
        {
            lock (_msgQueueGuard)
                return _msgQueue.Count;
        }
    }

    public static string NoticeName(uint notice) => notice switch
    {
        _disconnected => "connection closed",
        _connectError => "connect error",
        _sendError => "send error",
        _recvError => "receive error",
        _ => "notice " + notice,
    };

    /// <summary>Connects unless a socket exists; <paramref name="callback"/> runs on the main thread with the result.</summary>
    public void Connect(string address, int port, Action<bool>? callback = null)
    {
        if (_socket != null)
            return;
        // the connect result comes back through the run loop, which is made on the main thread
        if (callback != null && MainThread.IsCurrent)
            Runloop.Instance();
        int generation;
        lock (_msgQueueGuard)
            generation = ++m_generation;
        var socket = new ClientSocket
        {
            ConnectTimeoutMS = ConnectTimeoutMS,
            ReceiveTimeoutMS = ReceiveTimeoutMS,
            SendTimeoutMS = SendTimeoutMS,
        };
        socket.recvCallback = (id, stream) => PostStream(generation, id, stream);
        socket.disconnectCallback = () => PostNotice(generation, _disconnected, null);
        socket.errCallback = reason =>
        {
            uint notice = reason switch
            {
                NetworkReason.RecvError => _recvError,
                NetworkReason.SendError => _sendError,
                NetworkReason.ConnectError => _connectError,
                _ => _connected,
            };
            if (notice != _connected)
                PostNotice(generation, notice, socket.LastError);
        };
        _socket = socket;
        Address = address;
        socket.Connect(address, port, callback == null ? null : ok => Runloop.Add(new ConnectResult(this, generation, callback, ok)));
    }

    private sealed class ConnectResult(NetworkPeerBase peer, int generation, Action<bool> callback, bool ok) : RunloopObserver
    {
        public override void Operate()
        {
            if (peer.m_generation == generation && !peer.IsDestroyed)
                callback(ok);
        }
    }

    /// <summary>Closes the connection; nothing it queued is delivered afterwards.</summary>
    public void Stop()
    {
        var socket = _socket;
        lock (_msgQueueGuard)
        {
            m_generation++;
            _msgQueue.Clear();
            m_notices.Clear();
            Monitor.PulseAll(_msgQueueGuard);
        }
        _delayQueue.Clear();
        _socket = null;
        socket?.Stop();
    }

    protected override void DisableStep() => Stop();

    protected override void DestroyStep() => Stop();

    /// <summary>Queues a received message; any thread. Waits (bounded by the connection's life) while the queue is full.</summary>
    protected void PostStream(int generation, uint msgId, MemoryStream? stream)
    {
        lock (_msgQueueGuard)
        {
            while (_msgQueue.Count >= MaxQueued && generation == m_generation)
                Monitor.Wait(_msgQueueGuard, 100);
            if (generation != m_generation)
                return;
            _msgQueue.Enqueue(new MsgData(msgId, stream, generation));
        }
    }

    private void PostNotice(int generation, uint notice, string? reason)
    {
        lock (_msgQueueGuard)
        {
            if (generation == m_generation)
                m_notices.Enqueue((notice, reason, generation));
        }
    }

    protected override void FrameStep()
    {
        if (EmulateDelayMS != 0 && _delayQueue.Count > 0)
        {
            var oldest = _delayQueue.Peek();
            if ((long)(DateTime.UtcNow - oldest.tick).TotalMilliseconds > EmulateDelayMS)
            {
                _delayQueue.Dequeue();
                ProcessStream(oldest.MsgID, oldest.Data);
            }
        }
        for (int i = 0; i < MessagesPerFrame; i++)
        {
            MsgData msg;
            lock (_msgQueueGuard)
            {
                if (!_msgQueue.TryDequeue(out msg))
                    break;
                Monitor.PulseAll(_msgQueueGuard);
            }
            if (EmulateDelayMS == 0)
                ProcessStream(msg.MsgID, msg.Data);
            else
                _delayQueue.Enqueue(new DelayMsgData(msg.MsgID, msg.Data, DateTime.UtcNow));
            if (m_generation != msg.Generation)
                break;   // a handler stopped the peer: the rest belongs to the old connection
        }
        // notices after the messages that came before them
        while (true)
        {
            (uint Notice, string? Reason, int Generation) n;
            lock (_msgQueueGuard)
            {
                if (_msgQueue.Count > 0 || !m_notices.TryDequeue(out n))
                    break;
            }
            if (n.Notice == _disconnected || n.Notice == _recvError || n.Notice == _connectError)
                DropClosedSocket(n.Generation);
            ProcessNotice(new PeerNotice(Name, n.Notice, n.Reason));
        }
    }

    // after the socket closed by itself, a later Connect makes a new one (and a new generation)
    private void DropClosedSocket(int generation)
    {
        if (generation == m_generation && _socket != null && _socket.GetStage() == EnumStage.kNone)
            _socket = null;
    }

    /// <summary>Hands one received message to the game; main thread.</summary>
    public virtual void ProcessStream(uint msgid, MemoryStream? stream) { }

    /// <summary>Reports a status notice; main thread. The base logs it and publishes it on <see cref="EVT_PEER_NOTICE"/>.</summary>
    protected virtual void ProcessNotice(PeerNotice notice)
    {
        Log.Warn(notice.ToString());
        CrossCtxEvtManager.PubEvt(EVT_PEER_NOTICE, notice);
    }
}
