using System.Numerics;

namespace Vorn.Engine;

/// <summary>Arithmetic a value tween needs on its value type.</summary>
internal interface IValueOps<T>
{
    T Lerp(T a, T b, float t);
    T Add(T a, T b);
    T Sub(T a, T b);
    T Mul(T a, float k);
}

internal sealed class FloatOps : IValueOps<float>
{
    public static readonly FloatOps Instance = new();
    public float Lerp(float a, float b, float t) => a + (b - a) * t;
    public float Add(float a, float b) => a + b;
    public float Sub(float a, float b) => a - b;
    public float Mul(float a, float k) => a * k;
}

internal sealed class Vector2Ops : IValueOps<Vector2>
{
    public static readonly Vector2Ops Instance = new();
    public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    public Vector2 Mul(Vector2 a, float k) => a * k;
}

internal sealed class Vector3Ops : IValueOps<Vector3>
{
    public static readonly Vector3Ops Instance = new();
    public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public Vector3 Mul(Vector3 a, float k) => a * k;
}

internal sealed class ColorOps : IValueOps<Color>
{
    public static readonly ColorOps Instance = new();
    public Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
    public Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public Color Sub(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public Color Mul(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
}

internal interface IFromTween
{
    void SetFrom();
}

/// <summary>
/// A tween of a value reached through a getter and a setter. The start value is read when the
/// tween first plays (after its delay), so chained tweens start where the previous one ended.
/// </summary>
internal sealed class ValueTween<T> : Tween, IFromTween
{
    private readonly TweenGetter<T> m_getter;
    private readonly TweenSetter<T> m_setter;
    private readonly IValueOps<T> m_ops;
    private readonly T m_endValue;
    private T m_start = default!;
    private T m_end = default!;
    private T m_last = default!;

    public ValueTween(TweenSystem? system, TweenGetter<T> getter, TweenSetter<T> setter, T endValue, float duration, IValueOps<T> ops)
        : base(system, duration)
    {
        m_getter = getter;
        m_setter = setter;
        m_endValue = endValue;
        m_ops = ops;
    }

    /// <summary>Fixed start value instead of reading it from the getter.</summary>
    internal bool m_hasFrom;
    internal T m_from = default!;
    /// <summary>Adds its change to the value as it stands each step, so several such tweens add up.</summary>
    internal bool m_blendable;
    /// <summary>Plays from the given value to the value the getter reads at the start.</summary>
    internal bool m_isFrom;
    /// <summary>Adjusts the end value once the start is known (rotations the short way).</summary>
    internal Func<T, T, T>? m_adjustEnd;

    void IFromTween.SetFrom() => m_isFrom = true;

    internal override void Startup()
    {
        if (m_blendable)
        {
            m_start = m_ops.Mul(m_endValue, 0f);
            m_end = m_endValue;
            m_last = m_start;
            return;
        }
        if (m_isFrom)
        {
            var current = m_getter();
            m_start = m_relative ? m_ops.Add(current, m_endValue) : m_endValue;
            m_end = current;
        }
        else
        {
            m_start = m_hasFrom ? m_from : m_getter();
            m_end = m_relative ? m_ops.Add(m_start, m_endValue) : m_endValue;
        }
        if (m_adjustEnd != null)
            m_end = m_adjustEnd(m_start, m_end);
    }

    internal override void ApplyLoop(int loopIndex, float local)
    {
        var v = m_ops.Lerp(m_start, m_end, EasedAt(loopIndex, local));
        if (m_loopType == LoopType.Incremental && loopIndex > 0)
            v = m_ops.Add(v, m_ops.Mul(m_ops.Sub(m_end, m_start), loopIndex));
        if (m_blendable)
        {
            m_setter(m_ops.Add(m_getter(), m_ops.Sub(v, m_last)));
            m_last = v;
        }
        else
            m_setter(v);
    }
}
