namespace Vorn;

/// <summary>Owns the read-only settings database connection. (Stand-in until the database work lands.)</summary>
public static class DataSqlite
{
    public static void Init(string path, string? password = null) { }

    public static void Close() { }
}
