using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The convex hull of a mesh's vertices. A flat mesh (a burning area's outline) becomes a prism
/// <see cref="FlatThickness"/> thick around its plane, so that shapes standing on it overlap it.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Always treated as convex; kept so content written for either form loads.</summary>
    public bool Convex = true;

    /// <summary>Thickness given to a mesh whose vertices all lie in one plane.</summary>
    public float FlatThickness = 1f;

    private Vector3[] m_points = [];
    private Vector3[] m_world = [];
    private int m_meshVersion;
    private float m_thicknessUsed = float.NaN;
    [SerializeField] private Vector3[] m_source = [];

    /// <summary>The vertices the hull is built from (local space); null or empty clears the shape. Points that are not numbers are left out.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices)
    {
        int finite = 0;
        foreach (var v in vertices)
            if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z))
                finite++;
        var source = new Vector3[finite];
        int k = 0;
        foreach (var v in vertices)
            if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z))
                source[k++] = v;
        m_source = source;
        m_meshVersion++;
        m_thicknessUsed = float.NaN;
        Rebuild();
    }

    /// <summary>The local vertices the collider was given.</summary>
    public ReadOnlySpan<Vector3> Vertices => m_source;

    private void Rebuild()
    {
        m_thicknessUsed = FlatThickness;
        var src = m_source;
        if (src.Length == 0)
        {
            m_points = [];
            m_world = [];
            return;
        }
        var n = FlatNormal(src);
        if (n == Vector3.Zero)
            m_points = src;
        else
        {
            var h = n * (FlatThickness * 0.5f);
            m_points = new Vector3[src.Length * 2];
            for (int i = 0; i < src.Length; i++)
            {
                m_points[2 * i] = src[i] + h;
                m_points[2 * i + 1] = src[i] - h;
            }
        }
        m_world = new Vector3[m_points.Length];
    }

    internal override ShapeStamp Stamp() => new(new Vector4(Center, FlatThickness), new Vector4(m_meshVersion, 0, 0, 0));

    internal override void BuildWorldShape(in Matrix4x4 world, ref WorldShape shape)
    {
        if (m_thicknessUsed != FlatThickness)
            Rebuild();
        shape.Kind = ShapeKind.Hull;
        var pts = m_world;
        var c = Vector3.Zero;
        for (int i = 0; i < pts.Length; i++)
        {
            pts[i] = Vector3.Transform(m_points[i], world);
            c += pts[i];
        }
        shape.Points = pts;
        shape.Center = pts.Length > 0 ? c / pts.Length : Vector3.Transform(Center, world);
    }

    // the unit normal of the plane holding every point, or zero when the points span a volume
    // (or are too few to say: a line or a point gets no thickness)
    internal static Vector3 FlatNormal(ReadOnlySpan<Vector3> p)
    {
        var a = p[0];
        int bi = 0;
        float best = 0;
        for (int i = 1; i < p.Length; i++)
        {
            float d = Vector3.DistanceSquared(p[i], a);
            if (d > best) { best = d; bi = i; }
        }
        if (best < 1e-12f)
            return Vector3.Zero;
        var ab = p[bi] - a;
        Vector3 n = Vector3.Zero;
        float bestN = 0;
        for (int i = 1; i < p.Length; i++)
        {
            var c = Vector3.Cross(ab, p[i] - a);
            float l = c.LengthSquared();
            if (l > bestN) { bestN = l; n = c; }
        }
        if (bestN < 1e-12f * best * best)
            return Vector3.Zero;
        n = Vector3.Normalize(n);
        float size = MathF.Sqrt(best);
        foreach (var q in p)
            if (MathF.Abs(Vector3.Dot(q - a, n)) > 1e-4f * MathF.Max(1f, size))
                return Vector3.Zero;
        return n;
    }
}
