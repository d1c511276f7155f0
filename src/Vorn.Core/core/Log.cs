namespace Vorn;

/// <summary>
/// The system's logging facade: named channels that write to the engine console and, once
/// <see cref="Init"/> has run, to the daily log file. (First cut: console only; the file and the
/// channel formats come with the logging work.)
/// </summary>
public static class Log
{
    public delegate void Logger(params string[] str);
    public delegate void LoggerFormat(string format, params object?[] args);

    public static Logger Info = s => Vorn.Engine.EngineLog.Info("[INFO] " + string.Join("   ", s));
    public static LoggerFormat InfoFormat = (f, a) => Vorn.Engine.EngineLog.Info("[INFO] " + string.Format(f, a));
    public static LoggerFormat ErrorFormat = (f, a) => Vorn.Engine.EngineLog.Info("[INFO] " + string.Format(f, a));
    public static LoggerFormat WarnFormat = (f, a) => Vorn.Engine.EngineLog.Info("[INFO] " + string.Format(f, a));
    public static Logger Error = s => Vorn.Engine.EngineLog.Warn("[ERROR] " + string.Join("   ", s));
    public static Logger Warn = s => Vorn.Engine.EngineLog.Warn("[WARN] " + string.Join("   ", s));
    public static Logger Exception = s => { };
    public static Logger DEV1 = s => Vorn.Engine.EngineLog.Info("[DEV1] " + string.Join("   ", s));
    public static Logger DEV2 = s => Vorn.Engine.EngineLog.Info("[DEV2] " + string.Join("   ", s));
    public static Logger DEV3 = s => Vorn.Engine.EngineLog.Info("[DEV3] " + string.Join("   ", s));
    public static Logger DEV4 = s => Vorn.Engine.EngineLog.Info("[DEV4] " + string.Join("   ", s));
    public static Logger DEV5 = s => Vorn.Engine.EngineLog.Info("[DEV5] " + string.Join("   ", s));
    public static Logger DEV6 = s => Vorn.Engine.EngineLog.Info("[DEV6] " + string.Join("   ", s));
    public static Logger DEV7 = s => Vorn.Engine.EngineLog.Info("[DEV7] " + string.Join("   ", s));

    public static void Init(bool openWarn, bool openError) { }
}
