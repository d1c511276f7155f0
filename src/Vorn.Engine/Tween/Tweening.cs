using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The tweening facility: delayed calls, value tweens, sequences and easing, advanced by the
/// engine's frame loop (see <see cref="TweenSystem"/>).
/// <para>Making tweens: <see cref="DelayedCall"/>; <see cref="To(TweenGetter{float}, TweenSetter{float}, float, float)"/>
/// and its Vector2, Vector3 and Color forms (the start value is read when the tween first plays);
/// <see cref="Value"/> for a plain number from one value to another; <see cref="Sequence"/>; and on
/// nodes <c>TweenMove</c>, <c>TweenLocalMove</c>, <c>TweenScale</c>, <c>TweenRotate</c>,
/// <c>TweenLocalRotate</c>, <c>TweenBlendableMoveBy</c> (<see cref="NodeTweens"/>).</para>
/// <para>Setting them up, in the frame they are made (<see cref="TweenSettings"/>): <c>SetEase</c>
/// (an <see cref="Ease"/>, an <see cref="EaseCurve"/> or a function), <c>SetLoops(count, type)</c>
/// (count -1 loops for ever; <see cref="LoopType"/> restart, yoyo, incremental), <c>SetDelay</c>,
/// <c>SetUpdate(type, ignoreTimeScale)</c>, <c>SetId</c>, <c>SetTarget</c>, <c>SetAutoKill</c>,
/// <c>SetRelative</c>, <c>From</c>, and the callbacks <c>OnStart</c>, <c>OnUpdate</c>,
/// <c>OnStepComplete</c>, <c>OnComplete</c>, <c>OnKill</c>.</para>
/// <para>Controlling them: on the handle (<see cref="Tween.Kill"/>, <see cref="Tween.Complete"/>,
/// <see cref="Tween.Pause"/>, <see cref="Tween.Play"/>, <see cref="Tween.Restart"/>) or here by id
/// or target (<see cref="Kill(object, bool)"/>, <see cref="Complete"/>, <see cref="Pause"/>,
/// <see cref="Play"/>, <see cref="IsTweening"/>, <see cref="KillAll"/>).</para>
/// <para>Settings (<see cref="Init"/> and the Default... properties) belong to the current engine;
/// a new engine starts from the defaults: frame updates in scaled time, <see cref="Ease.OutQuad"/>,
/// auto-kill on, safe mode on, warnings logged. In safe mode a tween whose target (a scene object,
/// node or component) is destroyed dies quietly, and a tween whose setter or callback throws is
/// killed with a warning. Handles are never reused: the recycling switch is kept for callers that
/// set it, but a killed handle always stays dead, so holding one is always safe.</para>
/// Made without a running engine, every tween comes back already killed (and an error is logged).
/// </summary>
public static class Tweening
{
    /// <summary>The tween module of the current engine, or null.</summary>
    public static TweenSystem? System => GameEngine.Current?.GetSystem<TweenSystem>();

    /// <summary>Configures the facility; a null argument leaves that setting as it is.</summary>
    public static void Init(bool? recycleAllByDefault = null, bool? useSafeMode = null, TweenLogLevel? logLevel = null)
    {
        var s = Need();
        if (s == null)
            return;
        if (recycleAllByDefault.HasValue)
            s.Recycle = recycleAllByDefault.Value;
        if (useSafeMode.HasValue)
            s.SafeMode = useSafeMode.Value;
        if (logLevel.HasValue)
            s.LogLevel = logLevel.Value;
    }

    public static TweenUpdateType DefaultUpdateType
    {
        get => System?.DefaultUpdateType ?? TweenUpdateType.Frame;
        set { var s = Need(); if (s != null) s.DefaultUpdateType = value; }
    }

    public static bool DefaultIgnoreTimeScale
    {
        get => System?.DefaultIgnoreTimeScale ?? false;
        set { var s = Need(); if (s != null) s.DefaultIgnoreTimeScale = value; }
    }

    public static Ease DefaultEase
    {
        get => System?.DefaultEase ?? Ease.OutQuad;
        set { var s = Need(); if (s != null) s.DefaultEase = value; }
    }

