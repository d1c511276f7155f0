using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A tag-based console logger with an errors-only switch. <see cref="L"/> writes "[tag] message" at
/// the matching console level; in <see cref="LogMode.JustErrors"/> mode (the default) only errors.
/// The instance operations write nothing.
/// </summary>
public class Logger
{
    public enum LogMode
    {
        All = 0,
        JustErrors = 1,
    }

    public enum LogType
    {
        Info = 0,
        Warning = 1,
        Error = 2,
    }

    public static LogMode Mode { get; set; } = LogMode.JustErrors;

    public static void L(LogType type, string tag, string message)
    {
        if (type != LogType.Error && Mode == LogMode.JustErrors)
            return;
        string text = string.Format("[{0}] {1}", tag, message);
        switch (type)
        {
            case LogType.Info:
                EngineLog.Info(text);
                break;
            case LogType.Warning:
                EngineLog.Warn(text);
                break;
            default:
                EngineLog.Error(text);
                break;
        }
    }

    public void I(string message) { }
    public void W(string message) { }
    public void E(string message) { }
}
