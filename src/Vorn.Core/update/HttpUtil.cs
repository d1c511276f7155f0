using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Vorn;

/// <summary>
/// The one HTTP client every exchange shares (one connection pool), the making of requests, the
/// following of redirects, and the mapping of transport failures onto <see cref="Error"/>. The
/// native code of a mapped failure is the transport status number the codes were defined by.
/// Redirects are followed here, not by the client: at most <see cref="MAX_REDIRECTS"/>, only to
/// http or https, with the same request (a 303, or a 301/302 after a POST, turns into a GET
/// without a body, as browsers do); a Location that is not a usable URL ends the exchange with
/// an error instead of an exception inside the send.
/// </summary>
public static class HttpUtil
{
    public const int NAME_RESOLUTION_FAILURE = 1;
    public const int CONNECT_FAILURE = 2;
    public const int RECEIVE_FAILURE = 3;
    public const int SEND_FAILURE = 4;
    public const int PROTOCOL_ERROR = 7;
    public const int CONNECTION_CLOSED = 8;
    public const int TRUST_FAILURE = 9;
    public const int SECURE_CHANNEL_FAILURE = 10;
    public const int SERVER_PROTOCOL_VIOLATION = 11;
    public const int TIMEOUT = 14;
    public const int UNKNOWN_ERROR = 16;

    /// <summary>Seconds a connection attempt may take before it counts as a timeout.</summary>
    public const int CONNECT_TIMEOUT = 10;
    public const int MAX_REDIRECTS = 5;

