namespace Vorn;

/// <summary>
/// Which thread runs the current engine's frames. The engine does not say, so the first
/// main-thread-only call of the core binds it (<see cref="Bind"/>): the boot's call of
/// <see cref="Runloop.Instance"/>, which runs before any worker starts, or a frame step of the
/// run loop. A new engine (tests make one per test) unbinds it until the next such call.
/// </summary>
public static class MainThread
{
    private static Engine.Engine? s_engine;
    private static int s_threadId;

    /// <summary>Records the calling thread as the current engine's main thread.</summary>
    public static void Bind()
    {
        s_threadId = Environment.CurrentManagedThreadId;
        Volatile.Write(ref s_engine, Engine.Engine.Current);
    }

    /// <summary>True once the current engine's main thread is known.</summary>
    public static bool IsKnown
    {
        get
        {
            var e = Volatile.Read(ref s_engine);
            return e != null && e == Engine.Engine.Current;
        }
    }

    /// <summary>True on the known main thread of the current engine.</summary>
    public static bool IsCurrent => IsKnown && s_threadId == Environment.CurrentManagedThreadId;
}
