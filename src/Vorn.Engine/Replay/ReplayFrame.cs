using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The input of one recorded frame as the engine saw it: the frame's length, the pointer (in screen
/// pixels, on a 1/16 pixel grid), mouse buttons and held keys as bit sets, scroll, touches, and the
/// focus and pause changes of the frame.
/// </summary>
public struct ReplayFrame
{
    public float DeltaTime;
    public Vector2 Pointer;
    /// <summary>Bit i set while mouse button i is held.</summary>
    public byte Buttons;
    /// <summary>Bit k set while the key of value k is held.</summary>
    public UInt128 Keys;
    public float Scroll;
    public Touch[]? Touches;
    public ApplicationEvent[]? Events;

    /// <summary>The grid pointer positions are kept on: small enough to be exact, coarse enough to be stored as integers.</summary>
    public const float POINTER_STEP = 1f / 16f;

    public static float Quantise(float v) => MathF.Round(v / POINTER_STEP) * POINTER_STEP;
    public static Vector2 Quantise(Vector2 v) => new(Quantise(v.X), Quantise(v.Y));

    /// <summary>The frame's input as the platform filled it (the pointer put on the grid).</summary>
    public static ReplayFrame From(InputState input, float dt, List<ApplicationEvent> events)
    {
        var f = new ReplayFrame { DeltaTime = dt, Pointer = Quantise(input.MousePosition), Scroll = input.ScrollDelta };
        for (int b = 0; b < 3; b++)
            if (input.GetMouseButton((MouseButton)b))
                f.Buttons |= (byte)(1 << b);
        f.Keys = KeysOf(input);
        if (input.Touches.Count > 0)
        {
            f.Touches = new Touch[Math.Min(input.Touches.Count, ReplayWriter.MAX_TOUCHES)];
            for (int i = 0; i < f.Touches.Length; i++)
            {
                var t = input.Touches[i];
                t.Position = Quantise(t.Position);
                t.DeltaPosition = Quantise(t.DeltaPosition);
                f.Touches[i] = t;
            }
        }
        foreach (var e in events)
            if (e.Kind != ApplicationEventKind.Quit)
                f.Events = [.. f.Events ?? [], e];
        return f;
    }

    public static UInt128 KeysOf(InputState input)
    {
        UInt128 keys = 0;
        foreach (Key k in s_keys)
            if (input.GetKey(k))
                keys |= UInt128.One << (int)k;
        return keys;
    }

    /// <summary>Writes this frame into the engine's input (the state the platform would have filled).</summary>
    public readonly void Apply(InputState input, List<ApplicationEvent> events)
    {
        input.MousePosition = Pointer;
        input.ScrollDelta = Scroll;
        for (int b = 0; b < 3; b++)
            input.SetButton((MouseButton)b, (Buttons & (1 << b)) != 0);
        foreach (Key k in s_keys)
            input.SetKey(k, (Keys & (UInt128.One << (int)k)) != 0);
        input.Touches.Clear();
        if (Touches != null)
            input.Touches.AddRange(Touches);
        if (Events != null)
            events.AddRange(Events);
    }

    private static readonly Key[] s_keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
}
