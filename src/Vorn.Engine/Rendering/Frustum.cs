using System.Numerics;

namespace Vorn.Engine;

/// <summary>The six planes of a view, taken from its view-projection matrix (row vectors, depth −1..1).</summary>
public readonly struct Frustum
{
    private readonly Vector4 m_left, m_right, m_bottom, m_top, m_near, m_far;

    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        m_left = c4 + c1;
        m_right = c4 - c1;
        m_bottom = c4 + c2;
        m_top = c4 - c2;
        m_near = c4 + c3;
        m_far = c4 - c3;
    }

    public bool Intersects(in Bounds b) =>
        Inside(m_left, b) && Inside(m_right, b) && Inside(m_bottom, b) && Inside(m_top, b) && Inside(m_near, b) && Inside(m_far, b);

    // the box is outside when even its corner furthest along the plane's normal is behind the plane
    private static bool Inside(Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        return Vector3.Dot(n, b.Center) + Vector3.Dot(Vector3.Abs(n), b.Extents) + p.W >= 0;
    }
}
