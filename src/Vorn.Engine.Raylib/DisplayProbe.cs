using System.Runtime.InteropServices;

namespace Vorn.Engine;

/// <summary>
/// Checks that a window can be had before raylib is asked for one: raylib crashes the process
/// when its window system fails to start, instead of returning, so the usual causes (no display,
/// a display that cannot be reached, no OpenGL library) are found here first and reported.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Tries at a display connection before it counts as unreachable, here and in the window's own start.</summary>
    public const int CONNECT_ATTEMPTS = 3;
    public const int RETRY_PAUSE_MS = 50;

    /// <summary>
    /// Null when a window should open, else the reason it cannot. On success the probe's own
    /// connection stays open in <paramref name="held"/> until <see cref="Release"/>: a virtual
    /// display resets when its last client leaves and refuses new connections while it does, so
    /// closing it just before the window library connects would make that connection fail
    /// whenever nothing else was on the display.
    /// </summary>
    public static string? FindProblem(out nint held)
    {
        held = 0;
        // raylib's desktop build for Linux talks to X11 (through XWayland on Wayland desktops)
        if (!OperatingSystem.IsLinux())
            return null;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (display.Length == 0)
            return "no display is set (DISPLAY is empty)";
        // the library stays loaded: the window library loads the same copy next, and unloading
        // it in between runs its finaliser (which tears down its thread locks) under that copy
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "the X11 client library (libX11.so.6) is not installed";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "the X11 client library (libX11.so.6) lacks XOpenDisplay";
        // Xlib asks for XInitThreads before any other of its calls in a process that uses it
        // from more than one thread, as the window library does: it is the first call here
        if (NativeLibrary.TryGetExport(x11, "XInitThreads", out var initThreads))
            ((delegate* unmanaged[Cdecl]<int>)initThreads)();
        s_close = close;
        // a busy display now and then drops a new connection before its setup completes (no
        // reason is sent: Xlib just returns none); a display that is really absent fails every try
        nint connection = 0;
        for (int attempt = 0; attempt < CONNECT_ATTEMPTS && connection == 0; attempt++)
        {
            if (attempt > 0)
                Thread.Sleep(RETRY_PAUSE_MS * attempt);
            connection = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
        }
        if (connection == 0)
            return $"the display '{display}' cannot be reached";
        bool keep = false;
        try
        {
            // a display without GLX gives raylib a context-less window, on which it crashes
            if (NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
            {
                int op, ev, err;
                var name = "GLX\0"u8;
                fixed (byte* n = name)
                    if (((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(connection, n, &op, &ev, &err) == 0)
                        return $"the display '{display}' has no OpenGL (GLX) extension";
            }
            // kept loaded for the same reason: the GL loader pulls in its own X libraries
            if (!NativeLibrary.TryLoad("libGL.so.1", out _))
                return "no OpenGL library (libGL.so.1) is installed";
            keep = true;
            held = connection;
            return null;
        }
        finally
        {
            if (!keep)
                ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
        }
    }

    private static nint s_close;

    /// <summary>Closes a connection <see cref="FindProblem"/> held, once the window has its own (0: nothing to close).</summary>
    public static void Release(nint held)
    {
        if (held != 0 && s_close != 0)
            ((delegate* unmanaged[Cdecl]<nint, int>)s_close)(held);
    }
}
