using System.Numerics;
using Vorn.Engine;

namespace Vorn.Game.Tests;

/// <summary>
/// A player made of a few rules, steering through the real input: it presses on the joystick's
/// knob (or the draw pad) with the mouse and drags, like a person would. It runs at the monster
/// nearest to it and circles it at loop size until it dies, then takes the next; the flame trail
/// closes a loop on every lap. <see cref="Idle"/> makes it stand still (the level is then lost);
/// <see cref="Circle"/> makes it the naive player that runs one fixed circle whatever happens.
/// </summary>
internal sealed class LevelBot
{
    private const string HUD = "HudWindow(Clone)";
    public const float LOOP_RADIUS = 1.45f;

    private readonly Action<Vector2> m_move;
    private readonly Action<bool> m_hold;
    private Monster? m_target;
    private bool m_pressed;
    private Vector2 m_press;
    private Vector2 m_pointer;
    private int m_side = 1;
    private int m_frame;

    public LevelBot(HeadlessPlatform platform) : this(platform.MoveMouse, down => platform.SetMouseButton(MouseButton.Left, down)) { }

    /// <summary>A bot on any pointer: <paramref name="move"/> places it, <paramref name="press"/> holds or lets go of the button.</summary>
    public LevelBot(Action<Vector2> move, Action<bool> press)
    {
        m_move = move;
        m_hold = press;
    }

    public bool Idle { get; init; }
    /// <summary>Runs a fixed circle of the loop radius, ignoring the monsters.</summary>
    public bool Circle { get; init; }
    /// <summary>Which way it circles: 1 anticlockwise, -1 clockwise.</summary>
    public int Side { get => m_side; init => m_side = value >= 0 ? 1 : -1; }

    /// <summary>Sets the next frame's input from the level as it stands.</summary>
    public void Step()
    {
        var level = LevelMgr.Instance;
        var hero = level?.Player;
        if (Idle || level == null || hero == null || level.IsGameOver || !LevelSession.IsActive)
        {
            Release();
            return;
        }
        if (Circle)
        {
            // the hero's speed over the radius is the turn rate of its heading
            float a = m_side * m_frame++ / 60f * hero.moveSpeed / LOOP_RADIUS;
            Steer(new Vector2(MathF.Cos(a), MathF.Sin(a)));
            return;
        }
        var h = hero.Node.Position;
        if (m_target is not { IsAlive: true } || m_target.SceneObject.IsDestroyed)
            m_target = Nearest(h);
        if (m_target == null)
        {
            Release();
            return;
        }
        var t = m_target.Node.Position;
        var v = new Vector2(h.X - t.X, h.Z - t.Z);
        float r = v.Length();
        // a long reach asks for a wider circle, as long as the trail still closes it
        float loop = Math.Clamp(m_target.atkRange + 0.45f, LOOP_RADIUS, 1.85f);
        Vector2 dir;
        if (r < 1e-3f)
            dir = Vector2.UnitX;
        else if (r > loop * 2.2f)
            dir = Towards(h, t, -v / r);
        else
        {
            var radial = v / r;
            var tangent = new Vector2(-radial.Y, radial.X) * m_side;
            dir = Vector2.Normalize(tangent + radial * (loop - r) * 1.5f);
        }
        Steer(dir);
    }

    private readonly List<Vector3> m_corners = new();

    // round walls and pillars: the way to the first corner of the surface's path, when it has one
    private Vector2 Towards(Vector3 from, Vector3 to, Vector2 straight)
    {
        if (!NavMesh.CalculatePath(from, to, m_corners) || m_corners.Count < 2)
            return straight;
        var c = m_corners[1] - from;
        var d = new Vector2(c.X, c.Z);
        return d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : straight;
    }

    private static Monster? Nearest(Vector3 h)
    {
        Monster? best = null;
        float bestD = float.MaxValue;
        foreach (var m in SceneObject.FindObjectsOfType<Monster>())
        {
            if (!m.IsAlive)
                continue;
            float d = Vector3.DistanceSquared(m.Node.Position, h);
            if (d < bestD)
            {
                bestD = d;
                best = m;
            }
        }
        return best;
    }

    // input x is screen right, y is screen up; the pointer's y grows downwards
    private void Steer(Vector2 dir)
    {
        var hud = SceneObject.Find(HUD)?.Node;
        var pad = hud?.Find("DrawPad");
        bool draw = pad != null && pad.SceneObject.ActiveInHierarchy;
        var area = draw ? pad : hud?.Find("JoystickArea/Joystick");
        if (area?.SceneObject.GetComponent<UIRect>() is not { } rect)
            return;
        if (!m_pressed)
        {
            var box = rect.ScreenRect;
            m_press = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
            m_pointer = m_press;
            m_move(m_pointer);
            m_hold(true);
            m_pressed = true;
            return;
        }
        var screenDir = new Vector2(dir.X, -dir.Y);
        if (draw)
        {
            // the pen follows the pointer: keep it moving the way to go, and start again from the
            // pad's middle before it reaches the border
            var box = pad!.SceneObject.GetComponent<UIRect>()!.ScreenRect;
            var next = m_pointer + screenDir * 7f;
            if (MathF.Abs(next.X - m_press.X) > box.Width * 0.35f || MathF.Abs(next.Y - m_press.Y) > box.Height * 0.35f)
            {
                Release();
                return;
            }
            m_pointer = next;
        }
        else
        {
            m_pointer = m_press + screenDir * 60f;
        }
        m_move(m_pointer);
    }

    private void Release()
    {
        if (!m_pressed)
            return;
        m_pressed = false;
        m_hold(false);
    }
}
