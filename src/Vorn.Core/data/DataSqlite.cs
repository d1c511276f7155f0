namespace Vorn;

/// <summary>Owns the read-only settings database connection. (Stand-in until the database work lands.)</summary>
public static class DataSqlite
{
    // lets tests see when the boot opens and closes the database; the real class drops it
    internal static Action<string>? s_onCall;

    public static void Init(string path, string? password = null) => s_onCall?.Invoke("Init " + path);

    public static void Close() => s_onCall?.Invoke("Close");
}
