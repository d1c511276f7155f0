/*
 * Builds the mesh that FirePoly uses for a burning area. Build drops repeated points, closes the
 * ring, lets NetTopologySuite check and triangulate it in two dimensions, then rotates the corners
 * back and adds normals and texture coordinates. Every failure it foresees comes back as null with
 * a reason in error, which FirePoly.Init logs before refusing the loop. No state is kept between
 * calls except the geometry factory.
 */
using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Triangulate.Polygon;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Turns a closed outline on a plane into a mesh by constrained Delaunay triangulation: the
/// outline is rotated into the x–y plane, triangulated, and rotated back.
/// </summary>
public static class Poly2Mesh
{
    private static readonly GeometryFactory s_factory = new();

    /// <summary>
    /// The triangulated outline (points in order, the polygon's normal given), or null when the
    /// outline has fewer than 3 distinct points or crosses itself; <paramref name="error"/> says why.
    /// </summary>
    public static Mesh? Build(IReadOnlyList<Vector3> outline, Vector3 normal, string name, out string? error)
    {
        error = null;
        if (outline.Count < 3)
        {
            error = "fewer than 3 points";
            return null;
        }
        // RotationBetween reads the dot product as a cosine, so the normal must have length 1; a
        // zero normal falls back to straight up.
        var n = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
        var toPlane = RotationBetween(n, Vector3.UnitZ);
        var coords = new List<Coordinate>(outline.Count + 1);
        foreach (var p in outline)
        {
            // For an upward normal this is a quarter turn about x, so (2, 0, 3) becomes (2, -3).
            // Only X and Y are kept, which flattens any height along the normal.
            var q = Vector3.Transform(p, toPlane);
            var c = new Coordinate(q.X, q.Y);
            if (coords.Count == 0 || !coords[^1].Equals2D(c))
                coords.Add(c);
        }
        if (coords.Count > 1 && coords[0].Equals2D(coords[^1]))
            coords.RemoveAt(coords.Count - 1);
        if (coords.Count < 3)
        {
            error = "fewer than 3 distinct points";
            return null;
        }
        // A polygon ring must end on its first point. A closing duplicate was removed above, so
        // the count of 3 covers distinct corners only.
        coords.Add(coords[0].Copy());
        Polygon polygon;
        try
        {
            polygon = s_factory.CreatePolygon(coords.ToArray());
        }
        catch (ArgumentException e)
        {
            error = e.Message;
            return null;
        }
        if (!polygon.IsValid || polygon.Area <= 0)
        {
            error = "the outline crosses itself";
            return null;
        }
        Geometry triangles;
        try
        {
            triangles = ConstrainedDelaunayTriangulator.Triangulate(polygon);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NetTopologySuite.Geometries.TopologyException)
        {
            error = e.Message;
            return null;
        }
        var back = Quaternion.Inverse(toPlane);
        var positions = new List<Vector3>();
        var indices = new List<int>();
        var index = new Dictionary<(double, double), int>();
        for (int t = 0; t < triangles.NumGeometries; t++)
        {
            var tri = triangles.GetGeometryN(t).Coordinates;
            if (tri.Length < 3)
                continue;
            // wind every triangle the same way, counter-clockwise seen along the normal
            var a = tri[0];
            var b = tri[1];
            var c = tri[2];
            // Twice the signed area: (0,0), (0,1), (1,0) gives -1, so b and c are swapped and the
            // triangle turns counter-clockwise.
            double cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (cross < 0)
                (b, c) = (c, b);
            foreach (var v in new[] { a, b, c })
            {
                // Corners with exactly equal coordinates share one vertex, so a square cut into
                // two triangles has 4 positions and 6 indices.
                if (!index.TryGetValue((v.X, v.Y), out int i))
                {
                    i = positions.Count;
                    index[(v.X, v.Y)] = i;
                    // Z is 0 here, so the mesh lies in the plane through the origin. The outline
                    // should therefore be relative to a point on its plane, as FirePoly passes it.
                    positions.Add(Vector3.Transform(new Vector3((float)v.X, (float)v.Y, 0), back));
                }
                indices.Add(i);
            }
        }
        if (indices.Count == 0)
        {
            error = "the triangulation gave no triangles";
            return null;
        }
        var mesh = new Mesh(name);
        var normals = new Vector3[positions.Count];
        var uvs = new Vector2[positions.Count];
        var env = polygon.EnvelopeInternal;
        for (int i = 0; i < positions.Count; i++)
        {
            normals[i] = n;
            var q = Vector3.Transform(positions[i], toPlane);
            // Stretches the outline's bounding box over 0 to 1: with MinX -1 and width 4, x = 1
            // gives 0.5.
            uvs[i] = new Vector2(env.Width > 0 ? (float)((q.X - env.MinX) / env.Width) : 0, env.Height > 0 ? (float)((q.Y - env.MinY) / env.Height) : 0);
        }
        mesh.Set(positions.ToArray(), indices.ToArray(), normals, uvs);
        mesh.RecalculateBounds();
        return mesh;
    }

    // the shortest rotation taking direction a to direction b
    private static Quaternion RotationBetween(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(a, b);
        // Nearly parallel directions have a cross product near zero, which cannot be normalized
        // into an axis.
        if (d > 0.999999f)
            return Quaternion.Identity;
        // A half turn about x works only because b is the z axis here; another b would need an
        // axis perpendicular to it.
        if (d < -0.999999f)
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }
}
