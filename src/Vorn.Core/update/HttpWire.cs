using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;

namespace Vorn;

/// <summary>
/// A download's GET over plain HTTP/1.1 on a socket of its own: connect, send, read the answer's
/// head, then the body up to its announced length with blocking reads, straight into the caller's
/// buffer. It is the road for plain-http downloads because the shared client's first exchange in a
/// process costs far more to start (its general machinery is compiled as it runs) than the file
/// itself on a fast link. Https, a proxy and anything but a bodiless GET stay with the shared client
/// (<see cref="Serves"/>). Failures are thrown as that client throws them (an
/// <see cref="HttpRequestException"/> with its <see cref="HttpRequestError"/>, an
/// <see cref="HttpIOException"/> for a body cut short, an <see cref="IOException"/> over a socket
/// error), so both roads end in the same errors. A connection whose answer was read to its end
/// and may stay open is kept (one, for <see cref="IDLE_MS"/>) for the next download from the same
/// server, as an update fetches its files one after another; one the server closed meanwhile is
/// replaced by a new connection before a byte of the answer is taken.
/// </summary>
internal sealed class HttpWire : Stream
{
    /// <summary>The longest head (status line and headers) taken, over all interim answers.</summary>
    public const int MAX_HEAD = 64 * 1024;
    /// <summary>How long a kept connection waits for the next download before it is no longer used.</summary>
    public const int IDLE_MS = 15_000;

    private static readonly object s_idleLock = new();
    private static (string Key, Socket Socket, long Since)? s_idle;

    private readonly Socket m_socket;
    private readonly byte[] m_head;
    // the body's first bytes, read with the head: m_head[m_at..m_end]
    private int m_at, m_end;
    private long m_left;
    private readonly string m_key;
    private int m_closed;

    private HttpWire(string key, Socket socket, byte[] head, int at, int end, Head parsed)
    {
        m_key = key;
        m_socket = socket;
        m_head = head;
        (m_at, m_end) = (at, end);
        Answer = parsed;
        m_left = parsed.ContentLength ?? 0;
    }

    /// <summary>What an answer's head says, as far as a download needs it.</summary>
    /// <param name="Status">The status code.</param>
    /// <param name="Reason">The reason phrase ("" when none).</param>
    /// <param name="ContentLength">The body's length; null when none is given, it is not a number, two differ, or the body is sent in chunks.</param>
    /// <param name="RangeFrom">The first byte of a Content-Range; null without a usable one.</param>
    /// <param name="RangeLength">The whole file's length in a Content-Range; null without one, or for "*".</param>
    /// <param name="Location">The Location header as sent; null without one.</param>
    /// <param name="KeepAlive">Whether the connection may carry another exchange after this answer.</param>
    public sealed record Head(int Status, string Reason, long? ContentLength, long? RangeFrom, long? RangeLength, string? Location, bool KeepAlive = false);

    public Head Answer { get; }

    /// <summary>Off: every download takes the shared client's road (for the tests of that road).</summary>
    internal static bool Off { get; set; }

    /// <summary>Whether a download of <paramref name="uri"/> goes this road: plain http, and no proxy the shared client would use for it (the environment's, or the system's settings).</summary>
    public static bool Serves(Uri uri) =>
        !Off && uri.Scheme == Uri.UriSchemeHttp && HttpClient.DefaultProxy.GetProxy(uri) == null;

