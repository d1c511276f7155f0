namespace Vorn.Engine;

/// <summary>
/// The frame clocks. The scaled clock follows <see cref="TimeScale"/> (0 stops it); the unscaled
/// clock always runs. Inside a fixed step <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    public const float FIXED_STEP = 0.02f;
    // longest stretch of scaled time one frame will catch up with fixed steps
    public const float MAX_CATCH_UP = 0.1f;

    private static float s_timeScale = 1f;

    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative") : value;
    }

    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the engine started or its clock was restarted (<see cref="GameEngine.RestartClock"/>).</summary>
    public static float GameTime { get; internal set; }
    /// <summary>Unscaled seconds since the engine started.</summary>
    public static float UnscaledTime { get; internal set; }
    /// <summary>
    /// The fixed step in scaled seconds (<see cref="FIXED_STEP"/> unless set). A game that slows
    /// time scales it with the time scale, so physics still steps every 0.02 real seconds.
    /// </summary>
    public static float FixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set => s_fixedDeltaTime = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "the fixed step must be above 0");
    }
    private static float s_fixedDeltaTime = FIXED_STEP;
    /// <summary>Scaled time of the current fixed step.</summary>
    public static float FixedTime { get; internal set; }
    public static int FrameCount { get; internal set; }
    public static bool InFixedStep { get; internal set; }
    /// <summary>Wall-clock seconds since the engine started, even inside a frame.</summary>
    public static double RealtimeSinceStartup => s_clock.Elapsed.TotalSeconds;

    private static System.Diagnostics.Stopwatch s_clock = System.Diagnostics.Stopwatch.StartNew();

    internal static void Reset()
    {
        s_timeScale = 1f;
        s_fixedDeltaTime = FIXED_STEP;
        DeltaTime = UnscaledDeltaTime = GameTime = UnscaledTime = FixedTime = 0;
        FrameCount = 0;
        InFixedStep = false;
        s_clock = System.Diagnostics.Stopwatch.StartNew();
    }
}
