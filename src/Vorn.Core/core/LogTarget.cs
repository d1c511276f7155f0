/// <summary>Where a <see cref="Logger"/> sends its lines; the base writes nothing.</summary>
public class LogTarget
{
    public virtual void WriteLog(LogLevel level, string msg) { }

    public static string LevelToString(LogLevel level) => level switch
    {
        LogLevel.Debug => " [Debug] ",
        LogLevel.Info => " [Info] ",
        LogLevel.Warnning => " [Warn] ",
        LogLevel.Error => " [Error] ",
        _ => " [Unknown] ",
    };
}

/// <summary>A target for the debugger's output; it writes nothing here.</summary>
public class DebuggerTarget : LogTarget
{
    public override void WriteLog(LogLevel level, string msg) { }
}
