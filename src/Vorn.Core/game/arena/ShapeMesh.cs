/*
 * Builds simple meshes in code and hands them to the node's renderer once, when the component is
 * created. CreateStep asks Unit for a shape one unit across, then Scaled makes this component's
 * own copy stretched to the wanted size. Unit fills position and index lists through one builder
 * per shape and keeps the result in a static cache shared by all components, so cached meshes must
 * never be changed in place. The fields are read only during creation; changing them later has no
 * effect here.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn;

public enum EnumShape { kBox = 0, kSphere = 1, kCylinder = 2, kCone = 3, kDisc = 4, kRing = 5 }

/// <summary>
/// A simple generated shape drawn by the node's mesh renderer (added when missing), for content
/// that has no model: a box, sphere, cylinder, cone, flat disc or flat ring (a fifth of its radius
/// wide) of the given size. The renderer's
/// own material stands; without one it gets <see cref="color"/>.
/// </summary>
public class ShapeMesh : Component
{
    public EnumShape shape = EnumShape.kBox;
    /// <summary>
    /// Full extents, not half: a cylinder with (2, 3, 2) has radius 1 and height 3.
    /// </summary>
    public Vector3 size = Vector3.One;
    public Color color = Color.White;
    public ShaderKind shader = ShaderKind.Lit;
    /// <summary>
    /// Clamped to 3..64 when used, so 0 gives 3 and 200 gives 64; a box ignores it.
    /// </summary>
    public int segments = 16;

    /// <summary>
    /// Keyed by the clamped segment count, which bounds the number of entries; they stay for the
    /// life of the process.
    /// </summary>
    private static readonly Dictionary<(EnumShape, int), Mesh> s_unit = new();

    protected override void CreateStep()
    {
        var r = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        r.Mesh = Scaled(Unit(shape, Math.Clamp(segments, 3, 64)), size);
        // An existing material wins, and then both color and shader are ignored.
        r.SharedMaterial ??= new Material(Name, color, shader);
    }

    private static Mesh Scaled(Mesh unit, Vector3 s)
    {
        // The clone keeps the cached unit mesh intact for other components of the same shape.
        var m = unit.Clone(unit.Name);
        var p = new Vector3[m.VertexCount];
        for (int i = 0; i < p.Length; i++)
            p[i] = unit.Positions[i] * s;
        m.Set(p, unit.Indices.AsSpan(0, unit.IndexCount), unit.Normals.AsSpan(0, unit.VertexCount), unit.UVs.AsSpan(0, unit.VertexCount));
        m.RecalculateBounds();
        return m;
    }

    // shapes one unit across, standing on y = 0 (a disc lies on it)
    private static Mesh Unit(EnumShape shape, int seg)
    {
        if (s_unit.TryGetValue((shape, seg), out var m))
            return m;
        var pos = new List<Vector3>();
        var idx = new List<int>();
        switch (shape)
        {
            case EnumShape.kBox:
                Box(pos, idx);
                break;
            case EnumShape.kSphere:
                Sphere(pos, idx, seg);
                break;
            case EnumShape.kCylinder:
                Lathe(pos, idx, seg, 0.5f, 0.5f);
                break;
            case EnumShape.kCone:
                Lathe(pos, idx, seg, 0.5f, 0f);
                break;
            case EnumShape.kRing:
                // With the outer radius of 0.5, an inner radius of 0.4 leaves a band 0.1 wide
                // before scaling.
                Ring(pos, idx, seg, 0.4f);
                break;
            // Also catches values outside the enum, which become discs.
            default:
                Disc(pos, idx, seg);
                break;
        }
        m = new Mesh(shape.ToString());
        m.Set(pos.ToArray(), idx.ToArray());
        m.RecalculateNormals();
        m.RecalculateBounds();
        s_unit[(shape, seg)] = m;
        return m;
    }

    /// <summary>
    /// Adds triangles a-b-c and a-c-d with four vertices of its own. Since neighbouring quads share
    /// none, their edges can stay hard when normals are computed. Corner order decides which side
    /// faces out.
    /// </summary>
    private static void Quad(List<Vector3> p, List<int> i, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        int o = p.Count;
        p.Add(a); p.Add(b); p.Add(c); p.Add(d);
        i.Add(o); i.Add(o + 1); i.Add(o + 2);
        i.Add(o); i.Add(o + 2); i.Add(o + 3);
    }

    private static void Box(List<Vector3> p, List<int> i)
    {
        const float h = 0.5f;
        // Raises y by half a unit so that the box spans 0 to 1 instead of being centred on the
        // origin.
        Vector3 V(float x, float y, float z) => new(x, y + h, z);
        Quad(p, i, V(-h, -h, h), V(h, -h, h), V(h, h, h), V(-h, h, h));
        Quad(p, i, V(h, -h, -h), V(-h, -h, -h), V(-h, h, -h), V(h, h, -h));
        Quad(p, i, V(-h, h, h), V(h, h, h), V(h, h, -h), V(-h, h, -h));
        Quad(p, i, V(-h, -h, -h), V(h, -h, -h), V(h, -h, h), V(-h, -h, h));
        Quad(p, i, V(h, -h, h), V(h, -h, -h), V(h, h, -h), V(h, h, h));
        Quad(p, i, V(-h, -h, -h), V(-h, -h, h), V(-h, h, h), V(-h, h, -h));
    }

    private static void Sphere(List<Vector3> p, List<int> i, int seg)
    {
        // Half as many bands as segments, but at least 3 so that low counts keep some volume: 16
        // segments give 8 bands, 3 give 3.
        int rings = Math.Max(3, seg / 2);
        for (int r = 0; r <= rings; r++)
        {
            float v = MathF.PI * r / rings;
            // The last column repeats the first, so a row holds seg + 1 vertices and s + 1 below
            // needs no wrapping.
            for (int s = 0; s <= seg; s++)
            {
                float u = 2 * MathF.PI * s / seg;
                p.Add(new Vector3(MathF.Sin(v) * MathF.Cos(u) * 0.5f, 0.5f + MathF.Cos(v) * 0.5f, MathF.Sin(v) * MathF.Sin(u) * 0.5f));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < seg; s++)
            {
                // b lies directly under a, one row down. The indices count from 0, so the lists
                // must be empty on entry.
                int a = r * (seg + 1) + s, b = a + seg + 1;
                i.Add(a); i.Add(a + 1); i.Add(b);
                i.Add(b); i.Add(a + 1); i.Add(b + 1);
            }
    }

    /// <summary>
    /// Each segment adds a side quad and a triangle for each cap. A top radius of 0 makes a cone:
    /// the quad's upper corners meet at the tip and the top cap has no area.
    /// </summary>
    private static void Lathe(List<Vector3> p, List<int> i, int seg, float bottom, float top)
    {
        for (int s = 0; s < seg; s++)
        {
            float a0 = 2 * MathF.PI * s / seg, a1 = 2 * MathF.PI * (s + 1) / seg;
            Vector3 R(float a, float r, float y) => new(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            Quad(p, i, R(a0, bottom, 0), R(a0, top, 1), R(a1, top, 1), R(a1, bottom, 0));
            int o = p.Count;
            p.Add(new Vector3(0, 1, 0)); p.Add(R(a1, top, 1)); p.Add(R(a0, top, 1));
            p.Add(new Vector3(0, 0, 0)); p.Add(R(a0, bottom, 0)); p.Add(R(a1, bottom, 0));
            for (int k = 0; k < 6; k++)
                i.Add(o + k);
        }
    }

    private static void Ring(List<Vector3> p, List<int> i, int seg, float inner)
    {
        for (int s = 0; s < seg; s++)
        {
            float a0 = 2 * MathF.PI * s / seg, a1 = 2 * MathF.PI * (s + 1) / seg;
            Vector3 R(float a, float r) => new(MathF.Cos(a) * r, 0.01f, MathF.Sin(a) * r);
            Quad(p, i, R(a0, inner), R(a0, 0.5f), R(a1, 0.5f), R(a1, inner));
        }
    }

    private static void Disc(List<Vector3> p, List<int> i, int seg)
    {
        // Vertex 0 is the centre and the rim starts at 1, which also requires empty lists. The
        // small height, multiplied by size.Y, keeps the disc from coinciding with a floor at y =
        // 0.
        p.Add(new Vector3(0, 0.01f, 0));
        for (int s = 0; s <= seg; s++)
        {
            float a = 2 * MathF.PI * s / seg;
            p.Add(new Vector3(MathF.Cos(a) * 0.5f, 0.01f, MathF.Sin(a) * 0.5f));
        }
        for (int s = 1; s <= seg; s++)
        {
            // With 16 segments the last triangle is 0, 17, 16, where 17 repeats the first rim
            // point and closes the circle.
            i.Add(0); i.Add(s + 1); i.Add(s);
        }
    }
}