    private static readonly Lazy<HttpClient> s_client = new(() => new HttpClient(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(CONNECT_TIMEOUT),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = false,
        UseCookies = false,
    })
    {
        // each task bounds its own waits: the headers and every read of the body
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    });

    public static HttpClient Client => s_client.Value;

    /// <summary>The platform request for the request's final URL, or null with the error.</summary>
    public static HttpRequestMessage? GenHttpWebRequest(HttpRequest request, out Error? error) => GenWithHttpURL(request, request.GetFinalURL(), out error);

    /// <summary>The platform request for the current alternative host, or null with the error.</summary>
    public static HttpRequestMessage? GenCandidateHttpWebRequest(HttpRequest request, out Error? error)
    {
        var url = request.CurCandidateURL();
        if (url == null)
        {
            error = new Error(ErrorDomain.Http, ErrorCode.HttpBadUrl, 0, "there is no alternative host");
            return null;
        }
        return GenWithHttpURL(request, url, out error);
    }

    public static HttpRequestMessage? GenWithHttpURL(HttpRequest request, HttpURL url, out Error? error) =>
        GenUri(url, out error) is { } uri ? NewMessage(request, uri) : null;

    /// <summary>The address of an http or https URL, or null with the error.</summary>
    public static Uri? GenUri(HttpURL url, out Error? error)
    {
        error = null;
        if (!Uri.TryCreate(url.Url, UriKind.Absolute, out var uri))
        {
            error = new Error(ErrorDomain.Http, ErrorCode.HttpBadUrl, 0, "not a usable URL: " + url.Url);
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            error = new Error(ErrorDomain.Http, ErrorCode.HttpUnsupportURL, 0, "the scheme '" + uri.Scheme + "' is not supported: " + url.Url);
            return null;
        }
        return uri;
    }

    /// <summary>The address of the current alternative host, or null with the error.</summary>
    public static Uri? GenCandidateUri(HttpRequest request, out Error? error)
    {
        if (request.CurCandidateURL() is { } url)
            return GenUri(url, out error);
        error = new Error(ErrorDomain.Http, ErrorCode.HttpBadUrl, 0, "there is no alternative host");
        return null;
    }

    /// <summary>The platform request for <paramref name="request"/> to <paramref name="uri"/>: its method, body and headers.</summary>
    public static HttpRequestMessage NewMessage(HttpRequest request, Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.HttpMethod), uri);
        message.Headers.ConnectionClose = false;
        if (request.HttpBody != null)
        {
            message.Content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(request.HttpBody));
            if (request.ContentType != null)
                message.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
        }
        else if (request.HttpMethod == "POST")
            message.Content = new ByteArrayContent([]);
        foreach (var (name, value) in request.Headers)
            message.Headers.TryAddWithoutValidation(name, value);
        return message;
    }

    /// <summary>
    /// Sends <paramref name="message"/> and follows its redirects; the final answer, or null with
    /// the error of a redirect that is not followed. Throws what the client's send throws.
    /// The messages made for redirects are disposed here; the first stays the caller's.
    /// </summary>
    public static async Task<(HttpResponseMessage? Response, Error? Error)> SendAsync(HttpRequestMessage message, CancellationToken token)
    {
        var current = message;
        try
        {
            for (int hop = 0; ; hop++)
            {
                var response = await Client.SendAsync(current, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (!IsRedirect(status))
                    return (response, null);
                // the raw text: a Location the typed header cannot parse is still named in the error
                string? location = response.Headers.NonValidated.TryGetValues("Location", out var values) ? values.ToString() : null;
                var from = current.RequestUri!;
                response.Dispose();
                if (Redirect(from, status, location, hop, out var next) is { } refused)
                    return (null, refused);
                var method = current.Method;
                bool keepBody = status is 307 or 308 || (method != HttpMethod.Post && status != 303);
                var follow = new HttpRequestMessage(keepBody ? method : (method == HttpMethod.Head ? method : HttpMethod.Get), next)
                {
                    Content = keepBody ? current.Content : null,
                };
                foreach (var h in current.Headers)
                    follow.Headers.TryAddWithoutValidation(h.Key, h.Value);
                Release(current);
                current = follow;
            }
        }
        finally
        {
            Release(current);
        }

        // a message made here shares its body with the first one, which its owner disposes
        void Release(HttpRequestMessage m)
        {
            if (m == message)
                return;
            m.Content = null;
            m.Dispose();
        }
    }

    /// <summary>
    /// Where a redirect (<paramref name="status"/> from <paramref name="from"/>, the <paramref name="hop"/>-th
    /// of the exchange) leads: null with <paramref name="next"/> set when it is followed, else the error that ends the exchange.
    /// </summary>
    public static Error? Redirect(Uri from, int status, string? location, int hop, out Uri next)
    {
        next = from;
        if (string.IsNullOrWhiteSpace(location))
            return new Error(ErrorDomain.Http, ErrorCode.HttpCannotParseResponse, SERVER_PROTOCOL_VIOLATION, $"{from}: a redirect ({status}) without a Location");
        if (hop >= MAX_REDIRECTS)
            return new Error(ErrorDomain.Http, ErrorCode.HttpOtherError, PROTOCOL_ERROR, $"{from}: more than {MAX_REDIRECTS} redirects");
        if (Follow(from, location.Trim()) is not { } to)
            return new Error(ErrorDomain.Http, ErrorCode.HttpBadUrl, PROTOCOL_ERROR, $"{from}: redirected to '{Printable(location)}', which is not a usable URL");
        if (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(to.Host))
            return new Error(ErrorDomain.Http, ErrorCode.HttpUnsupportURL, PROTOCOL_ERROR, $"{from}: redirected to '{Printable(location)}', which is not an http or https URL; it was not followed");
        next = to;
        return null;
    }

    /// <summary>Whether a status is a redirect that is followed.</summary>
    public static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    // where a Location leads from the URL that answered with it; null for one that is not a URL
    private static Uri? Follow(Uri from, string location)
    {
        try
        {
            return Uri.TryCreate(from, location, out var next) && next.IsAbsoluteUri ? next : null;
        }
        catch (UriFormatException)
        {
            return null;
        }
    }

    private static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).Take(200).ToArray());

    /// <summary>The time-out of an exchange that outlived its whole deadline.</summary>
    public static Error DeadlineError(int seconds) =>
        new(ErrorDomain.Http, ErrorCode.HttpTimeout, TIMEOUT, $"the exchange did not end within its deadline of {seconds} s");

    /// <summary>The error of an answer with a failure status: the status is the code.</summary>
    public static Error StatusError(HttpStatusCode status, string? reason) =>
        new(ErrorDomain.Http, (ErrorCode)(int)status, PROTOCOL_ERROR, $"{(int)status} {reason}".TrimEnd());

    /// <summary>Maps a transport failure onto an error; <paramref name="timedOut"/> says the task's own timer ran out.</summary>
    public static Error GenHttpError(Exception e, bool timedOut, out Error error)
    {
        int native;
        ErrorCode code;
        if (timedOut || e is TimeoutException)
            (native, code) = (TIMEOUT, ErrorCode.HttpTimeout);
        else if (e is HttpRequestException hre)
            (native, code) = hre.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => (NAME_RESOLUTION_FAILURE, ErrorCode.HttpDNSLookupFailed),
                HttpRequestError.ConnectionError => hre.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut }
                    ? (TIMEOUT, ErrorCode.HttpTimeout)
                    : (CONNECT_FAILURE, ErrorCode.HttpNetworkConnectionLost),
                HttpRequestError.SecureConnectionError => Find<AuthenticationException>(e) != null
                    ? (TRUST_FAILURE, ErrorCode.HttpServerCertificateUntrusted)
                    : (SECURE_CHANNEL_FAILURE, ErrorCode.HttpSecureConnectionFailed),
                HttpRequestError.ResponseEnded => (CONNECTION_CLOSED, ErrorCode.HttpNetworkConnectionLost),
                HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError => (SERVER_PROTOCOL_VIOLATION, ErrorCode.HttpCannotParseResponse),
                HttpRequestError.Unknown when Find<SocketException>(e) != null => (RECEIVE_FAILURE, ErrorCode.HttpNetworkConnectionLost),
                HttpRequestError.Unknown => (UNKNOWN_ERROR, (ErrorCode)0),
                _ => (UNKNOWN_ERROR, ErrorCode.HttpOtherError),
            };
        else if (e is IOException || Find<SocketException>(e) != null)
            (native, code) = (RECEIVE_FAILURE, ErrorCode.HttpNetworkConnectionLost);
        else
            (native, code) = (UNKNOWN_ERROR, ErrorCode.HttpOtherError);
        error = new Error(ErrorDomain.Http, code, native, Message(e));
        return error;
    }

    /// <summary>Whether another host may do better: the host could not be found or reached, a send failed, or it timed out.</summary>
    public static bool IsHostError(Error? error) =>
        error != null && (error.Code is ErrorCode.HttpCannotFindHost or ErrorCode.HttpDNSLookupFailed or ErrorCode.HttpCannotConnectToHost
                          || error.NativeCode is SEND_FAILURE or TIMEOUT);

    private static string Message(Exception e)
    {
        var inner = e.InnerException;
        return inner != null && !e.Message.Contains(inner.Message, StringComparison.Ordinal) ? e.Message + " (" + inner.Message + ")" : e.Message;
    }

    private static T? Find<T>(Exception? e) where T : Exception
    {
        for (; e != null; e = e.InnerException)
            if (e is T t)
                return t;
        return null;
    }
}
