
namespace Vorn.Engine;

/// <summary>
/// Owns the tweens of one engine and advances them: frame tweens after the routines in the frame
/// step, fixed tweens in each fixed step. Fixed tweens that ignore the time scale advance in 0.02 s
/// steps of unscaled time at the start of the frame, so they go on while the time scale is 0 (when
/// no fixed step runs). Holds the defaults new tweens take. Reached through <see cref="Tweening"/>.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> m_tweens = new();
    private float m_unscaledFixed;

    public TweenUpdateType DefaultUpdateType { get; set; } = TweenUpdateType.Frame;
    public bool DefaultIgnoreTimeScale { get; set; }
    public Ease DefaultEase { get; set; } = Ease.OutQuad;
    public LoopType DefaultLoopType { get; set; } = LoopType.Restart;
    public bool DefaultAutoKill { get; set; } = true;
    public bool SafeMode { get; set; } = true;
    public bool Recycle { get; set; }
    public TweenLogLevel LogLevel { get; set; } = TweenLogLevel.Warning;

    /// <summary>Tweens alive and not nested in a sequence.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in m_tweens)
                if (!t.m_killed && t.m_parent == null)
                    n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        m_tweens.Add(tween);
        return tween;
    }

    internal void Log(TweenLogLevel level, string message)
    {
        if (level < LogLevel || LogLevel == TweenLogLevel.None)
            return;
        message = "tween: " + message;
        if (level == TweenLogLevel.Error)
            EngineLog.Error(message);
        else if (level == TweenLogLevel.Warning)
            EngineLog.Warn(message);
        else
            EngineLog.Info(message);
    }

    /// <summary>Runs <paramref name="action"/> on every live, not nested tween matching the id or target; returns how many.</summary>
    internal int ForMatching(object idOrTarget, Action<Tween> action)
    {
        int n = 0, count = m_tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = m_tweens[i];
            if (t.m_killed || t.m_parent != null)
                continue;
            if (Equals(t.Id, idOrTarget) || ReferenceEquals(t.Target, idOrTarget))
            {
                n++;
                action(t);
            }
        }
        return n;
    }

    internal int ForAll(Action<Tween> action)
    {
        int n = 0, count = m_tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = m_tweens[i];
            if (t.m_killed || t.m_parent != null)
                continue;
            n++;
            action(t);
        }
        return n;
    }

    protected internal override void ClockRestarted() => m_unscaledFixed = 0;

    protected internal override void InputStep()
    {
        m_unscaledFixed = MathF.Min(m_unscaledFixed + Time.UnscaledDeltaTime, Time.MAX_CATCH_UP);
        while (m_unscaledFixed >= Time.FIXED_STEP - 1e-6f)
        {
            m_unscaledFixed -= Time.FIXED_STEP;
            Advance(TweenUpdateType.Fixed, true, Time.FIXED_STEP);
        }
    }

    protected internal override void FixedStep() => Advance(TweenUpdateType.Fixed, false, Time.FixedDeltaTime);

    protected internal override void FrameStep()
    {
        Advance(TweenUpdateType.Frame, false, Time.DeltaTime);
        Advance(TweenUpdateType.Frame, true, Time.UnscaledDeltaTime);
    }

    protected internal override void Shutdown()
    {
        foreach (var t in m_tweens)
            t.KillNow(false);
        m_tweens.Clear();
    }

    private void Advance(TweenUpdateType type, bool unscaled, float dt)
    {
        // tweens made during the pass wait for the next one
        int count = m_tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = m_tweens[i];
            if (t.m_killed || t.m_parent != null || t.m_updateType != type || t.m_ignoreTimeScale != unscaled)
                continue;
            Run(t, dt);
        }
        m_tweens.RemoveAll(static t => t.m_killed || t.m_parent != null);
    }

    // called for every playing tween every frame: no closures here
    private void Run(Tween t, float dt)
    {
        try
        {
            if (SafeMode && t.TargetDestroyed())
            {
                Log(TweenLogLevel.Verbose, "target of a tween was destroyed; the tween is killed");
                t.KillNow(true);
                return;
            }
            t.Update(dt);
        }
        catch (Exception e)
        {
            Fail(t, e);
        }
    }

    private void Fail(Tween t, Exception e)
    {
        // one faulty tween (or callback) dies; the others go on
        if (SafeMode)
            Log(TweenLogLevel.Warning, $"a tween failed and was killed: {e.Message}");
        else
            Log(TweenLogLevel.Error, $"a tween failed and was killed: {e}");
        try
        {
            t.KillNow(false);
        }
        catch (Exception)
        {
            // already reported above; the tween is dead either way
        }
        t.m_killed = true;
        t.m_playing = false;
    }
}
