using System.Globalization;

namespace Vorn;

/// <summary>
/// Where the game server is: the command line's --game-server, else the settings database's
/// "GameServer" (empty: none, and the leaderboard stays off). Written HOST:PORT, an IPv6 host in
/// brackets ("[::1]:7000").
/// </summary>
public static class GameServerSettings
{
    public const string SETTING_KEY = "GameServer";

    private static string? s_override;

    /// <summary>Set by the host from its command line; wins over the setting.</summary>
    public static void SetServer(string? address) => s_override = string.IsNullOrWhiteSpace(address) ? null : address.Trim();

    /// <summary>The configured address, or "" when there is none.</summary>
    public static string Address => s_override ?? ReadSetting() ?? "";

    /// <summary>The host and port of the configured server; false (with the reason) when none is set or it does not parse.</summary>
    public static bool TryGet(out string host, out int port, out string reason) => TryParse(Address, out host, out port, out reason);

    public static bool TryParse(string? text, out string host, out int port, out string reason)
    {
        host = "";
        port = 0;
        reason = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            reason = "no game server is set";
            return false;
        }
        text = text.Trim();
        int colon = text.LastIndexOf(':');
        string h = colon > 0 ? text[..colon] : "";
        if (h.StartsWith('[') && h.EndsWith(']'))
            h = h[1..^1];
        else if (h.Contains(':'))
            h = "";   // an IPv6 host needs its brackets
        if (h.Length == 0 || h.Any(char.IsWhiteSpace) ||
            !int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535)
        {
            reason = $"'{text}' is not HOST:PORT with a port from 1 to 65535";
            port = 0;
            return false;
        }
        host = h;
        return true;
    }

    private static string? ReadSetting()
    {
        var db = DataSqlite.DB;
        if (db == null)
            return null;
        try
        {
            return db.ExecuteScalar("SELECT Value FROM GameSetting WHERE Key = '" + SETTING_KEY + "'") as string;
        }
        catch (SQLiteException)
        {
            return null; // an older database without the row: no server
        }
    }
}
