using System.Net;
using System.Net.Sockets;

namespace Vorn;

/// <summary>
/// One TCP connection to a game server, speaking <see cref="FrameReader"/>'s frames. The name
/// lookup and the connect run on a worker (every resolved address is tried in turn, each within
/// <see cref="ConnectTimeoutMS"/>), and a background thread reads frames until the socket closes
/// or stays silent longer than <see cref="ReceiveTimeoutMS"/>. Its callbacks run on those threads;
/// the owning peer carries them to the main thread. Sends are synchronous on the caller's thread,
/// bounded by <see cref="SendTimeoutMS"/>, and safe against a close on another thread.
/// </summary>
public sealed class ClientSocket
{
    private Socket? _socket;
    private EnumStage _stage;
    private readonly object _stageGuard = new();
    private readonly object _closeGuard = new();
    private readonly object m_sendGuard = new();
    private bool _threadRunning;
    private readonly object _threadRunningGurad = new();

    public Action<uint, MemoryStream>? recvCallback;
    public Action<NetworkReason>? errCallback;
    public Action? disconnectCallback;
    private Action<bool>? m_connectCallback;
    private string? m_ip;
    private readonly byte[] m_frame = new byte[FrameReader.PACKET_HEADER_SIZE + FrameReader.MAX_BODY];

    public int ConnectTimeoutMS { get; set; } = 5000;
    public int ReceiveTimeoutMS { get; set; } = 30000;
    public int SendTimeoutMS { get; set; } = 5000;

    /// <summary>Why the last error happened, for the notice the peer logs.</summary>
    public string? LastError { get; private set; }

    public string? Address => m_ip;

    public bool IsConnected
    {
        get
        {
            var s = _socket;
            return s != null && GetStage() == EnumStage.kReady && s.Connected;
        }
    }

    public EnumStage GetStage()
    {
        lock (_stageGuard)
            return _stage;
    }

    public void SetStage(EnumStage stage)
    {
        lock (_stageGuard)
            _stage = stage;
    }

    /// <summary>Starts connecting and returns at once; <paramref name="callback"/> gets the result on a worker.</summary>
    public void Connect(string ip, int port, Action<bool>? callback)
    {
        lock (_stageGuard)
        {
            if (_stage != EnumStage.kNone || _socket != null)
                return;
            _stage = EnumStage.kGettingHostEntry;
        }
        if (callback != null)
            m_connectCallback = callback;
        m_ip = ip;
        _ = Task.Run(() => ConnectWorker(ip, port));
    }

    private async Task ConnectWorker(string ip, int port)
    {
        try
        {
            await TryConnect(ip, port);
        }
        catch (Exception e)
        {
            // whatever went wrong, the peer hears of it and may connect again
            ConnectFailed($"connecting to {ip} failed: {e.Message}");
        }
    }

    private async Task TryConnect(string ip, int port)
    {
        IPAddress[] addresses;
        try
        {
            using var lookup = new CancellationTokenSource(ConnectTimeoutMS);
            addresses = IPAddress.TryParse(ip, out var literal) ? [literal] : await Dns.GetHostAddressesAsync(ip, lookup.Token);
            if (port < 1 || port > 65535)
                throw new ArgumentOutOfRangeException(nameof(port), $"port {port} is not 1 to 65535");
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException)
        {
            ConnectFailed($"cannot resolve {ip}: {Reason(e)}");
            return;
        }
        foreach (var a in addresses)
            Log.Warn(string.Format("connect to address {0} IPV Type: {1}", a, a.AddressFamily));
        SetStage(EnumStage.kBeginConnect);
        string why = $"{ip} has no address";
        foreach (var address in addresses)
        {
            Socket? socket = null;
            try
            {
                socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                using var cts = new CancellationTokenSource(ConnectTimeoutMS);
                await socket.ConnectAsync(new IPEndPoint(address, port), cts.Token);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                socket?.Dispose();
                why = $"cannot connect to {address} port {port}: {Reason(e)}";
                if (GetStage() != EnumStage.kBeginConnect)
                    break;
                continue;
            }
            socket.NoDelay = true;
            socket.SendTimeout = SendTimeoutMS;
            socket.ReceiveTimeout = ReceiveTimeoutMS;
            lock (_closeGuard)
            {
                // closed while connecting: this connection is not wanted any more
                if (GetStage() != EnumStage.kBeginConnect)
                {
                    socket.Dispose();
                    m_connectCallback?.Invoke(false);
                    return;
                }
                _socket = socket;
                lock (_threadRunningGurad)
                    _threadRunning = true;
                SetStage(EnumStage.kReady);
            }
            new Thread(() => ReceiveLoop(socket)) { IsBackground = true, Name = "socket " + ip }.Start();
            m_connectCallback?.Invoke(true);
            return;
        }
        ConnectFailed(why);
    }

