using System.Net.Http;
using System.Text;

namespace Vorn;

/// <summary>
/// One request/response exchange on the worker pool; the finish callback runs once, on the main
/// thread, with the body text and the error (null when all went well). Host errors move on to the
/// request's alternative hosts. The body is gathered as it arrives, never sized by the server's
/// length, and is cut off with an error past <see cref="MAX_BODY"/>.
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
        int timeout = m_rawRequest!.Timeout;
        _ = Task.Run(async () =>
        {
            using (message)
                await Exchange(message, timeout).ConfigureAwait(false);
            Post();
        });
    }

    private async Task Exchange(HttpRequestMessage message, int timeoutSeconds)
    {
        var limit = TimeSpan.FromSeconds(timeoutSeconds);
        using var cts = new CancellationTokenSource(limit);
        try
        {
            using var response = await HttpUtil.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var body = new MemoryStream();
            var buffer = new byte[READ_BUFFER];
            while (true)
            {
                cts.CancelAfter(limit); // the wait is per read: a slow but moving body is fine
                int n = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false);
                if (n == 0)
                    break;
                if (body.Length + n > MAX_BODY)
                {
                    m_error = new Error(ErrorDomain.Http, ErrorCode.HttpOtherError, 0, $"the answer is larger than {MAX_BODY} bytes");
                    break;
                }
                body.Write(buffer, 0, n);
            }
            m_body = body;
            if (m_error == null && !response.IsSuccessStatusCode)
                m_error = HttpUtil.StatusError(response.StatusCode, response.ReasonPhrase);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            HttpUtil.GenHttpError(e, cts.IsCancellationRequested, out m_error);
        }
    }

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
