using System.Text;

namespace Vorn;

/// <summary>What one HTTP exchange sends: URL, method, query parameters, body, timeout and alternative hosts. Built, handed to one task, not reused.</summary>
public class HttpRequest
{
    public const int DEFAULT_TIMEOUT = 20;

    protected HttpURL m_httpURL;
    protected string m_httpMethod = "GET";
    protected string? m_httpBody;
    // insertion order is the query order
    protected readonly List<KeyValuePair<string, string>> m_mapParams = new();
    protected int m_timeout = DEFAULT_TIMEOUT;
    protected bool m_isDirty = true;
    protected string? m_candidateHosts;
    protected string[]? m_candidateHostArray;
    protected int m_nextCandidateHostIndex;
    protected HttpURL? m_curCandiateURL;

    public HttpRequest(string strURL) => m_httpURL = new HttpURL(strURL);

    /// <summary>The body's media type (sent with a body only); null sends none.</summary>
    public string? ContentType { get; set; }

    /// <summary>Extra request headers, sent as given.</summary>
    public List<KeyValuePair<string, string>> Headers { get; } = new();

    /// <summary>Adds a query parameter; a missing key or value is ignored, a key added twice is refused.</summary>
    public bool AddParam(string? key, string? value)
    {
        if (string.IsNullOrEmpty(key) || value == null)
            return false;
        if (m_mapParams.Any(p => p.Key == key))
        {
            Log.Error("HttpRequest.AddParam: the parameter " + key + " is already set");
            return false;
        }
        m_mapParams.Add(new(key, value));
        m_isDirty = true;
        return true;
    }

    public void SetUrl(string szURL)
    {
        m_httpURL = new HttpURL(szURL);
        m_isDirty = true;
    }

    public HttpURL GetURL() => m_httpURL;
    public void SetGetMethod() => m_httpMethod = "GET";
    public void SetPostMethod() => m_httpMethod = "POST";
    public string HttpMethod => m_httpBody != null ? "POST" : m_httpMethod;

    public string? HttpBody
    {
        get => m_httpBody;
        set => m_httpBody = value;
    }

    /// <summary>Seconds before a silent connection gives up: for the headers, and for each read of the body.</summary>
    public int Timeout
    {
        get => m_timeout;
        set => m_timeout = Math.Max(1, value);
    }

    /// <summary>The URL with the query appended; built once until a parameter or the URL changes.</summary>
    public HttpURL GetFinalURL()
    {
        if (!m_isDirty)
            return m_httpURL;
        var query = ToParamsUrl();
        if (query.Length > 0)
        {
            var url = m_httpURL.Url;
            m_httpURL = new HttpURL(url.Contains('?') ? url + query : url + "?" + query);
        }
        m_isDirty = false;
        return m_httpURL;
    }

    /// <summary>Alternative authorities separated by "#".</summary>
    public string? CandidateHosts
    {
        get => m_candidateHosts;
        set
        {
            m_candidateHosts = value;
            m_candidateHostArray = string.IsNullOrEmpty(value) ? null : value.Split('#', StringSplitOptions.RemoveEmptyEntries);
            m_nextCandidateHostIndex = 0;
        }
    }

    /// <summary>Moves to the next alternative host; the current alternative becomes null when none remain.</summary>
    public void MoveNextCandidateHost()
    {
        if (m_candidateHostArray == null || m_nextCandidateHostIndex >= m_candidateHostArray.Length)
        {
            m_curCandiateURL = null;
            return;
        }
        m_curCandiateURL ??= new HttpURL(GetFinalURL().Url);
        m_curCandiateURL.ReplaceHostWithPort(m_candidateHostArray[m_nextCandidateHostIndex++]);
    }

    public HttpURL? CurCandidateURL() => m_curCandiateURL;

    /// <summary>The pairs as key=value joined by "&amp;", in the order added, not escaped.</summary>
    public string ToParamsUrl()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in m_mapParams)
        {
            if (sb.Length > 0)
                sb.Append('&');
            sb.Append(k).Append('=').Append(v);
        }
        return sb.ToString();
    }
}
