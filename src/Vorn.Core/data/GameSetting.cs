namespace Vorn;

/// <summary>One row of the settings database's game-wide tunables (the table "GameSetting"): a key and its value as text.</summary>
public class GameSetting
{
    [PrimaryKey]
    public string Key { get; set; } = "";
    public string Value { get; set; } = "";
    /// <summary>What the value does, for people reading the database.</summary>
    public string Note { get; set; } = "";

    /// <summary>The value of <paramref name="key"/>, or null without a database, a table or a row.</summary>
    public static string? Get(SQLiteConnection? db, string key)
    {
        if (db == null)
            return null;
        try
        {
            return db.ORM<GameSetting>().SelectCol(nameof(Value)).WhereEqual(nameof(Key), key).ExecuteCol<string>();
        }
        catch (SQLiteException)
        {
            return null; // an older database without the table or the row
        }
    }
}
