using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Time-scale operations (clamped setting, fading, pausing) and the switch that puts the timer
/// scheduler on unscaled real time. Setting the time scale scales the engine's fixed step with it,
/// so a fixed step always stands for the same real time: slowed down, physics steps just as often
/// per real second, each step covering less game time. Pausing leaves the step alone.
/// </summary>
public static class ZuTimeUtility
{
    /// <summary>When set, <see cref="ZuTimer"/> runs on unscaled real time.</summary>
    public static bool ignoreTimeScale;

    private const float MIN_TIME_SCALE = 0.1f;
    private const float MAX_TIME_SCALE = 1.0f;

    private static bool s_paused;
    private static float s_pausedTimeScale = 1f;

    /// <summary>The engine's physics step when the class was first used.</summary>
    public static float InitialFixedTimeStep = Time.FixedDeltaTime;

    /// <summary>The engine's fixed step, scaled with the time scale.</summary>
    public static float FixedTimeStep => Time.FixedDeltaTime;

    public static float TimeScale
    {
        get => Time.TimeScale;
        set
        {
            Time.TimeScale = ClampTimeScale(value);
            Time.FixedDeltaTime = InitialFixedTimeStep * Time.TimeScale;
        }
    }

    public static float ClampTimeScale(float t)
    {
        if (t >= MIN_TIME_SCALE && t <= MAX_TIME_SCALE)
            return t;
        t = Math.Clamp(float.IsNaN(t) ? MIN_TIME_SCALE : t, MIN_TIME_SCALE, MAX_TIME_SCALE);
        EngineLog.Warn("Warning: (vp_TimeUtility) TimeScale was clamped to within the supported range (" + MIN_TIME_SCALE + " - " + MAX_TIME_SCALE + ").");
        return t;
    }

    public static float AdjustedTimeScale => 1f / (Time.TimeScale * (0.02f / FixedTimeStep));

    /// <summary>Moves the time scale towards <paramref name="targetTimeScale"/>; meant to be called every frame.</summary>
    public static void FadeTimeScale(float targetTimeScale, float fadeSpeed)
    {
        if (TimeScale == targetTimeScale)
            return;
        targetTimeScale = ClampTimeScale(targetTimeScale);
        float k = Math.Clamp(Time.DeltaTime * 60f * fadeSpeed, 0f, 1f);
        TimeScale = TimeScale + (targetTimeScale - TimeScale) * k;
        if (MathF.Abs(TimeScale - targetTimeScale) < 0.01f)
            TimeScale = targetTimeScale;
    }

    /// <summary>Pausing stops the scaled clock (time scale 0) and remembers the scale to restore.</summary>
    public static bool Paused
    {
        get => s_paused;
        set
        {
            if (value == s_paused)
                return;
            s_paused = value;
            if (value)
            {
                s_pausedTimeScale = Time.TimeScale;
                Time.TimeScale = 0f;
            }
            else
            {
                Time.TimeScale = s_pausedTimeScale;
                s_pausedTimeScale = 1f;
            }
        }
    }

    /// <summary>Back to the start state (a new engine resets its clocks).</summary>
    internal static void Reset()
    {
        ignoreTimeScale = false;
        s_paused = false;
        s_pausedTimeScale = 1f;
        Time.FixedDeltaTime = InitialFixedTimeStep;
    }
}
