using System.Numerics;
using Vorn.Engine;

namespace Runa;

public enum DrawType { Default = 0, Alpha = 1, Offset = 2, Outline = 3, OffsetAndAlpha = 4, Cartoon = 5 }

/// <summary>
/// What groups records into one draw object: its kind, what it draws with (a font face or a
/// texture), the jitter range and, for faces and animated lines, which one. A value of its parts,
/// so two groups never share a key by arithmetic accident.
/// </summary>
public readonly record struct DrawKey(DrawType Type, object? Material, bool Blink, bool Offset, RectF OffsetRect, int Extra = 0);

/// <summary>One textured quad in the label's own space (y up): upper left, upper right, lower right, lower left.</summary>
public struct Quad
{
    public Texture? Texture;
    public RectF Source;
    public Vector2 TL, TR, BR, BL;
    public Color Color;
    public bool AxisAligned;

    public static Quad Rect(Texture? texture, RectF source, RectF local, Color color) => new()
    {
        Texture = texture,
        Source = source,
        TL = new(local.X, local.YMax),
        TR = new(local.XMax, local.YMax),
        BR = new(local.XMax, local.Y),
        BL = new(local.X, local.Y),
        Color = color,
        AxisAligned = true,
    };
}

/// <summary>
/// A blinking node's alpha: down 0.05 every 0.05 s to 0, back up to 1 the same way, then held
/// for half a second.
/// </summary>
public sealed class AlphaEffect
{
    public float last_update_time = -1;
    public bool isFoward;
    public float space_timer = 0.05f;
    public float alpha = 1f;
    private float m_clock;

    public void Update(float deltaTime)
    {
        m_clock += deltaTime;
        if (last_update_time < 0)
        {
            last_update_time = m_clock;
            return;
        }
        // a hair of slack: three 1/60 s frames are 0.05 s, give or take a rounding
        if (m_clock - last_update_time + 1e-4f < space_timer)
            return;
        space_timer = 0.05f;
        last_update_time = m_clock;
        if (!isFoward)
        {
            alpha -= 0.05f;
            if (alpha < 0)
            {
                alpha = -alpha;
                isFoward = true;
            }
        }
        else
        {
            alpha += 0.05f;
            if (alpha > 1)
            {
                alpha = 1;
                isFoward = false;
                space_timer = 0.5f;
            }
        }
    }

    public void Release()
    {
        last_update_time = -1;
        isFoward = false;
        space_timer = 0.05f;
        alpha = 1f;
        m_clock = 0;
    }
}

/// <summary>A value driven from 0 to 1 over a duration, eased, once, looping or back and forth.</summary>
public sealed class Tweener
{
    public enum Method { Linear = 0, EaseIn = 1, EaseOut = 2, EaseInOut = 3, BounceIn = 4, BounceOut = 5 }
    public enum Style { Once = 0, Loop = 1, PingPong = 2 }

    public Method method = Method.Linear;
    public Style style = Style.Once;
    private float m_duration = 1f;
    private float m_amountPerDelta = 1f;
    private float m_factor;
    private float m_sign = 1f;
    public Action<float, bool>? OnUpdate;

    public float duration
    {
        get => m_duration;
        set
        {
            m_duration = value;
            m_amountPerDelta = value == 0 ? 1000f : MathF.Abs(1f / value);
        }
    }

    public float factor => m_factor;
    public float value => Sample(m_factor);

    public void Update(float delta)
    {
        if (m_duration == 0)
            m_factor = m_sign > 0 ? 1 : 0;
        else
            m_factor += m_sign * m_amountPerDelta * delta;
        bool finished = false;
        switch (style)
        {
            case Style.Loop:
                if (m_factor > 1)
                    m_factor -= MathF.Floor(m_factor);
                break;
            case Style.PingPong:
                if (m_factor > 1)
                {
                    m_factor = 1 - (m_factor - MathF.Floor(m_factor));
                    m_sign = -m_sign;
                }
                else if (m_factor < 0)
                {
                    m_factor = -m_factor;
                    m_factor -= MathF.Floor(m_factor);
                    m_sign = -m_sign;
                }
                break;
            default:
                finished = m_factor >= 1 || m_factor <= 0 && m_sign < 0;
                m_factor = Math.Clamp(m_factor, 0, 1);
                break;
        }
        OnUpdate?.Invoke(value, finished);
    }

    public float Sample(float f) => method switch
    {
        Method.EaseIn => 1 - MathF.Sin((1 - f) * MathF.PI / 2),
        Method.EaseOut => MathF.Sin(f * MathF.PI / 2),
        Method.EaseInOut => f - MathF.Sin(f * 2 * MathF.PI) / (2 * MathF.PI),
        Method.BounceIn => 1 - Bounce(1 - f),
        Method.BounceOut => Bounce(f),
        _ => f,
    };

    private static float Bounce(float v)
    {
        if (v < 0.363636f)
            return 7.5685f * v * v;
        if (v < 0.727272f)
            return 7.5625f * (v -= 0.545454f) * v + 0.75f;
        if (v < 0.90909f)
            return 7.5625f * (v -= 0.818181f) * v + 0.9375f;
        return 7.5625f * (v -= 0.954545f) * v + 0.984375f;
    }

    public void Reset()
    {
        m_factor = 0;
        m_sign = 1;
    }
}

