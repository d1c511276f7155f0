using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vorn.Engine;

/// <summary>raylib's own warnings and errors, sent to the engine log instead of straight to stdout.</summary>
internal static unsafe class RaylibLog
{
    private static bool s_installed;

    /// <summary>raylib's last warning or error, so a window that fails to open can say why.</summary>
    public static string? LastProblem { get; set; }

    /// <summary>
    /// Set while the window opens: a window-system error then ends the process through it, because
    /// raylib goes on after such an error and crashes (a display without a usable GL context).
    /// </summary>
    public static Action<string>? OnOpenError { get; set; }

    public static void Install()
    {
        if (s_installed)
            return;
        s_installed = true;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (level >= (int)TraceLogLevel.Warning)
                LastProblem = message;
            if (OnOpenError is { } fail && message.StartsWith("raylib: GLFW: Error", StringComparison.Ordinal))
                fail(message);
            if (level >= (int)TraceLogLevel.Error)
                EngineLog.Error(message);
            else if (level >= (int)TraceLogLevel.Warning)
                EngineLog.Warn(message);
            else
                EngineLog.Info(message);
        }
        catch (Exception e)
        {
            // nothing may be thrown back into native code
            Console.Error.WriteLine("raylib log line lost: " + e.Message);
        }
    }
}