    /// <summary>
    /// Sends a GET for <paramref name="uri"/> (from byte <paramref name="from"/> when above 0) and
    /// reads the answer's head. <paramref name="token"/> ends the connect and the wait for the head
    /// (the socket is closed); <paramref name="connectLimit"/> bounds the connect alone, and no read
    /// waits much longer than <paramref name="readLimit"/>.
    /// </summary>
    public static HttpWire Open(Uri uri, IEnumerable<KeyValuePair<string, string>> headers, long from, TimeSpan connectLimit, TimeSpan readLimit, CancellationToken token)
    {
        string key = uri.IdnHost + ":" + uri.Port;
        var request = Request(uri, headers, from);
        for (bool mayKeep = true; ; mayKeep = false)
        {
            var kept = mayKeep ? TakeIdle(key) : null;
            // a connect waits no longer than the caller would
            var socket = kept ?? Connect(uri, connectLimit < readLimit ? connectLimit : readLimit, token);
            try
            {
                // the caller ends a wait past its limit by closing the socket; these are only the backstop
                socket.ReceiveTimeout = socket.SendTimeout = Milliseconds(readLimit + TimeSpan.FromSeconds(5));
                using (token.Register(static s => ((Socket)s!).Dispose(), socket))
                {
                    try
                    {
                        Send(socket, request, kept != null);
                        return ReadHead(key, socket, kept != null);
                    }
                    catch (Exception e) when (e is SocketException or ObjectDisposedException && token.IsCancellationRequested)
                    {
                        throw new OperationCanceledException(token);
                    }
                }
            }
            catch (StaleConnection)
            {
                // the kept connection was closed by the server before it answered: a new one asks again
                socket.Dispose();
                token.ThrowIfCancellationRequested();
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
    }

    private sealed class StaleConnection : Exception;

    private static Socket? TakeIdle(string key)
    {
        Socket? stale = null;
        try
        {
            lock (s_idleLock)
            {
                if (s_idle is not { } idle || idle.Key != key)
                    return null;
                s_idle = null;
                // readable while idle means closed (or sending what nobody asked for)
                if (Environment.TickCount64 - idle.Since < IDLE_MS && !idle.Socket.Poll(0, SelectMode.SelectRead))
                    return idle.Socket;
                stale = idle.Socket;
                return null;
            }
        }
        finally
        {
            stale?.Dispose();
        }
    }

    private static void GiveBack(string key, Socket socket)
    {
        Socket? older;
        lock (s_idleLock)
        {
            older = s_idle?.Socket;
            s_idle = (key, socket, Environment.TickCount64);
        }
        older?.Dispose();
    }

    private static Socket Connect(Uri uri, TimeSpan limit, CancellationToken token)
    {
        string host = uri.IdnHost;
        int port = uri.Port;
        using var connect = CancellationTokenSource.CreateLinkedTokenSource(token);
        connect.CancelAfter(limit);
        IPAddress[] addresses;
        if (IPAddress.TryParse(host, out var literal))
            addresses = [literal];
        else
        {
            try
            {
                addresses = Dns.GetHostAddressesAsync(host, connect.Token).GetAwaiter().GetResult();
            }
            catch (SocketException e)
            {
                throw new HttpRequestException(HttpRequestError.NameResolutionError, $"{e.Message} ({host}:{port})", e);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                throw TimedOut(host, port, limit);
            }
        }
        SocketException? last = null;
        foreach (var address in addresses)
        {
            // a blocking connect: the send time-out bounds it where the system applies it to a
            // connect (Linux, the BSDs), and closing the socket ends it where that does (Windows);
            // one started without blocking would cost a thrown exception at every start
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, SendTimeout = Milliseconds(limit) };
            try
            {
                using (connect.Token.Register(static s => ((Socket)s!).Dispose(), socket))
                    socket.Connect(new IPEndPoint(address, port));
                token.ThrowIfCancellationRequested();
                if (connect.IsCancellationRequested)
                    throw TimedOut(host, port, limit);
                return socket;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                socket.Dispose();
                token.ThrowIfCancellationRequested();
                if (connect.IsCancellationRequested || e is SocketException { SocketErrorCode: SocketError.TimedOut or SocketError.WouldBlock or SocketError.InProgress })
                    throw TimedOut(host, port, limit);
                last = e as SocketException ?? last;
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
        last ??= new SocketException((int)SocketError.HostNotFound);
        throw new HttpRequestException(HttpRequestError.ConnectionError, $"{last.Message} ({host}:{port})", last);
    }

    private static int Milliseconds(TimeSpan t) => (int)Math.Clamp(t.TotalMilliseconds, 1, int.MaxValue);

    private static HttpRequestException TimedOut(string host, int port, TimeSpan limit) =>
        new(HttpRequestError.ConnectionError, $"a connection to {host}:{port} could not be made within {limit.TotalSeconds:0} s", new SocketException((int)SocketError.TimedOut));

    private static byte[] Request(Uri uri, IEnumerable<KeyValuePair<string, string>> headers, long from)
    {
        string host = uri.HostNameType == UriHostNameType.IPv6 ? "[" + uri.IdnHost + "]" : uri.IdnHost;
        var text = new StringBuilder(256);
        text.Append("GET ").Append(uri.PathAndQuery).Append(" HTTP/1.1\r\nHost: ").Append(host);
        if (!uri.IsDefaultPort)
            text.Append(':').Append(uri.Port);
        text.Append("\r\n");
        if (from > 0)
            text.Append("Range: bytes=").Append(from).Append("-\r\n");
        foreach (var (name, value) in headers)
        {
            // what framing the exchange has is this road's to say; a header that could break a line is not sent
            if (name is "Host" or "Range" or "Connection" or "Content-Length" or "Transfer-Encoding" || !IsToken(name) || value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
                continue;
            text.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        text.Append("\r\n");
        return Encoding.Latin1.GetBytes(text.ToString());
    }

    private static bool IsToken(string name) =>
        name.Length > 0 && name.All(c => c is > ' ' and < '\x7f' && !"()<>@,;:\\\"/[]?={}".Contains(c));

    private static void Send(Socket socket, byte[] request, bool kept)
    {
        try
        {
            for (int sent = 0; sent < request.Length;)
                sent += socket.Send(request, sent, request.Length - sent, SocketFlags.None);
        }
        catch (SocketException) when (kept)
        {
            throw new StaleConnection();
        }
        catch (SocketException e)
        {
            throw new HttpRequestException(HttpRequestError.Unknown, "the request could not be sent: " + e.Message, new IOException(e.Message, e));
        }
    }

    private static HttpWire ReadHead(string key, Socket socket, bool kept)
    {
        var buffer = new byte[MAX_HEAD];
        int end = 0, taken = 0;
        while (true)
        {
            int length = HeadLength(buffer.AsSpan(0, end));
            if (length < 0)
            {
                if (end == buffer.Length)
                    throw new HttpRequestException(HttpRequestError.ConfigurationLimitExceeded, $"the answer's head is longer than {MAX_HEAD} bytes");
                int n;
                try
                {
                    n = socket.Receive(buffer, end, buffer.Length - end, SocketFlags.None);
                }
                catch (SocketException) when (kept && end == 0 && taken == 0)
                {
                    throw new StaleConnection();
                }
                catch (SocketException e)
                {
                    throw new HttpRequestException(HttpRequestError.Unknown, "the answer could not be read: " + e.Message, new IOException(e.Message, e));
                }
                if (n == 0 && kept && end == 0 && taken == 0)
                    throw new StaleConnection();
                if (n == 0)
                    throw new HttpRequestException(HttpRequestError.ResponseEnded, "the server closed the connection before its answer's head ended");
                end += n;
                continue;
            }
            var head = Parse(buffer.AsSpan(0, length));
            taken += length;
            // an interim answer (100 Continue and the like) is followed by the real one
            if (head.Status is >= 100 and < 200)
            {
                if (taken > MAX_HEAD)
                    throw new HttpRequestException(HttpRequestError.ConfigurationLimitExceeded, $"the answer's head is longer than {MAX_HEAD} bytes");
                buffer.AsSpan(length, end - length).CopyTo(buffer);
                end -= length;
                continue;
            }
            return new HttpWire(key, socket, buffer, length, end, head);
        }
    }

    /// <summary>The length of the head at the start of <paramref name="data"/> (up to and with its empty line), or -1 while it has not ended.</summary>
    public static int HeadLength(ReadOnlySpan<byte> data)
    {
        for (int start = 0; ;)
        {
            int nl = data[start..].IndexOf((byte)'\n');
            if (nl < 0)
                return -1;
            var line = data.Slice(start, nl);
            if (start > 0 && (line.IsEmpty || line is [(byte)'\r']))
                return start + nl + 1;
            start += nl + 1;
        }
    }

    /// <summary>
    /// Reads a head (the status line, the header lines, the empty line; lines end with CR LF or LF).
    /// Throws an <see cref="HttpRequestException"/> that names what is wrong when it is not an HTTP/1 answer.
    /// </summary>
    public static Head Parse(ReadOnlySpan<byte> head)
    {
        var text = Encoding.Latin1.GetString(head);
        var lines = text.Split('\n');
        string status = lines[0].TrimEnd('\r');
        // "HTTP/1.1 200 OK", the reason may be missing
        if (status.Length < 12 || !status.StartsWith("HTTP/1.", StringComparison.Ordinal) || !char.IsAsciiDigit(status[7]) || status[8] != ' '
            || !char.IsAsciiDigit(status[9]) || !char.IsAsciiDigit(status[10]) || !char.IsAsciiDigit(status[11]) || (status.Length > 12 && status[12] != ' '))
            throw Invalid($"the server's answer does not begin with an HTTP/1 status line: '{Printable(status)}'");
        int code = (status[9] - '0') * 100 + (status[10] - '0') * 10 + (status[11] - '0');
        if (code < 100)
            throw Invalid($"the server's answer has the status {code}, which is not one");
        string reason = status.Length > 13 ? status[13..] : "";
        long? length = null;
        bool lengthBad = false, chunked = false;
        long? rangeFrom = null, rangeLength = null;
        string? location = null;
        // HTTP/1.1 keeps the connection unless told otherwise, HTTP/1.0 only when told to
        bool keep = status[7] == '1';
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Length == 0)
                break;
            int colon = line.IndexOf(':');
            if (colon <= 0 || !IsToken(line[..colon]))
                throw Invalid($"the server's answer has a header line that is not 'name: value': '{Printable(line)}'");
            string name = line[..colon], value = line[(colon + 1)..].Trim(' ', '\t');
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                if (!long.TryParse(value, System.Globalization.NumberStyles.None, null, out long l) || (length is long before && before != l))
                    lengthBad = true;
                else
                    length = l;
            }
            else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
                chunked = true;
            else if (name.Equals("Content-Range", StringComparison.OrdinalIgnoreCase))
                (rangeFrom, rangeLength) = Range(value);
            else if (name.Equals("Location", StringComparison.OrdinalIgnoreCase))
                location = location == null ? value : location + ", " + value;
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
            {
                foreach (var option in value.Split(',', StringSplitOptions.TrimEntries))
                {
                    if (option.Equals("close", StringComparison.OrdinalIgnoreCase))
                        keep = false;
                    else if (option.Equals("keep-alive", StringComparison.OrdinalIgnoreCase) && status[7] == '0')
                        keep = true;
                }
            }
        }
        bool framed = !(lengthBad || chunked) && length != null;
        return new Head(code, reason, framed ? length : null, rangeFrom, rangeLength, location, keep && framed);
    }

    // "bytes FROM-TO/LENGTH" or "bytes */LENGTH"; anything else gives neither
    private static (long? From, long? Length) Range(string value)
    {
        if (!value.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
            return (null, null);
        var rest = value[6..].Trim();
        int slash = rest.IndexOf('/');
        if (slash < 0)
            return (null, null);
        long? whole = null;
        var size = rest[(slash + 1)..];
        if (size != "*")
        {
            if (!long.TryParse(size, System.Globalization.NumberStyles.None, null, out long w))
                return (null, null);
            whole = w;
        }
        var span = rest[..slash];
        if (span == "*")
            return (null, whole);
        int dash = span.IndexOf('-');
        if (dash <= 0 || !long.TryParse(span[..dash], System.Globalization.NumberStyles.None, null, out long from)
            || !long.TryParse(span[(dash + 1)..], System.Globalization.NumberStyles.None, null, out long to) || to < from || (whole is long all && to >= all))
            return (null, null);
        return (from, whole);
    }

    private static HttpRequestException Invalid(string message) => new(HttpRequestError.InvalidResponse, message);

    private static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).Take(200).ToArray());

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    /// <summary>The body's next bytes, 0 once its announced length is in; one that ends before is an <see cref="HttpIOException"/>.</summary>
    public override int Read(Span<byte> buffer)
    {
        if (m_left <= 0 || buffer.IsEmpty)
            return 0;
        if (buffer.Length > m_left)
            buffer = buffer[..(int)m_left];
        int n;
        if (m_at < m_end)
        {
            n = Math.Min(buffer.Length, m_end - m_at);
            m_head.AsSpan(m_at, n).CopyTo(buffer);
            m_at += n;
        }
        else
        {
            try
            {
                n = m_socket.Receive(buffer, SocketFlags.None);
            }
            catch (SocketException e)
            {
                throw new IOException("the body could not be read: " + e.Message, e);
            }
            if (n == 0)
                throw new HttpIOException(HttpRequestError.ResponseEnded, $"the server closed the connection with {m_left} bytes of the body still to come");
        }
        m_left -= n;
        return n;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && Interlocked.Exchange(ref m_closed, 1) == 0)
        {
            // kept only when the answer was read exactly to its end
            if (Answer.KeepAlive && m_left == 0 && m_at == m_end)
                GiveBack(m_key, m_socket);
            else
                m_socket.Dispose();
        }
        base.Dispose(disposing);
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
