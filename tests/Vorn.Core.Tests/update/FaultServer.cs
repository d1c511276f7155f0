using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorn.Core.Tests;

/// <summary>
/// A small HTTP/1.1 file server on 127.0.0.1 that can misbehave on purpose, one request at a
/// time per connection: honour or ignore byte ranges, cut the connection after some bytes, go
/// silent, answer 404, flip a byte, redirect to any Location, trickle the body a byte at a time, or
/// announce more than it sends. Each request asks <see cref="Behave"/> what to do. Stops with
/// Dispose; a silent or trickled answer lasts at most <see cref="StallLimit"/>.
/// </summary>
public sealed class FaultServer : IDisposable
{
    public enum Mode { Normal, IgnoreRange, ResetAfter, StallAfter, NotFound, FlipByte, Unsatisfiable, Redirect, Trickle, Chunked, OkWithRest, CloseUnanswered }

    /// <param name="Mode">What the server does with the request.</param>
    /// <param name="At">Bytes before a reset or stall, the byte to flip, or the milliseconds between trickled bytes.</param>
    /// <param name="Location">Where a redirect sends the client (sent as it is, however malformed).</param>
    /// <param name="Status">The status of a redirect.</param>
    public sealed record Behaviour(Mode Mode, long At = 0, string? Location = null, int Status = 302);

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side; Port reads the
    /// number that was chosen.
    /// </summary>
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_stop = new();
    private readonly Dictionary<string, byte[]> m_files = new(StringComparer.Ordinal);
    private readonly object m_lock = new();

    public static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(20);

    /// <summary>What to do with the n-th request (0-based, over all paths) for a path.</summary>
    public Func<int, string, Behaviour> Behave { get; set; } = (_, _) => new Behaviour(Mode.Normal);

