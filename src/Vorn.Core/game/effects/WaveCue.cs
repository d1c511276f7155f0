using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Where a wave's monster joins the level: a bright ring on the floor that grows from under the
/// monster and fades out over 0.6 s of play, so a player sees where the newcomers stand. With
/// "reduce motion" it keeps its size and only fades. The ring stands beside the level, not in
/// it: it is how the level looks, so it leaves the level's nodes (and its state) as they are, and
/// it goes when its level goes.
/// </summary>
public class WaveCue : Component
{
    public const string NAME = "wave_cue";
    public const float SECONDS = 0.6f;
    /// <summary>The ring's width across at its start and at its end (a slime is 0.9 across).</summary>
    public const float FROM = 0.6f, TO = 2.2f;
    public static readonly Color COLOR = Color.FromBytes(0xFF, 0xC8, 0x3D);

    private float m_age;
    private SceneObject? m_level;
    /// <summary>Points round the ring, and its line's width.</summary>
    public const int POINTS = 32;
    public const float WIDTH = 0.14f;
    private LineRenderer? m_ring;

    /// <summary>Seconds since the ring showed.</summary>
    public float Age => m_age;

    /// <summary>Shows a ring at a joining monster's place, for the level under <paramref name="level"/>.</summary>
    public static WaveCue Show(SceneObject level, Vector3 at)
    {
        var obj = new SceneObject(NAME);
        obj.Node.Position = new Vector3(at.X, at.Y + 0.02f, at.Z);
        var ring = obj.AddComponent<LineRenderer>();
        ring.UseWorldSpace = false;
        ring.Loop = true;
        ring.StartWidth = ring.EndWidth = WIDTH;
        ring.Alignment = LineAlignment.Flat;
        ring.Material = new Material(NAME, Color.White, ShaderKind.Additive);
        // a circle one unit across; the node's scale sets its size
        ring.PositionCount = POINTS;
        for (int i = 0; i < POINTS; i++)
        {
            float a = 2 * MathF.PI * i / POINTS;
            ring.SetPosition(i, new Vector3(MathF.Cos(a) * 0.5f, 0, MathF.Sin(a) * 0.5f));
        }
        var cue = obj.AddComponent<WaveCue>();
        cue.m_level = level;
        cue.m_ring = ring;
        cue.Look();
        return cue;
    }

    /// <summary>The ring's width across and its opacity (1 … 0) at an age.</summary>
    public static (float Size, float Alpha) At(float age, bool reduceMotion)
    {
        float k = Math.Clamp(age / SECONDS, 0f, 1f);
        float grow = 1f - (1f - k) * (1f - k);
        return (reduceMotion ? TO * 0.7f : FROM + (TO - FROM) * grow, 1f - k);
    }

    protected override void FrameStep()
    {
        m_age += Time.DeltaTime;
        if (m_age >= SECONDS || m_level == null || m_level.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Look();
    }

    private void Look()
    {
        var (size, alpha) = At(m_age, GameFeel.ReduceMotion);
        Node.LocalScale = new Vector3(size, 1f, size);
        if (m_ring != null)
            m_ring.StartColor = m_ring.EndColor = new Color(COLOR.R, COLOR.G, COLOR.B, COLOR.A * alpha);
    }
}