    public static LoopType DefaultLoopType
    {
        get => System?.DefaultLoopType ?? LoopType.Restart;
        set { var s = Need(); if (s != null) s.DefaultLoopType = value; }
    }

    public static bool DefaultAutoKill
    {
        get => System?.DefaultAutoKill ?? true;
        set { var s = Need(); if (s != null) s.DefaultAutoKill = value; }
    }

    public static bool UseSafeMode
    {
        get => System?.SafeMode ?? true;
        set { var s = Need(); if (s != null) s.SafeMode = value; }
    }

    public static TweenLogLevel LogLevel
    {
        get => System?.LogLevel ?? TweenLogLevel.Warning;
        set { var s = Need(); if (s != null) s.LogLevel = value; }
    }

    /// <summary>Calls <paramref name="callback"/> once <paramref name="delay"/> seconds have passed (unscaled unless told otherwise).</summary>
    public static Tween DelayedCall(float delay, TweenCallback callback, bool ignoreTimeScale = true)
    {
        var t = Make(new Tween(Need(), delay));
        t.m_ignoreTimeScale = ignoreTimeScale;
        t.m_onComplete = callback;
        t.m_ease = Ease.Linear;
        return t;
    }

    public static Tween To(TweenGetter<float> getter, TweenSetter<float> setter, float endValue, float duration) =>
        Make(new ValueTween<float>(Need(), getter, setter, endValue, duration, FloatOps.Instance));

    public static Tween To(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 endValue, float duration) =>
        Make(new ValueTween<Vector2>(Need(), getter, setter, endValue, duration, Vector2Ops.Instance));

    public static Tween To(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 endValue, float duration) =>
        Make(new ValueTween<Vector3>(Need(), getter, setter, endValue, duration, Vector3Ops.Instance));

    public static Tween To(TweenGetter<Color> getter, TweenSetter<Color> setter, Color endValue, float duration) =>
        Make(new ValueTween<Color>(Need(), getter, setter, endValue, duration, ColorOps.Instance));

    /// <summary>A number running from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onUpdate"/> each step.</summary>
    public static Tween Value(float from, float to, float duration, TweenCallback<float> onUpdate)
    {
        float v = from;
        var t = new ValueTween<float>(Need(), () => v, x => { v = x; onUpdate(x); }, to, duration, FloatOps.Instance)
        {
            m_hasFrom = true,
            m_from = from,
        };
        return Make(t);
    }

    /// <summary>An empty sequence to fill with <see cref="Vorn.Engine.Sequence.Append(Tween)"/> and the like.</summary>
    public static Sequence Sequence() => Make(new Sequence(Need()));

    /// <summary>Kills every tween with that id or target; returns how many.</summary>
    public static int Kill(object idOrTarget, bool complete = false) =>
        System?.ForMatching(idOrTarget, t => t.Kill(complete)) ?? 0;

    public static int KillAll(bool complete = false) => System?.ForAll(t => t.Kill(complete)) ?? 0;

    public static int Complete(object idOrTarget) => System?.ForMatching(idOrTarget, static t => t.Complete()) ?? 0;

    public static int Pause(object idOrTarget) => System?.ForMatching(idOrTarget, static t => t.Pause()) ?? 0;

    public static int Play(object idOrTarget) => System?.ForMatching(idOrTarget, static t => t.Play()) ?? 0;

    /// <summary>Whether a live tween has that id or target (with <paramref name="alsoPaused"/> false: a playing one).</summary>
    public static bool IsTweening(object idOrTarget, bool alsoPaused = true)
    {
        bool found = false;
        System?.ForMatching(idOrTarget, t => found |= alsoPaused || t.IsPlaying());
        return found;
    }

    public static int ActiveTweens() => System?.ActiveCount ?? 0;

    internal static T Make<T>(T tween) where T : Tween
    {
        tween.m_system?.Add(tween);
        return tween;
    }

    internal static TweenSystem? Need()
    {
        var s = System;
        if (s == null)
            EngineLog.Error("tween: no engine is running; the tween does nothing");
        return s;
    }
}
