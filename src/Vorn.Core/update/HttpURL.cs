namespace Vorn;

/// <summary>
/// A URL split into scheme, host and port. The authority is the text after "http://" or
/// "https://" up to the next "/"; a URL with neither scheme has no host. Literal addresses pass
/// through the address-family hook of <see cref="IPV6Util"/>.
/// </summary>
public sealed class HttpURL
{
    public string Url { get; private set; } = "";
    public string Host { get; private set; } = "";
    public string Port { get; private set; } = "";
    public string HostWithPort { get; private set; } = "";
    public bool IsIP { get; private set; }
    public bool IsHttps { get; private set; }

    // where the authority begins in Url (-1 without a scheme): the host text may also occur earlier
    private int m_authorityStart = -1;

    public HttpURL(string url) => Parse(url);

    public void Parse(string? url)
    {
        Url = url ?? "";
        Host = Port = HostWithPort = "";
        IsIP = IsHttps = false;
        m_authorityStart = -1;
        int https = Url.IndexOf("https://", StringComparison.Ordinal);
        int http = Url.IndexOf("http://", StringComparison.Ordinal);
        int start;
        if (https >= 0 && (http < 0 || https < http))
        {
            IsHttps = true;
            start = https + "https://".Length;
        }
        else if (http >= 0)
            start = http + "http://".Length;
        else
            return;
        m_authorityStart = start;
        int end = Url.IndexOf('/', start);
        HostWithPort = end < 0 ? Url[start..] : Url[start..end];
        SplitAuthority(HostWithPort);
        IsIP = IPV6Util.IsIP(Host);
        if (IsIP)
            IPV6CheckAndRelpace();
    }

    /// <summary>Puts another authority (host, or host:port) into the URL.</summary>
    public void ReplaceHostWithPort(string hostWithPort)
    {
        SplitAuthority(hostWithPort ?? "");
        IsIP = IPV6Util.IsIP(Host);
        ReplaceAuthority(Authority(Host, Port));
        if (IsIP)
            IPV6CheckAndRelpace();
    }

    /// <summary>Applies the address-family answer for a literal address; the URL changes only when the address does.</summary>
    public void IPV6CheckAndRelpace()
    {
        IPV6Util.GetIpType(Host, Port, out var newHost, out _);
        if (newHost == Host)
            return;
        Host = newHost;
        ReplaceAuthority(Authority(Host, Port));
    }

    public override string ToString() => Url;

    private void SplitAuthority(string authority)
    {
        // a bracketed IPv6 literal keeps its colons; the port follows the closing bracket
        if (authority.StartsWith('[') && authority.IndexOf(']') is var close and > 0)
        {
            Host = authority[1..close];
            Port = close + 1 < authority.Length && authority[close + 1] == ':' ? authority[(close + 2)..] : "";
            return;
        }
        int colon = authority.IndexOf(':');
        Host = colon < 0 ? authority : authority[..colon];
        Port = colon < 0 ? "" : authority[(colon + 1)..];
    }

    private static string Authority(string host, string port) =>
        (host.Contains(':') ? "[" + host + "]" : host) + (port.Length > 0 ? ":" + port : "");

    private void ReplaceAuthority(string authority)
    {
        int at = m_authorityStart;
        if (at >= 0 && string.CompareOrdinal(Url, at, HostWithPort, 0, HostWithPort.Length) == 0)
            Url = Url[..at] + authority + Url[(at + HostWithPort.Length)..];
        HostWithPort = authority;
    }
}
