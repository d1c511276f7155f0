namespace Vorn;

public enum ErrorDomain
{
    Http = -1000,
    Unzip = -2000,
    Update = -3000,
    RPC = -4000,
    SDK = -5000,
}

public enum ErrorCode
{
    HttpBadUrl = -1000,
    HttpTimeout = -1001,
    HttpUnsupportURL = -1002,
    HttpCannotFindHost = -1003,
    HttpCannotConnectToHost = -1004,
    HttpNetworkConnectionLost = -1005,
    HttpDNSLookupFailed = -1006,
    HttpCannotParseResponse = -1017,
    HttpSecureConnectionFailed = -1200,
    HttpServerCertificateUntrusted = -1202,
    HttpOtherError = -1999,
    SDKPurchaseFailed = -9001,
}

/// <summary>A failure handed to a finish callback: where it came from, what it was, and why.</summary>
public sealed record Error(ErrorDomain Domain, ErrorCode Code, int NativeCode, string Description)
{
    public override string ToString() => $"{Domain} {Code} ({NativeCode}): {Description}";
}