    private int m_connections;

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref m_connections);

    /// <summary>Every request as "path range" (range "" when none), in order.</summary>
    public List<string> Requests { get; } = new();

    public FaultServer()
    {
        // The listener must be started before Port or Base is read, since the real port is known
        // only once it is bound.
        m_listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;
    public string Base => $"http://127.0.0.1:{Port}/";

    /// <summary>
    /// Stores the bytes under the path without leading slashes, the form Serve looks up. A query is
    /// part of the key: "api?a=1" and "api" are two files. Putting the same path again replaces the
    /// bytes.
    /// </summary>
    public void Put(string path, byte[] bytes)
    {
        lock (m_lock)
            m_files[path.TrimStart('/')] = bytes;
    }

    /// <summary>
    /// The space after the path keeps "meta" from also counting requests for "meta.json". The path
    /// is compared in its unescaped form without a leading slash, as it was recorded.
    /// </summary>
    public int Count(string path)
    {
        lock (m_lock)
            return Requests.Count(r => r.StartsWith(path + " ", StringComparison.Ordinal));
    }

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            Socket s;
            try
            {
                s = await m_listener.AcceptSocketAsync(m_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            Interlocked.Increment(ref m_connections);
            _ = Serve(s);
        }
    }

    private async Task Serve(Socket socket)
    {
        using var _ = socket;
        var stream = new NetworkStream(socket, ownsSocket: false);
        try
        {
            while (true)
            {
                var head = await ReadHead(stream);
                if (head == null)
                    return;
                var lines = head.Split("\r\n");
                var path = Uri.UnescapeDataString(lines[0].Split(' ')[1].TrimStart('/'));
                var range = lines.FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))?[6..].Trim() ?? "";
                int n;
                byte[]? file;
                lock (m_lock)
                {
                    n = Requests.Count;
                    Requests.Add(path + " " + range);
                    m_files.TryGetValue(path, out file);
                }
                var b = Behave(n, path);
                // as a server does with a connection it let idle too long: closed, the request unanswered
                if (b.Mode == Mode.CloseUnanswered)
                    return;
                if (b.Mode == Mode.Redirect)
                {
                    await Write(stream, $"HTTP/1.1 {b.Status} Moved\r\nLocation: {b.Location}\r\nContent-Length: 0\r\n\r\n");
                    continue;
                }
                if (file == null || b.Mode == Mode.NotFound)
                {
                    await Write(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n");
                    continue;
                }
                if (b.Mode == Mode.Unsatisfiable)
                {
                    await Write(stream, $"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{file.Length}\r\nContent-Length: 0\r\n\r\n");
                    continue;
                }
                long from = 0;
                if (range.StartsWith("bytes=", StringComparison.Ordinal) && b.Mode != Mode.IgnoreRange)
                    from = long.Parse(range[6..].Split('-')[0]);
                if (from > file.Length)
                {
                    await Write(stream, $"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{file.Length}\r\nContent-Length: 0\r\n\r\n");
                    continue;
                }
                if (b.Mode == Mode.Chunked)
                {
                    // no length announced: the client learns the size only by reading
                    await Write(stream, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n");
                    for (int at = 0; at < file.Length; at += 1 << 16)
                    {
                        int len = Math.Min(1 << 16, file.Length - at);
                        await Write(stream, $"{len:x}\r\n");
                        await stream.WriteAsync(file.AsMemory(at, len));
                        await Write(stream, "\r\n");
                    }
                    await Write(stream, "0\r\n\r\n");
                    continue;
                }
                // OkWithRest: the asked-for rest of the file, but under a 200 as if it were all of it
                bool partial = range.Length > 0 && b.Mode is not (Mode.IgnoreRange or Mode.OkWithRest);
                var body = file.AsMemory((int)from);
                var header = partial
                    ? $"HTTP/1.1 206 Partial Content\r\nContent-Range: bytes {from}-{file.Length - 1}/{file.Length}\r\nContent-Length: {body.Length}\r\n\r\n"
                    : $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n\r\n";
                await Write(stream, header);
                switch (b.Mode)
                {
                    case Mode.ResetAfter:
                        await stream.WriteAsync(body[..(int)Math.Min(b.At, body.Length)]);
                        socket.LingerState = new LingerOption(true, 0); // a reset, not a clean close
                        return;
                    case Mode.StallAfter:
                        await stream.WriteAsync(body[..(int)Math.Min(b.At, body.Length)]);
                        try
                        {
                            await Task.Delay(StallLimit, m_stop.Token);
                        }
                        catch (OperationCanceledException)
                        {
                        }
                        return;
                    case Mode.Trickle:
                        var until = DateTime.UtcNow + StallLimit;
                        for (int i = 0; i < body.Length && DateTime.UtcNow < until && !m_stop.IsCancellationRequested; i++)
                        {
                            await stream.WriteAsync(body.Slice(i, 1));
                            await Task.Delay((int)b.At);
                        }
                        return;
                    case Mode.FlipByte:
                        var copy = body.ToArray();
                        copy[b.At - from] ^= 0x40;
                        await stream.WriteAsync(copy);
                        break;
                    default:
                        await stream.WriteAsync(body);
                        break;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // the client went away
        }
    }

    /// <summary>
    /// Reads up to and including the blank line that ends the head. Going one byte at a time keeps
    /// it from swallowing the start of the next request on the same connection. Returns null when
    /// the client closes or when 16384 characters pass without a blank line; Serve then drops the
    /// connection.
    /// </summary>
    private static async Task<string?> ReadHead(NetworkStream s)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        while (sb.Length < 16384)
        {
            if (await s.ReadAsync(one) == 0)
                return null;
            sb.Append((char)one[0]);
            if (sb.Length >= 4 && sb[^1] == '\n' && sb[^2] == '\r' && sb[^3] == '\n' && sb[^4] == '\r')
                return sb.ToString();
        }
        return null;
    }

    private static Task Write(NetworkStream s, string text) => s.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Stop();
    }
}