/// <summary>A jittering node's movement: eased back and forth between the corners of its range, once a second.</summary>
public sealed class OffsetEffect
{
    public Vector2 offset;
    public float xMin = -5, yMin = -5, xMax = 5, yMax = 5;
    public float speed = 2.0f;
    public readonly Tweener tweener = new() { method = Tweener.Method.EaseInOut, style = Tweener.Style.PingPong, duration = 1.0f };

    public void Set(RectF range)
    {
        xMin = range.X;
        yMin = range.Y;
        xMax = range.XMax;
        yMax = range.YMax;
    }

    public void Update(float deltaTime)
    {
        tweener.Update(deltaTime);
        float v = tweener.value;
        offset = new Vector2(xMin + (xMax - xMin) * v, yMin + (yMax - yMin) * v);
    }

    public void Release()
    {
        tweener.Reset();
        offset = Vector2.Zero;
    }
}

/// <summary>
/// One group of the label's drawing: its quads, and what animates them (alpha for blinking, a
/// movement for jitter, the frames of a face, the growing width of animated lines).
/// </summary>
public sealed class RichDraw
{
    public DrawType type;
    public DrawKey key;
    public readonly List<Quad> quads = new();
    public readonly AlphaEffect alpha = new();
    public readonly OffsetEffect offset = new();

    // a face
    public Cartoon? cartoon;
    public RectF faceRect;
    public Color faceColor;
    public int frame;
    private float m_frameTimer;

    // animated lines: left point, width, height, colour, speed; the drawn width grows
    public readonly List<(Vector2 Left, float Width, float Height, Color Color, float Speed)> lines = new();
    private float m_lineTime;

    /// <summary>Set for a face that blinks or jitters (its type says it is a face).</summary>
    public bool blink, jitter;

    public bool Blinks => blink || type is DrawType.Alpha or DrawType.OffsetAndAlpha;
    public bool Jitters => jitter || type is DrawType.Offset or DrawType.OffsetAndAlpha;

    public void UpdateSelf(float deltaTime)
    {
        if (Blinks)
            alpha.Update(deltaTime);
        if (Jitters)
            offset.Update(deltaTime);
        if (type == DrawType.Cartoon && cartoon is { sprites.Length: > 0, fps: > 0 })
        {
            m_frameTimer += MathF.Min(deltaTime, 1f);
            float step = 1f / cartoon.fps;
            while (m_frameTimer > step)
            {
                m_frameTimer -= step;
                frame = (frame + 1) % cartoon.sprites.Length;
            }
        }
        if (type == DrawType.Outline)
            m_lineTime += deltaTime;
    }

    public void Render(UIDrawContext context, Color tint)
    {
        float a = Blinks ? alpha.alpha : 1f;
        var move = Jitters ? offset.offset : Vector2.Zero;
        foreach (var q in quads)
        {
            var c = q.Color * tint;
            c = c with { A = c.A * a };
            if (q.AxisAligned)
                context.DrawRect(q.Texture, q.Source, new RectF(q.BL.X + move.X, q.BL.Y + move.Y, q.TR.X - q.BL.X, q.TR.Y - q.BL.Y), c);
            else
                context.DrawQuad(q.Texture, q.Source, q.TL + move, q.TR + move, q.BR + move, q.BL + move, c);
        }
        if (type == DrawType.Cartoon && cartoon is { sprites.Length: > 0 })
        {
            var s = cartoon.sprites[Math.Clamp(frame, 0, cartoon.sprites.Length - 1)];
            if (s != null)
            {
                var c = faceColor * tint;
                context.DrawRect(s.Texture, s.Rect, faceRect with { X = faceRect.X + move.X, Y = faceRect.Y + move.Y }, c with { A = c.A * a });
            }
        }
        if (type == DrawType.Outline)
        {
            float time = m_lineTime;
            foreach (var l in lines)
            {
                float need = l.Speed > 0 ? l.Width / l.Speed : 0;
                float shown = need <= 0 || time >= need ? l.Width : l.Width * time / need;
                time = MathF.Max(0, time - need);
                if (shown > 0)
                    context.DrawRect(null, default, new RectF(l.Left.X + move.X, l.Left.Y + move.Y, shown, l.Height), (l.Color * tint) with { A = l.Color.A * tint.A * a });
                if (shown < l.Width)
                    break;
            }
        }
    }

    /// <summary>The current face frame's sprite (for tests and pickers).</summary>
    public Sprite? CurrentFrame => cartoon is { sprites.Length: > 0 } ? cartoon.sprites[Math.Clamp(frame, 0, cartoon.sprites.Length - 1)] : null;

    /// <summary>Drops the quads but keeps the animation where it is (a redraw on hover).</summary>
    public void ClearGeometry()
    {
        quads.Clear();
        lines.Clear();
    }

    public void Release()
    {
        ClearGeometry();
        alpha.Release();
        offset.Release();
        cartoon = null;
        blink = jitter = false;
        frame = 0;
        m_frameTimer = 0;
        m_lineTime = 0;
    }
}

/// <summary>Makes draw objects and takes them back, so a relayout does not allocate new ones.</summary>
public static class DrawFactory
{
    [ThreadStatic] private static Stack<RichDraw>? s_free;

    public static RichDraw Create(DrawType type, in DrawKey key)
    {
        var d = (s_free ??= new()).Count > 0 ? s_free.Pop() : new RichDraw();
        d.type = type;
        d.key = key;
        return d;
    }

    public static void Free(RichDraw draw)
    {
        draw.Release();
        if ((s_free ??= new()).Count < 256)
            s_free.Push(draw);
    }
}
