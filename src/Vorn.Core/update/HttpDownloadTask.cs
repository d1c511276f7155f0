using System.Buffers.Binary;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using Microsoft.Win32.SafeHandles;

namespace Vorn;

/// <summary>
/// A resumable download into "target.download": the bytes received so far followed by a 20-byte
/// tail ("vrek", total size, bytes stored; both 64-bit little-endian), rewritten with every block,
/// so a download killed at any moment leaves a file the next one resumes with a byte range. When
/// the last byte is in, the tail is cut off, the file is checked against <see cref="ExpectedSha256"/>
/// and <see cref="ExpectedHash"/> (when given; both are taken as the blocks are written, so the file
/// is not read again) and moved onto the target; a failed or refused download never leaves a target.
/// A server that answers a range with 200 starts the file again from byte 0, whatever it sends;
/// one whose file changed (another total) discards the partial file. Progress (whole percentages)
/// and the finish arrive on the main thread.
/// </summary>
public sealed class HttpDownloadTask
{
    public delegate void OnTaskProgressCallback(HttpDownloadTask task, long curCount, long totalCount);
    public delegate void OnTaskFinishCallback(HttpDownloadTask task, Error? error);

    /// <summary>Bytes gathered from the connection per block, and so per write of the partial file (with its tail).</summary>
    public const int MaxRead = 1024 * 1024;
    public const int FileTailLength = 20;
    /// <summary>Blocks in memory at once: one being read, the others waiting for or in their write and hashing (with two, a slow write or hash often kept the connection waiting).</summary>
    public const int Blocks = 4;
    public static ReadOnlySpan<byte> VerifyCode => "vrek"u8;
    public const string PARTIAL_SUFFIX = ".download";
    /// <summary>Bytes a second a download may fall to on average before its deadline ends it: its deadline is at least its size at this rate.</summary>
    public const int MIN_RATE = 16 * 1024;

    private string m_filePath = "";
    private string m_fileName = "";
    private string m_midFilePath = "";
    private string m_midFileName = "";
    private long m_totalBytes;
    private long m_writedBytes;
    private int m_curProcess = -1;
    private Error? m_error;
    private HttpRequest? m_rawRequest;
    private readonly byte[] m_tail = new byte[FileTailLength];
    private OnTaskProgressCallback? m_onTaskProgress;
    private OnTaskFinishCallback? m_onTaskFinish;

    public string SavePath { get => m_filePath; set => m_filePath = value ?? ""; }
    public string FileName => m_fileName;
    public string PartialPath => m_midFilePath;
    public long TotalBytes => m_totalBytes;
    public long WrittenBytes => m_writedBytes;
    /// <summary>Bytes this task asked the server for and received (a resume counts only the rest).</summary>
    public long FetchedBytes { get; private set; }
    public Error? Error => m_error;
    /// <summary>The xxHash32 text (8 hex digits) the finished file must have; null takes any file.</summary>
    public string? ExpectedHash { get; set; }
    /// <summary>The SHA-256 (64 lower-case hex digits) the finished file must have; null takes any file.</summary>
    public string? ExpectedSha256 { get; set; }
    /// <summary>The size the finished file must have; a server announcing another is refused before a byte is stored. Negative takes any.</summary>
    public long ExpectedSize { get; set; } = -1;
    public OnTaskProgressCallback? OnTaskProgress { get => m_onTaskProgress; set => m_onTaskProgress = value; }
    public OnTaskFinishCallback? OnTaskFinish { get => m_onTaskFinish; set => m_onTaskFinish = value; }

