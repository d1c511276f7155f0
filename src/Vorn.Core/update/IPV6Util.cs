/*
 * Recognises literal IPv4 and IPv6 hosts by pattern and answers which address to use for them.
 * HttpURL asks IsIP about its parsed host and passes literals to GetIpType, which splits the
 * tagged text from GetIPv6; the tag is "ipv4" here, so addresses come back unchanged.
 */
using System.Text.RegularExpressions;

namespace Vorn;

/// <summary>The address-family hook for literal addresses: on the desktop every address stays as it is.</summary>
public static partial class IPV6Util
{
    public const int FAMILY_IPV4 = 2;
    public const int FAMILY_IPV6 = 23;

    [GeneratedRegex(@"^((2[0-4]\d|25[0-5]|[01]?\d\d?)\.){3}(2[0-4]\d|25[0-5]|[01]?\d\d?)$")]
    private static partial Regex Ipv4();

    /// <summary>
    /// Brackets must already be stripped, as HttpURL does: "::1" matches, "[::1]" does not.
    /// </summary>
    [GeneratedRegex(@"^(([0-9a-fA-F]{1,4}:){7}[0-9a-fA-F]{1,4}|([0-9a-fA-F]{1,4}:){1,7}:|([0-9a-fA-F]{1,4}:){1,6}:[0-9a-fA-F]{1,4}|([0-9a-fA-F]{1,4}:){1,5}(:[0-9a-fA-F]{1,4}){1,2}|([0-9a-fA-F]{1,4}:){1,4}(:[0-9a-fA-F]{1,4}){1,3}|([0-9a-fA-F]{1,4}:){1,3}(:[0-9a-fA-F]{1,4}){1,4}|([0-9a-fA-F]{1,4}:){1,2}(:[0-9a-fA-F]{1,4}){1,5}|[0-9a-fA-F]{1,4}:(:[0-9a-fA-F]{1,4}){1,6}|:((:[0-9a-fA-F]{1,4}){1,7}|:)|fe80:(:[0-9a-fA-F]{0,4}){0,4}%[0-9a-zA-Z]+|::(ffff(:0{1,4})?:)?((25[0-5]|(2[0-4]|1?\d)?\d)\.){3}(25[0-5]|(2[0-4]|1?\d)?\d)|([0-9a-fA-F]{1,4}:){1,4}:((25[0-5]|(2[0-4]|1?\d)?\d)\.){3}(25[0-5]|(2[0-4]|1?\d)?\d))(\s|$)")]
    private static partial Regex Ipv6();

    /// <summary>The platform's answer for a literal address: host + "&amp;&amp;ipv4" here.</summary>
    public static string GetIPv6(string host, string port) => host + "&&ipv4";

    public static void GetIpType(string serverIp, string serverPort, out string newServerIp, out int newServerAddressFamily)
    {
        newServerIp = serverIp;
        newServerAddressFamily = FAMILY_IPV4;
        var parts = GetIPv6(serverIp, serverPort).Split("&&");
        if (parts.Length == 2 && parts[1] == "ipv6")
        {
            newServerIp = parts[0];
            newServerAddressFamily = FAMILY_IPV6;
        }
    }

    /// <summary>
    /// The empty check comes first because IsMatch throws on null.
    /// </summary>
    public static bool IsIP(string? host) => !string.IsNullOrEmpty(host) && (Ipv4().IsMatch(host) || Ipv6().IsMatch(host));
}
