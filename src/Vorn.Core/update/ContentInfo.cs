namespace Vorn;

/// <summary>What the live content holds, for screens that show it.</summary>
public static class ContentInfo
{
    /// <summary>The number of levels in the settings database; -1 when it cannot be read.</summary>
    public static int LevelCount()
    {
        try
        {
            return DataSqlite.DB?.ExecuteScalar("SELECT COUNT(*) FROM LevelConfig") is long n ? (int)n : -1;
        }
        catch (SQLiteException)
        {
            return -1;
        }
    }
}
