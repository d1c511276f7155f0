using System.Net.Http;
using System.Text;

namespace Vorn;

/// <summary>
/// One request/response exchange on the worker pool; the finish callback runs once, on the main
/// thread, with the body text and the error (null when all went well), whatever the server does,
/// and no later than the request's deadline (each host tried gets its own). Host errors move on to the
/// request's alternative hosts. The body is gathered as it arrives, never sized by the server's
/// length; an answer that announces or brings more than <see cref="MAX_BODY"/> is refused with an
/// error and no body.
/// </summary>
public class HttpDataTask
{
    public delegate void OnTaskFinishCallback(HttpDataTask task, string? data, Error? error);

    public const int READ_BUFFER = 8192;
    /// <summary>The most a data exchange takes in; larger files go through the downloader.</summary>
    public const int MAX_BODY = 32 << 20;

    protected HttpRequest? m_rawRequest;
    protected HttpURL? m_curUrl;
    protected MemoryStream? m_body;
    protected Error? m_error;
    public OnTaskFinishCallback? m_onTaskFinish;

    public HttpRequest? Request => m_rawRequest;
    public Error? Error => m_error;
    public int StatusCode { get; private set; }

    /// <summary>The body exactly as received (null when none was read); signatures are checked over these bytes.</summary>
    public byte[]? BodyBytes => m_body?.ToArray();

    public OnTaskFinishCallback? OnTaskFinish
    {
        get => m_onTaskFinish;
        set => m_onTaskFinish = value;
    }

    public void Start(HttpRequest request)
    {
        m_rawRequest = request;
        m_curUrl = request.GetFinalURL();
        Run(HttpUtil.GenHttpWebRequest(request, out var error), error);
    }

    private void Run(HttpRequestMessage? message, Error? creationError)
    {
        m_error = creationError;
        m_body = null;
        if (message == null)
        {
            Post();
            return;
        }
        int timeout = m_rawRequest!.Timeout, deadline = m_rawRequest.Deadline;
        _ = Task.Run(async () =>
        {
            try
            {
                using (message)
                    await Exchange(message, timeout, deadline).ConfigureAwait(false);
            }
            finally
            {
                Post(); // exactly one finish, whatever the exchange met
            }
        });
    }

    private async Task Exchange(HttpRequestMessage message, int timeoutSeconds, int deadlineSeconds)
    {
        var limit = TimeSpan.FromSeconds(timeoutSeconds);
        using var cts = new CancellationTokenSource(limit);
        using var whole = new CancellationTokenSource(TimeSpan.FromSeconds(deadlineSeconds));
        using var either = CancellationTokenSource.CreateLinkedTokenSource(cts.Token, whole.Token);
        try
        {
            var (answer, refused) = await HttpUtil.SendAsync(message, either.Token).ConfigureAwait(false);
            if (answer == null)
            {
                m_error = refused;
                return;
            }
            using var response = answer;
            StatusCode = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength is long announced && announced > MAX_BODY)
            {
                m_error = TooLarge();
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(either.Token).ConfigureAwait(false);
            // the announced length is a hint for the first block only: a server may announce and not send
            var body = new MemoryStream((int)Math.Clamp(response.Content.Headers.ContentLength ?? READ_BUFFER, 0, 1 << 20));
            var buffer = new byte[READ_BUFFER];
            while (true)
            {
                cts.CancelAfter(limit); // the wait is per read: a slow but moving body is fine, up to the deadline
                int n = await stream.ReadAsync(buffer, either.Token).ConfigureAwait(false);
                if (n == 0)
                    break;
                if (body.Length + n > MAX_BODY)
                {
                    m_error = TooLarge();
                    return;
                }
                body.Write(buffer, 0, n);
            }
            m_body = body;
            if (m_error == null && !response.IsSuccessStatusCode)
                m_error = HttpUtil.StatusError(response.StatusCode, response.ReasonPhrase);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            m_body = null;
            if (whole.IsCancellationRequested)
                m_error = HttpUtil.DeadlineError(deadlineSeconds);
            else
                HttpUtil.GenHttpError(e, cts.IsCancellationRequested, out m_error);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // whatever else the transport throws still ends the exchange with a reason
            m_body = null;
            HttpUtil.GenHttpError(e, false, out m_error);
        }
    }

    private static Error TooLarge() => new(ErrorDomain.Http, ErrorCode.HttpOtherError, 0, $"the answer is larger than {MAX_BODY} bytes; it was refused");

    private void Post() => Runloop.Add(new HttpRunLoopParam { m_msgType = HttpRunLoopParam.HttpTaskFinish, m_dataTask = this });

    internal void OnMainThreadFinish()
    {
        var request = m_rawRequest!;
        if (HttpUtil.IsHostError(m_error))
        {
            request.MoveNextCandidateHost();
            if (request.CurCandidateURL() != null)
            {
                m_curUrl = request.CurCandidateURL();
                Run(HttpUtil.GenCandidateHttpWebRequest(request, out var error), error);
                return;
            }
        }
        string? data = m_body == null ? null : Encoding.UTF8.GetString(m_body.GetBuffer(), 0, (int)m_body.Length);
        var callback = m_onTaskFinish;
        m_onTaskFinish = null;
        callback?.Invoke(this, data, m_error);
    }
}
