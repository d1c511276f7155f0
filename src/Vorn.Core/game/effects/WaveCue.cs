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
    public static readonly Color COLOR = Color.FromBytes(0xFF, 0xE2, 0x7A, 0xE0);

    private float m_age;
    private SceneObject? m_level;
    private MeshRenderer? m_renderer;

    /// <summary>Seconds since the ring showed.</summary>
    public float Age => m_age;

    /// <summary>Shows a ring at a joining monster's place, for the level under <paramref name="level"/>.</summary>
    public static WaveCue Show(SceneObject level, Vector3 at)
    {
        var obj = new SceneObject(NAME);
        obj.Node.Position = new Vector3(at.X, at.Y + 0.02f, at.Z);
        var shape = obj.AddComponent<ShapeMesh>();
        shape.shape = EnumShape.kRing;
        shape.shader = ShaderKind.Additive;
        shape.color = COLOR;
        shape.segments = 24;
        var cue = obj.AddComponent<WaveCue>();
        cue.m_level = level;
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
        m_renderer ??= GetComponent<MeshRenderer>();
        if (m_renderer?.Material is { } m)
            m.Color = new Color(COLOR.R, COLOR.G, COLOR.B, COLOR.A * alpha);
    }
}
