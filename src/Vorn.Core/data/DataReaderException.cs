namespace Vorn;

/// <summary>
/// A table read that would pass the end of its table or struct, or that met a length no table can hold.
/// Carries where it happened so the loader can name the table and the offset.
/// </summary>
public sealed class DataReaderException : Exception
{
    public DataReaderException(string message, string tableName, long position) : base(message)
    {
        TableName = tableName;
        Position = position;
    }

    /// <summary>The name the table's reader was made with ("" when none was given).</summary>
    public string TableName { get; }

    /// <summary>The stream position at which the failed read started.</summary>
    public long Position { get; }
}
