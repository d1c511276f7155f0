namespace Vorn.Engine;

/// <summary>
/// A handle to one tween (a value animation, a delayed call or a <see cref="Sequence"/>). It plays
/// once created; set it up with the fluent settings of <see cref="TweenSettings"/> in the same
/// frame. A killed handle stays safe to call: every control does nothing and
/// <see cref="IsActive"/> is false. See <see cref="Tweening"/> for the facility as a whole.
/// </summary>
public class Tween
{
    internal TweenSystem? m_system;
    internal Sequence? m_parent;
    internal float m_duration;
    internal float m_delay;
    internal float m_delayLeft;
    internal int m_loops = 1;
    internal LoopType m_loopType;
    internal Ease m_ease;
    internal float m_overshoot = Easing.DEFAULT_OVERSHOOT;
    internal Func<float, float>? m_easeFunc;
    internal TweenUpdateType m_updateType;
    internal bool m_ignoreTimeScale;
    internal bool m_autoKill = true;
    internal bool m_relative;
    internal bool m_playing = true;
    internal bool m_killed;
    internal bool m_startupDone;
    internal bool m_startFired;
    internal bool m_complete;
    internal float m_fullPos;
    internal int m_completedLoops;

    internal TweenCallback? m_onStart;
    internal TweenCallback? m_onUpdate;
    internal TweenCallback? m_onStepComplete;
    internal TweenCallback? m_onComplete;
    internal TweenCallback? m_onKill;

    internal Tween(TweenSystem? system, float duration)
    {
        m_system = system;
        m_duration = MathF.Max(0f, duration);
        if (system != null)
        {
            m_ease = system.DefaultEase;
            m_updateType = system.DefaultUpdateType;
            m_ignoreTimeScale = system.DefaultIgnoreTimeScale;
            m_autoKill = system.DefaultAutoKill;
            m_loopType = system.DefaultLoopType;
        }
        else
            m_killed = true; // made without an engine: an inactive handle
    }

    /// <summary>What <see cref="Tweening.Kill(object, bool)"/> and the other controls by id match.</summary>
    public object? Id { get; internal set; }
    /// <summary>The object animated; in safe mode the tween dies quietly once that object is destroyed.</summary>
    public object? Target { get; internal set; }
    public int Loops => m_loops;
    public LoopType LoopType => m_loopType;
    public TweenUpdateType UpdateType => m_updateType;
    public bool IgnoreTimeScale => m_ignoreTimeScale;
    public float Delay => m_delay;
    public bool IsNested => m_parent != null;

    /// <summary>False once killed (a completed tween with auto-kill on is killed as it completes).</summary>
    public bool IsActive() => !m_killed;
    public bool IsPlaying() => !m_killed && m_playing && !m_complete;
    public bool IsComplete() => m_complete;
    public int CompletedLoops() => m_completedLoops;

    /// <summary>Seconds of one loop, or of all loops (infinite: +∞); the delay is not counted.</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? m_duration : m_loops < 0 ? float.PositiveInfinity : m_duration * m_loops;

    /// <summary>Seconds played, over all loops or within the current one.</summary>
    public float Elapsed(bool includeLoops = true) =>
        includeLoops ? m_fullPos : m_complete ? m_duration : m_fullPos - m_completedLoops * m_duration;

    /// <summary>Share of the current loop played, 0 to 1.</summary>
    public float ElapsedPercentage() => m_duration <= 0f ? (m_complete ? 1f : 0f) : Elapsed(false) / m_duration;

    /// <summary>Stops it for good; with <paramref name="complete"/> it first jumps to its end (completion callbacks run).</summary>
    public void Kill(bool complete = false)
    {
        if (m_killed)
            return;
        if (m_parent != null)
        {
            m_system?.Log(TweenLogLevel.Warning, "a tween inside a sequence cannot be killed on its own; kill the sequence");
            return;
        }
        if (complete)
            Complete();
        if (!m_killed)
            KillNow(true);
    }

    /// <summary>Jumps to the end and runs the completion callbacks; an endless tween is left as it is.</summary>
    public void Complete()
    {
        if (m_killed || m_complete || m_parent != null)
            return;
        if (m_loops < 0)
        {
            m_system?.Log(TweenLogLevel.Warning, "an endlessly looping tween cannot be completed");
            return;
        }
        m_delayLeft = 0f;
        GotoFull(Duration(true));
        if (m_autoKill && !m_killed)
            KillNow(true);
    }