    private void ConnectFailed(string why)
    {
        bool wanted = GetStage() != EnumStage.kNone;
        SetStage(EnumStage.kNone);
        m_connectCallback?.Invoke(false);
        if (wanted)
        {
            LastError = why;
            errCallback?.Invoke(NetworkReason.ConnectError);
        }
    }

    private static string Reason(Exception e) => e switch
    {
        OperationCanceledException => "timed out",
        SocketException s => s.SocketErrorCode.ToString(),
        _ => e.Message,
    };

    private bool Running
    {
        get
        {
            lock (_threadRunningGurad)
                return _threadRunning;
        }
    }

    private void ReceiveLoop(Socket socket)
    {
        FrameReader? reader = null;
        while (Running && _socket == socket)
        {
            EnumFrameResult result;
            PacketHeader header;
            byte[] body;
            try
            {
                reader ??= new FrameReader(new NetworkStream(socket, ownsSocket: false));
                result = reader.Read(out header, out body);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                if (_socket == socket)
                    Error(NetworkReason.RecvError, true, e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut }
                        ? $"nothing received for {ReceiveTimeoutMS} ms" : "receive failed: " + e.Message);
                return;
            }
            switch (result)
            {
                case EnumFrameResult.kFrame:
                    recvCallback?.Invoke(header.msgId, new MemoryStream(body, 0, body.Length, false, true));
                    break;
                case EnumFrameResult.kClosed:
                    Close();
                    return;
                default:
                    if (_socket == socket)
                        Error(NetworkReason.RecvError, true, result == EnumFrameResult.kCut
                            ? "the connection ended inside a frame" : $"frame size {header.size} is too small for a message id");
                    return;
            }
        }
    }

    /// <summary>
    /// Sends one frame; false when it was not sent. An id or body that does not fit the frame is
    /// refused with <see cref="NetworkReason.SendError"/> rather than cut.
    /// </summary>
    public bool SendPacket(uint msgID, byte[]? data)
    {
        if (data == null)
            return false;
        var refused = FrameReader.CheckFrame(msgID, data.Length);
        if (refused != null)
        {
            Error(NetworkReason.SendError, false, refused);
            return false;
        }
        lock (m_sendGuard)
        {
            var socket = _socket;
            if (socket == null || !IsConnected)
                return false;
            int n = FrameReader.WriteFrame(m_frame, (ushort)msgID, data);
            try
            {
                int sent = 0;
                while (sent < n)
                    sent += socket.Send(m_frame, sent, n - sent, SocketFlags.None);
                return true;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // a close on another thread disposes the socket under a send: not an error of the send
                if (_socket == socket)
                    Error(NetworkReason.SendError, false, "send failed: " + Reason(e));
                return false;
            }
        }
    }

    public void Stop() => Close();

    public void Error(NetworkReason reason, bool close) => Error(reason, close, reason.ToString());

    private void Error(NetworkReason reason, bool close, string why)
    {
        LastError = why;
        errCallback?.Invoke(reason);
        if (close)
            Close();
    }

    public void Close()
    {
        lock (_closeGuard)
        {
            var socket = _socket;
            SetStage(EnumStage.kNone);
            lock (_threadRunningGurad)
                _threadRunning = false;
            if (socket == null)
                return;
            _socket = null;
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // already gone on the other side
            }
            socket.Dispose();
            disconnectCallback?.Invoke();
        }
    }
}
