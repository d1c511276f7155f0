namespace Vorn;

/// <summary>
/// Where the resource server is: the command line's --update-url, else the settings database's
/// "UpdateUrl" (empty: no server, the game plays with what it has). The URL names the server's
/// "meta.json" or the folder that holds it.
/// </summary>
public static class UpdateSettings
{
    public const string SETTING_KEY = "UpdateUrl";
    public const string PUBLIC_KEY_FILE = "update-key.pem";
    public const string SIGNATURE_SUFFIX = ".sig";

    private static string? s_override;

    /// <summary>Set by the host from its command line; wins over the setting.</summary>
    public static void SetServerUrl(string? url) => s_override = string.IsNullOrWhiteSpace(url) ? null : url.Trim();

    /// <summary>The server's manifest URL, or "" when none is configured.</summary>
    public static string ServerUrl
    {
        get
        {
            var url = s_override ?? ReadSetting() ?? "";
            if (url.Length == 0 || url.EndsWith(ResManifest.META_FILE, StringComparison.Ordinal))
                return url;
            return url.EndsWith('/') ? url + ResManifest.META_FILE : url + "/" + ResManifest.META_FILE;
        }
    }

    public static bool HasServer => ServerUrl.Length > 0;

    // an older database without the table or the row: no server
    private static string? ReadSetting() => GameSetting.Get(DataSqlite.DB, SETTING_KEY);
}