    public void Pause()
    {
        if (!m_killed)
            m_playing = false;
    }

    public void Play()
    {
        if (!m_killed)
            m_playing = true;
    }

    public void TogglePause()
    {
        if (!m_killed)
            m_playing = !m_playing;
    }

    /// <summary>Back to the start (its delay too) and playing.</summary>
    public void Restart()
    {
        if (m_killed || m_parent != null)
            return;
        Rewind();
        m_delayLeft = m_delay;
        m_playing = true;
    }

    /// <summary>Back to the start values without playing on.</summary>
    public void Goto0()
    {
        if (m_killed || m_parent != null)
            return;
        Rewind();
        m_playing = false;
    }

    // ---- timing ----

    /// <summary>Advances a tween that is not nested by <paramref name="dt"/> seconds.</summary>
    internal void Update(float dt)
    {
        if (m_killed || !m_playing || m_complete)
            return;
        if (m_delayLeft > 0f)
        {
            m_delayLeft -= dt;
            if (m_delayLeft > 0f)
                return;
            dt = -m_delayLeft;
            m_delayLeft = 0f;
        }
        GotoFull(m_fullPos + dt);
        if (m_complete && m_autoKill && !m_killed)
            KillNow(true);
    }

    /// <summary>Places the tween at a position in its loops (delay excluded) and runs the callbacks that passes.</summary>
    internal void GotoFull(float full)
    {
        if (!m_startupDone)
        {
            m_startupDone = true;
            if (m_duration <= 0f && m_loops < 0)
                m_loops = 1;
            Startup();
        }
        if (!m_startFired)
        {
            m_startFired = true;
            m_onStart?.Invoke();
            if (m_killed)
                return;
        }
        int prevLoops = m_completedLoops;
        float total = Duration(true);
        bool complete;
        int loopIndex;
        float local;
        if (full < 0f)
            full = 0f;
        if (full >= total - 1e-6f)
        {
            full = total;
            complete = true;
            m_completedLoops = m_loops;
            loopIndex = m_loops - 1;
            local = m_duration;
        }
        else
        {
            complete = false;
            m_completedLoops = Math.Max(0, (int)(full / m_duration + 1e-6f));
            loopIndex = m_completedLoops;
            local = Math.Clamp(full - m_completedLoops * m_duration, 0f, m_duration);
        }
        m_fullPos = full;
        ApplyLoop(loopIndex, local);
        if (m_killed)
            return;
        m_onUpdate?.Invoke();
        for (int i = prevLoops; i < m_completedLoops && !m_killed; i++)
            m_onStepComplete?.Invoke();
        if (complete && !m_complete && !m_killed)
        {
            m_complete = true;
            m_onComplete?.Invoke();
        }
        else if (!complete)
            m_complete = false;
    }

    /// <summary>Progress 0..1 within a loop pass, eased, mirrored on the way back of a yoyo.</summary>
    internal float EasedAt(int loopIndex, float local)
    {
        float t = m_duration > 0f ? local / m_duration : 1f;
        if (m_loopType == LoopType.Yoyo && (loopIndex & 1) == 1)
            t = 1f - t;
        return m_easeFunc != null ? m_easeFunc(t) : Easing.Evaluate(m_ease, t, m_overshoot);
    }

    /// <summary>Back to position 0 with the start values applied; callbacks do not run.</summary>
    internal virtual void Rewind()
    {
        m_completedLoops = 0;
        m_fullPos = 0f;
        m_complete = false;
        if (m_startupDone)
            ApplyLoop(0, 0f);
    }

    /// <summary>Reads what the tween starts from; runs once, when it first plays after its delay.</summary>
    internal virtual void Startup() { }

    /// <summary>Applies the value of a position within loop <paramref name="loopIndex"/>.</summary>
    internal virtual void ApplyLoop(int loopIndex, float local) { }

    internal void KillNow(bool callbacks)
    {
        if (m_killed)
            return;
        m_killed = true;
        m_playing = false;
        OnKilled();
        if (callbacks)
            m_onKill?.Invoke();
    }

    internal virtual void OnKilled() { }

    /// <summary>Whether the animated object has been destroyed.</summary>
    internal bool TargetDestroyed() => Target switch
    {
        SceneObject o => o.IsDestroyed,
        Node n => n.SceneObject.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };
}
