using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// How a burning area shows itself: a bright rim along its loop pops in (scaling 0.8 to 1 about
/// the loop's middle while it flashes from white to orange, 0.12 s), and the fill and the rim
/// fade out over the area's last 0.4 s, so its end is seen coming without blinking.
/// </summary>
public class AreaLook : Component
{
    public const string RIM_NAME = "rim";
    public const float POP_TIME = 0.12f;
    public const float POP_FROM = 0.8f;
    public const float FADE_TIME = 0.4f;

    public Color rimColor = Color.FromBytes(0xFF, 0x9A, 0x3C);
    public float rimWidth = 0.14f;

    protected FirePoly? m_poly;
    protected LineRenderer? m_rim;
    protected MeshRenderer? m_fill;
    private float m_fillAlpha = -1f;
    private float m_shownBorn = float.NaN;

    /// <summary>The rim's scale and whiteness (1 white … 0 its colour) and the area's opacity (1 … 0) at an age.</summary>
    public static (float Scale, float White, float Alpha) Look(float age, float life)
    {
        float pop = Math.Clamp(age / POP_TIME, 0f, 1f);
        float left = life - age;
        float alpha = left >= FADE_TIME ? 1f : Math.Clamp(left / FADE_TIME, 0f, 1f);
        return (POP_FROM + (1f - POP_FROM) * pop, 1f - pop, alpha);
    }

    protected override void FirstFrameStep()
    {
        m_poly = GetComponent<FirePoly>();
        m_fill = GetComponent<MeshRenderer>();
        if (m_fillAlpha < 0 && m_fill?.SharedMaterial is { } m)
            m_fillAlpha = m.Color.A;
        if (m_rim == null)
        {
            var rim = new SceneObject(RIM_NAME, Node);
            m_rim = rim.AddComponent<LineRenderer>();
            m_rim.UseWorldSpace = false;
            m_rim.Loop = true;
            m_rim.StartWidth = m_rim.EndWidth = rimWidth;
            m_rim.Alignment = LineAlignment.Flat;
            m_rim.Material = new Material("burn_rim", rimColor, ShaderKind.Additive);
        }
    }

    protected override void AfterFrameStep()
    {
        if (m_poly == null || m_rim == null)
            return;
        var outline = m_poly.Outline;
        if (m_poly.Mesh == null || outline.Count < 3)
        {
            m_rim.PositionCount = 0;
            return;
        }
        if (m_poly.BornTime != m_shownBorn)
            Place(outline);
        var (scale, white, alpha) = Look(Time.GameTime - m_poly.BornTime, m_poly.aliveTime);
        m_rim.Node.LocalScale = new Vector3(scale);
        var c = Color.Lerp(rimColor, Color.White, white);
        m_rim.StartColor = m_rim.EndColor = new Color(c.R, c.G, c.B, alpha);
        if (m_fill?.Material is { } fill && m_fillAlpha >= 0)
            fill.Color = new Color(fill.Color.R, fill.Color.G, fill.Color.B, m_fillAlpha * alpha);
    }

    // the rim's node sits in the loop's middle so that it pops about it
    private void Place(IReadOnlyList<Vector3> outline)
    {
        m_shownBorn = m_poly!.BornTime;
        var mid = Vector3.Zero;
        foreach (var p in outline)
            mid += p;
        mid /= outline.Count;
        m_rim!.Node.LocalPosition = new Vector3(mid.X, 0.03f, mid.Z);
        m_rim.PositionCount = outline.Count;
        for (int i = 0; i < outline.Count; i++)
        {
            var p = outline[i] - mid;
            m_rim.SetPosition(i, new Vector3(p.X, 0, p.Z));
        }
    }
}
