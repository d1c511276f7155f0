using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A box that agents walk around: its footprint (the box seen from above, as the node places,
/// turns and scales it) is cut out of the surface when a <see cref="NavMeshSurface"/> above it bakes.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    /// <summary>The footprint on the floor: the convex outline of the box's corners in (x, z).</summary>
    public Vector2[] Footprint()
    {
        var m = Node.LocalToWorld;
        var h = Vector3.Abs(Size) * 0.5f;
        Span<Vector2> pts = stackalloc Vector2[8];
        int k = 0;
        for (int i = 0; i < 8; i++)
        {
            var local = Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var w = Vector3.Transform(local, m);
            pts[k++] = new Vector2(w.X, w.Z);
        }
        return ConvexHull(pts);
    }

    // monotone chain; collinear points dropped, counter-clockwise
    internal static Vector2[] ConvexHull(Span<Vector2> pts)
    {
        pts.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new Vector2[pts.Length * 2];
        int n = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            while (n >= 2 && NavMeshBuilder.Cross(hull[n - 1] - hull[n - 2], pts[i] - hull[n - 2]) <= 0)
                n--;
            hull[n++] = pts[i];
        }
        for (int i = pts.Length - 2, lower = n + 1; i >= 0; i--)
        {
            while (n >= lower && NavMeshBuilder.Cross(hull[n - 1] - hull[n - 2], pts[i] - hull[n - 2]) <= 0)
                n--;
            hull[n++] = pts[i];
        }
        return hull[..Math.Max(0, n - 1)];
    }
}
