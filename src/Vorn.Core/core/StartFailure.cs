namespace Vorn;

/// <summary>
/// The reason the start cannot work (a missing or damaged package, a script module that cannot be
/// loaded, ...), reported by whichever step found it. The host reads it after each frame and ends
/// the run as a failed start: the reason on one line, exit code 1, and in the window a message on
/// screen instead of an empty backdrop. The first report wins, being the closest to the cause.
/// </summary>
public static class StartFailure
{
    private static string? s_reason;

    /// <summary>The first reported reason of this run, or null.</summary>
    public static string? Reason => Volatile.Read(ref s_reason);

    /// <summary>Records the reason (once per run) and logs it.</summary>
    public static void Report(string reason)
    {
        if (Interlocked.CompareExchange(ref s_reason, reason, null) == null)
            Log.Error("the start failed: " + reason);
    }

    /// <summary>Forgets the reason; a host calls it when a new run starts.</summary>
    public static void Reset() => Volatile.Write(ref s_reason, null);
}
