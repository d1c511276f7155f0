using Vorn.Engine;

namespace Vorn.Game;

/// <summary>
/// The engine log on the console: its markup becomes terminal colours, bold and italic when the
/// stream is a terminal, and is stripped when the stream goes to a file or a pipe.
/// </summary>
public static class TerminalLog
{
    public static void Install() => EngineLog.ConsoleWriter = Write;

    private static void Write(EngineLogLevel level, string message)
    {
        bool info = level == EngineLogLevel.Info;
        var writer = info ? Console.Out : Console.Error;
        bool terminal = info ? !Console.IsOutputRedirected : !Console.IsErrorRedirected;
        // the log's own lines end with a line break; the console adds its own
        writer.WriteLine(ConsoleMarkup.Convert(message, terminal).TrimEnd('\n'));
    }
}
