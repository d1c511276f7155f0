namespace Vorn;

/// <summary>Values of the settings database's "GameSetting" table by key; null when the database, the table or the row is missing.</summary>
public static class GameSettings
{
    public static string? Read(string key)
    {
        var db = DataSqlite.DB;
        if (db == null)
            return null;
        try
        {
            // keys are the code's own names; quoting keeps any text a literal all the same
            return db.ExecuteScalar("SELECT Value FROM GameSetting WHERE Key = '" + key.Replace("'", "''") + "'") as string;
        }
        catch (SQLiteException)
        {
            return null;
        }
    }
}
