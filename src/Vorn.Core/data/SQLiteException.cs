namespace Vorn;

/// <summary>A database failure with the engine's result code (primary code; extended codes are masked off).</summary>
public class SQLiteException : Exception
{
    public SQLiteException(SQLiteResult result, string message) : base(message)
    {
        Result = result;
    }

    public SQLiteException(int result, string message) : this((SQLiteResult)(result & 0xff), message) { }

    public SQLiteResult Result { get; }

    /// <summary>The engine's own words for the failure, when it gave any (never holds a key).</summary>
    public string EngineMessage { get; init; } = "";
}
