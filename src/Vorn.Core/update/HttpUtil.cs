using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Vorn;

/// <summary>
/// The one HTTP client every exchange shares (one connection pool, no redirects followed into
/// other schemes), the making of requests, and the mapping of transport failures onto <see cref="Error"/>.
/// The native code of a mapped failure is the transport status number the codes were defined by.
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

    private static readonly Lazy<HttpClient> s_client = new(() => new HttpClient(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(CONNECT_TIMEOUT),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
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

    public static HttpRequestMessage? GenWithHttpURL(HttpRequest request, HttpURL url, out Error? error)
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
