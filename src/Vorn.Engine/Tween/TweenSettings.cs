namespace Vorn.Engine;

/// <summary>
/// Fluent set-up of a tween or sequence, meant for the frame it was made in (before it first
/// plays). Each returns the same handle, so calls chain.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.m_ease = ease;
        t.m_easeFunc = null;
        return t;
    }

    /// <summary>An ease with its overshoot (back eases; 1.70158 by default).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        t.SetEase(ease);
        t.m_overshoot = overshoot;
        return t;
    }

    public static T SetEase<T>(this T t, EaseCurve curve) where T : Tween
    {
        t.m_easeFunc = curve.Evaluate;
        return t;
    }

    /// <summary>A custom ease: progress in time (0 to 1) to progress in value.</summary>
    public static T SetEase<T>(this T t, Func<float, float> ease) where T : Tween
    {
        t.m_easeFunc = ease;
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: for ever).</summary>
    public static T SetLoops<T>(this T t, int loops) where T : Tween
    {
        if (t.m_startupDone && !t.m_killed)
        {
            t.m_system?.Log(TweenLogLevel.Warning, "loops cannot change once a tween has started");
            return t;
        }
        t.m_loops = loops < 0 ? -1 : Math.Max(1, loops);
        if (t.m_parent != null && t.m_loops < 0)
            t.m_loops = 1;
        return t;
    }

    public static T SetLoops<T>(this T t, int loops, LoopType loopType) where T : Tween
    {
        t.SetLoops(loops);
        t.m_loopType = loopType;
        return t;
    }

    /// <summary>Seconds to wait before playing; counted once, not on each loop.</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t.m_startupDone)
            return t;
        t.m_delay = t.m_delayLeft = MathF.Max(0f, delay);
        return t;
    }

    public static T SetUpdate<T>(this T t, TweenUpdateType type, bool ignoreTimeScale = false) where T : Tween
    {
        t.m_updateType = type;
        t.m_ignoreTimeScale = ignoreTimeScale;
        return t;
    }

    /// <summary>Keeps the tween's update type and chooses its clock: unscaled when true.</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween
    {
        t.m_ignoreTimeScale = ignoreTimeScale;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.Id = id;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.Target = target;
        return t;
    }

    /// <summary>Whether the tween is killed as it completes (on by default).</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t.m_autoKill = autoKill;
        return t;
    }

    /// <summary>The end value is taken as an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        t.m_relative = relative;
        return t;
    }

    /// <summary>Plays from the given value to the current one instead.</summary>
    public static T From<T>(this T t) where T : Tween
    {
        if (t is IFromTween f)
            f.SetFrom();
        return t;
    }

    public static T OnStart<T>(this T t, TweenCallback? callback) where T : Tween
    {
        t.m_onStart = callback;
        return t;
    }

    public static T OnUpdate<T>(this T t, TweenCallback? callback) where T : Tween
    {
        t.m_onUpdate = callback;
        return t;
    }

    /// <summary>Called each time a loop ends.</summary>
    public static T OnStepComplete<T>(this T t, TweenCallback? callback) where T : Tween
    {
        t.m_onStepComplete = callback;
        return t;
    }

    public static T OnComplete<T>(this T t, TweenCallback? callback) where T : Tween
    {
        t.m_onComplete = callback;
        return t;
    }

    public static T OnKill<T>(this T t, TweenCallback? callback) where T : Tween
    {
        t.m_onKill = callback;
        return t;
    }
}
