// The target-based logger lives at the top level on purpose: the data tables and the script module
// name it without a namespace. Inside namespace Vorn the bare name "Logger" means the tag-based
// Vorn.Logger, so code there writes global::Logger for this one.

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warnning = 2,
    Error = 3,
}

/// <summary>Passes each line, with its level, to its targets in the order they were added; with none, lines go nowhere.</summary>
public class Logger
{
    private readonly List<LogTarget> m_targets = new();

    public void AddTarget(LogTarget target) => m_targets.Add(target);

    public void ClearTargets() => m_targets.Clear();

    public void WriteLine(LogLevel level, string msg)
    {
        foreach (var t in m_targets)
            t.WriteLog(level, msg);
    }

    public void DebugLine(string format, params object?[] args) => WriteLine(LogLevel.Debug, Vorn.Log.Format(format, args));
    public void InfoLine(string format, params object?[] args) => WriteLine(LogLevel.Info, Vorn.Log.Format(format, args));
    public void WarningLine(string format, params object?[] args) => WriteLine(LogLevel.Warnning, Vorn.Log.Format(format, args));
    public void ErrorLine(string format, params object?[] args) => WriteLine(LogLevel.Error, Vorn.Log.Format(format, args));
}
