namespace Vorn.Engine;

public enum EngineLogLevel { Info, Warning, Error }

/// <summary>
/// The engine's console log. The system's own logging writes through it; tests listen on
/// <see cref="Listener"/>. Output can be switched off as a whole (<see cref="Enabled"/>).
/// </summary>
public static class EngineLog
{
    private static readonly object s_lock = new();

    /// <summary>When false nothing reaches the console (listeners still hear every line).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Hears every line, with its level, before the console does.</summary>
    public static event Action<EngineLogLevel, string>? Listener;

    /// <summary>Where console lines go; replaced by the host to add terminal colours.</summary>
    public static Action<EngineLogLevel, string> ConsoleWriter { get; set; } = DefaultWriter;

    public static void Info(string message) => Write(EngineLogLevel.Info, message);
    public static void Warn(string message) => Write(EngineLogLevel.Warning, message);
    public static void Error(string message) => Write(EngineLogLevel.Error, message);
    public static void Exception(Exception e) => Write(EngineLogLevel.Error, e.ToString());

    public static void Write(EngineLogLevel level, string message)
    {
        Listener?.Invoke(level, message);
        if (!Enabled)
            return;
        lock (s_lock)
            ConsoleWriter(level, message);
    }

    private static void DefaultWriter(EngineLogLevel level, string message)
    {
        var w = level == EngineLogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(message);
    }
}
