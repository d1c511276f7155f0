namespace Vorn.Content;

/// <summary>A data source the content build cannot turn into game data; the message names the file and where in it.</summary>
public sealed class DataBuildException : Exception
{
    public DataBuildException(string message, Exception? inner = null) : base(message, inner) { }
}