    public void Start(HttpRequest request)
    {
        m_rawRequest = request;
        m_error = null;
        if (string.IsNullOrEmpty(m_filePath))
        {
            Fail(-1, "File path is empty");
            Post(HttpRunLoopParam.HttpTaskFinish);
            return;
        }
        m_filePath = m_filePath.Replace('\\', '/');
        m_fileName = m_filePath[(m_filePath.LastIndexOf('/') + 1)..];
        m_midFilePath = m_filePath + PARTIAL_SUFFIX;
        m_midFileName = m_fileName + PARTIAL_SUFFIX;
        try
        {
            if (File.Exists(m_filePath))
            {
                File.SetAttributes(m_filePath, FileAttributes.Normal);
                File.Delete(m_filePath);
            }
            if (!ReadTail(m_midFilePath, out m_totalBytes, out m_writedBytes))
            {
                DeletePartial();
                m_totalBytes = m_writedBytes = 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(-1, e.Message);
            Post(HttpRunLoopParam.HttpTaskFinish);
            return;
        }
        // the address only: the shared client's request is made only when that road is taken
        Run(HttpUtil.GenUri(request.GetFinalURL(), out var error), error);
    }

    /// <summary>Whether the partial file can be resumed; its total and stored count when so.</summary>
    public static bool ReadTail(string partialPath, out long total, out long stored)
    {
        total = stored = 0;
        if (!File.Exists(partialPath))
            return false;
        using var fs = new FileStream(partialPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = fs.Length;
        if (length < FileTailLength)
            return false;
        Span<byte> tail = stackalloc byte[FileTailLength];
        fs.Seek(length - FileTailLength, SeekOrigin.Begin);
        fs.ReadExactly(tail);
        if (!tail[..4].SequenceEqual(VerifyCode))
            return false;
        long t = BinaryPrimitives.ReadInt64LittleEndian(tail[4..]);
        long s = BinaryPrimitives.ReadInt64LittleEndian(tail[12..]);
        if (s < 0 || s >= t || s != length - FileTailLength)
            return false;
        (total, stored) = (t, s);
        return true;
    }

    private void Run(Uri? uri, Error? creationError)
    {
        m_error = creationError;
        if (uri == null)
        {
            Post(HttpRunLoopParam.HttpTaskFinish);
            return;
        }
        int timeout = m_rawRequest!.Timeout, deadline = m_rawRequest.Deadline;
        _ = Task.Run(async () =>
        {
            try
            {
                await Transfer(uri, TimeSpan.FromSeconds(timeout), deadline).ConfigureAwait(false);
            }
            finally
            {
                Post(HttpRunLoopParam.HttpTaskFinish); // exactly one finish, whatever the transfer met
            }
        });
    }

    private async Task Transfer(Uri uri, TimeSpan limit, int deadlineSeconds)
    {
        using var cts = new CancellationTokenSource(limit);
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(deadlineSeconds));
        using var either = CancellationTokenSource.CreateLinkedTokenSource(cts.Token, deadline.Token);
        var began = System.Diagnostics.Stopwatch.StartNew();
        SafeFileHandle? file = null;
        FileDigest? digest = null;
        Task<FileDigest>? digestMade = null;
        // the last block handed over to be written and hashed; each such task ends after the one before it
        Task storing = Task.CompletedTask;
        HttpRequestMessage? message = null;
        try
        {
            // the hashes are set up (the first use loads the crypto library) while the request goes out
            digestMade = Task.Run(static () => new FileDigest());
            (var wire, var response, message, var refused) = await Send(uri, limit, either.Token).ConfigureAwait(false);
            if (refused != null)
            {
                m_error = refused;
                return;
            }
            using IDisposable answer = (IDisposable?)wire ?? response!;
            var head = wire?.Answer ?? new HttpWire.Head((int)response!.StatusCode, response.ReasonPhrase ?? "", response.Content.Headers.ContentLength,
                response.Content.Headers.ContentRange?.From, response.Content.Headers.ContentRange?.Length, null);
            var status = (HttpStatusCode)head.Status;
            long total;
            long from = 0;
            switch (status)
            {
                case HttpStatusCode.OK:
                    // a 200 is never the rest of a file: what was stored goes, so a server that
                    // answers ranges this way cannot keep a bad partial file alive from try to try
                    if (m_writedBytes > 0)
                    {
                        DeletePartial();
                        m_writedBytes = m_totalBytes = 0;
                    }
                    if (head.ContentLength is not long length)
                    {
                        Fail(-1, "Content-Length is null");
                        return;
                    }
                    total = length;
                    break;
                case HttpStatusCode.PartialContent:
                    if (head is not { RangeLength: long whole, RangeFrom: long start })
                    {
                        Fail(-1, "Content-Range is null");
                        return;
                    }
                    (total, from) = (whole, start);
                    break;
                case HttpStatusCode.RequestedRangeNotSatisfiable:
                    DeletePartial();
                    m_writedBytes = 0;
                    m_error = HttpUtil.StatusError(status, head.Reason);
                    return;
                default:
                    m_error = HttpUtil.StatusError(status, head.Reason);
                    return;
            }
            if (ExpectedSize >= 0 && total != ExpectedSize)
            {
                Fail(-1, $"{m_fileName}: the server announces {total} bytes, the manifest says {ExpectedSize}; it was refused");
                return;
            }
            if (total != m_totalBytes && m_writedBytes > 0)
            {
                // the file changed on the server: its bytes must not join the old ones
                DeletePartial();
                m_writedBytes = 0;
                if (from != 0)
                {
                    m_totalBytes = 0;
                    Fail(-1, "the file changed on the server; it is fetched again from the start");
                    return;
                }
            }
            if (from != m_writedBytes)
            {
                // a 200 is the whole file from byte 0: the range was ignored, so the file starts again
                if (status == HttpStatusCode.OK)
                {
                    DeletePartial();
                    m_writedBytes = 0;
                }
                else
                {
                    DeletePartial();
                    m_writedBytes = m_totalBytes = 0;
                    Fail(-1, $"the server answered from byte {from}, not {m_writedBytes}");
                    return;
                }
            }
            m_totalBytes = total;
            // a large file may take longer than the deadline, but not longer than its size at the slowest rate
            double needs = limit.TotalSeconds + (double)(total - from) / MIN_RATE;
            if (needs > deadlineSeconds)
            {
                deadlineSeconds = (int)Math.Min(needs, int.MaxValue / 1000);
                deadline.CancelAfter(TimeSpan.FromSeconds(deadlineSeconds) - began.Elapsed);
            }

            await using var body = wire ?? await response!.Content.ReadAsStreamAsync(either.Token).ConfigureAwait(false);
            // the body is read with blocking reads on this worker: one thread, no hop through the
            // pool per read. The deadlines still hold: when one passes the answer is torn
            // down, which ends a read that waits
            using var tearDown = either.Token.Register(static r => ((IDisposable)r!).Dispose(), answer);
            digest = await digestMade.ConfigureAwait(false);
            // a resumed file's stored part is hashed once here; the rest as it arrives
            if (m_writedBytes > 0)
                digest.AppendFile(m_midFilePath, m_writedBytes);
            // blocks in turn: while one is read from the connection, those before it are written
            // (each with its tail) and hashed on the worker pool, so neither the disk nor the
            // hashes hold up the connection. Blocks are stored strictly in order, each after the
            // one before it is complete, so the file on disk is always a resumable prefix; a
            // buffer is read into again only once its block is stored
            var buffers = new byte[Blocks][];
            var freed = new Task[Blocks];
            for (int i = 0; i < Blocks; i++)
            {
                buffers[i] = new byte[MaxRead];
                freed[i] = Task.CompletedTask;
            }
            var parts = new ReadOnlyMemory<byte>[2];
            file = File.OpenHandle(m_midFilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            Report();
            // where the next block goes: what is stored plus the blocks being stored
            long queued = m_writedBytes;
            bool ended = false;
            for (int turn = 0; !ended; turn = (turn + 1) % Blocks)
            {
                await freed[turn].ConfigureAwait(false);
                var buffer = buffers[turn];
                // a block as full as the connection gives: fewer writes of data and tail. What came
                // in before a broken connection is still stored, so the next try resumes after it
                int n = 0;
                try
                {
                    while (n < buffer.Length)
                    {
                        cts.CancelAfter(limit);
                        int r = body.Read(buffer, n, buffer.Length - n);
                        if (r == 0)
                        {
                            ended = true;
                            break;
                        }
                        n += r;
                    }
                }
                catch (Exception)
                {
                    await storing.ConfigureAwait(false);
                    if (n > 0 && queued + n <= m_totalBytes)
                        StoreBlock(file, buffer, parts, n);
                    throw;
                }
                if (n == 0)
                    break;
                if (queued + n > m_totalBytes)
                {
                    await storing.ConfigureAwait(false);
                    file.Dispose();
                    file = null;
                    DeletePartial();
                    m_writedBytes = 0;
                    Fail(-1, "Server disconnect: the server sent more bytes than it announced");
                    return;
                }
                queued += n;
                storing = freed[turn] = StoreAfter(storing, file, buffer, parts, n, digest);
            }
            await storing.ConfigureAwait(false);
            if (m_writedBytes != m_totalBytes)
            {
                Fail(-1, "Server disconnect");
                return;
            }
            RandomAccess.SetLength(file, m_totalBytes);
            file.Dispose();
            file = null;
            if (digest.Mismatch(m_fileName, ExpectedHash, ExpectedSha256) is { } mismatch)
            {
                DeletePartial();
                m_writedBytes = m_totalBytes = 0;
                Fail(-1, mismatch);
                return;
            }
            File.Move(m_midFilePath, m_filePath, overwrite: true);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or TimeoutException || (e is IOException && IsTransport(e))
                                   // a read ended by a deadline's teardown of the response
                                   || (e is ObjectDisposedException or IOException && either.IsCancellationRequested))
        {
            if (deadline.IsCancellationRequested)
                m_error = HttpUtil.DeadlineError(deadlineSeconds);
            else
                HttpUtil.GenHttpError(e, cts.IsCancellationRequested, out m_error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(-1, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // whatever else the transport throws still ends the download with a reason
            HttpUtil.GenHttpError(e, false, out m_error);
        }
        finally
        {
            message?.Dispose();
            // set up for an answer that never came to the body
            if (digest == null)
                _ = digestMade?.ContinueWith(static t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            // a block may still be stored when the transfer failed: the file and the hash go when it is done
            if (storing.IsCompleted)
            {
                file?.Dispose();
                digest?.Dispose();
            }
            else
            {
                var (f, d) = (file, digest);
                _ = storing.ContinueWith(_ =>
                {
                    f?.Dispose();
                    d?.Dispose();
                }, TaskScheduler.Default);
            }
        }
    }

    // the answer's head, by the socket road for plain http (following redirects while they stay
    // there) or by the shared client (with the request it was sent, for the caller to dispose);
    // a wire, a response or the error that refused the exchange comes back
    private async Task<(HttpWire? Wire, HttpResponseMessage? Response, HttpRequestMessage? Message, Error? Refused)> Send(Uri uri, TimeSpan limit, CancellationToken token)
    {
        var request = m_rawRequest!;
        if (request.HttpMethod == "GET" && request.HttpBody == null && HttpWire.Serves(uri))
        {
            for (int hop = 0; ; hop++)
            {
                var wire = HttpWire.Open(uri, request.Headers, m_writedBytes, TimeSpan.FromSeconds(HttpUtil.CONNECT_TIMEOUT), limit, token);
                if (!HttpUtil.IsRedirect(wire.Answer.Status))
                    return (wire, null, null, null);
                wire.Dispose();
                if (HttpUtil.Redirect(uri, wire.Answer.Status, wire.Answer.Location, hop, out var next) is { } refused)
                    return (null, null, null, refused);
                uri = next;
                // led to https: the shared client takes the rest of the way
                if (!HttpWire.Serves(uri))
                    break;
            }
        }
        var message = HttpUtil.NewMessage(request, uri);
        // from byte 0 the plain request is the same and also works for an empty file
        if (m_writedBytes > 0)
            message.Headers.Range = new RangeHeaderValue(m_writedBytes, null);
        try
        {
            var (response, error) = await HttpUtil.SendAsync(message, token).ConfigureAwait(false);
            return (null, response, message, error);
        }
        catch
        {
            message.Dispose();
            throw;
        }
    }

    // a broken connection surfaces as an IOException from the body; a failed write does not come from a socket
    private static bool IsTransport(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is System.Net.Sockets.SocketException or HttpIOException)
                return true;
        return false;
    }

    // a block written on the worker pool while both hashes take it in, once the block before it is
    // stored (a failure there is this block's too); the buffer stays as it is until the task ends
    private async Task StoreAfter(Task before, SafeFileHandle file, byte[] buffer, ReadOnlyMemory<byte>[] parts, int n, FileDigest digest)
    {
        await before.ConfigureAwait(false);
        await Task.WhenAll(Task.Run(() => StoreBlock(file, buffer, parts, n)), digest.AppendAsync(buffer.AsMemory(0, n))).ConfigureAwait(false);
    }

    // data and the tail that says how far the file got, in one write right after what is stored
    private void StoreBlock(SafeFileHandle file, byte[] buffer, ReadOnlyMemory<byte>[] parts, int n)
    {
        long at = m_writedBytes;
        WriteTail(at + n);
        parts[0] = buffer.AsMemory(0, n);
        parts[1] = m_tail;
        RandomAccess.Write(file, parts, at);
        m_writedBytes = at + n;
        FetchedBytes += n;
        Report();
    }

    private void WriteTail(long stored)
    {
        VerifyCode.CopyTo(m_tail);
        BinaryPrimitives.WriteInt64LittleEndian(m_tail.AsSpan(4), m_totalBytes);
        BinaryPrimitives.WriteInt64LittleEndian(m_tail.AsSpan(12), stored);
    }

    private void Report()
    {
        int percent = m_totalBytes <= 0 ? 100 : (int)(m_writedBytes * 100.0 / m_totalBytes);
        if (percent == m_curProcess)
            return;
        m_curProcess = percent;
        Runloop.Add(new HttpRunLoopParam { m_msgType = HttpRunLoopParam.HttpTaskProgress, m_downloadTask = this, m_curCount = m_writedBytes, m_totalCount = m_totalBytes });
    }

    private void DeletePartial()
    {
        if (!File.Exists(m_midFilePath))
            return;
        File.SetAttributes(m_midFilePath, FileAttributes.Normal);
        File.Delete(m_midFilePath);
    }

    private void Fail(int code, string message) => m_error = new Error(ErrorDomain.Http, (ErrorCode)code, code, message);

    private void Post(int type) => Runloop.Add(new HttpRunLoopParam { m_msgType = type, m_downloadTask = this });

    internal void OnMainThreadProgress(long cur, long total) => m_onTaskProgress?.Invoke(this, cur, total);

    internal void OnMainThreadFinish()
    {
        var request = m_rawRequest;
        if (request != null && HttpUtil.IsHostError(m_error))
        {
            request.MoveNextCandidateHost();
            if (request.CurCandidateURL() != null)
            {
                Run(HttpUtil.GenCandidateUri(request, out var error), error);
                return;
            }
        }
        var callback = m_onTaskFinish;
        m_onTaskFinish = null;
        callback?.Invoke(this, m_error);
    }
}
