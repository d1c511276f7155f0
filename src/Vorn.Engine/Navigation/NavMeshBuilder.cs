using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Buffer;
using NetTopologySuite.Operation.Union;
using NetTopologySuite.Triangulate.Polygon;

namespace Vorn.Engine;

/// <summary>
/// Bakes a navigation surface from a level's walkable floor: the floor outline shrunk by the
/// agent radius, minus the obstacle footprints grown by it, triangulated (constrained Delaunay).
/// Outlines are (x, z) points on the floor plane at height <c>floorY</c>. Sizes and coordinates
/// are bounded (<see cref="MAX_SIZE"/>, <see cref="MAX_COORD"/>, <see cref="MAX_OBSTACLES"/>) before
/// anything is built, since the surface's look-up grid grows with the floor's area and the
/// geometry library fails on coordinates far outside what floats hold exactly.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>The widest and deepest a floor (or an obstacle) may be.</summary>
    public const float MAX_SIZE = 512;
    /// <summary>The farthest from the origin any outline point may lie.</summary>
    public const float MAX_COORD = 4096;
    public const int MAX_OBSTACLES = 256;
    public const float MAX_AGENT_RADIUS = 16;

    /// <summary>Null when a rectangle of this centre and size can be baked, else why not ("arena size 20000 is over the largest, 512").</summary>
    public static string? CheckRectangle(string what, Vector2 center, Vector2 size)
    {
        foreach (float s in (ReadOnlySpan<float>)[size.X, size.Y])
            if (!float.IsFinite(s) || MathF.Abs(s) > MAX_SIZE)
                return $"{what} size {s} is over the largest, {MAX_SIZE}";
        for (int axis = 0; axis < 2; axis++)
        {
            float c = axis == 0 ? center.X : center.Y, half = MathF.Abs(axis == 0 ? size.X : size.Y) / 2;
            if (!float.IsFinite(c) || MathF.Abs(c) + half > MAX_COORD)
                return $"{what} centre {c} is farther out than {MAX_COORD}";
        }
        return null;
    }

    /// <summary>Bakes a surface; null with <paramref name="error"/> naming what was wrong.</summary>
    public static NavMeshData? Bake(IReadOnlyList<Vector2> floor, IEnumerable<IReadOnlyList<Vector2>>? obstacles, float agentRadius, float floorY, out string? error)
    {
        error = null;
        if (!(agentRadius >= 0) || !float.IsFinite(agentRadius) || !float.IsFinite(floorY) || agentRadius > MAX_AGENT_RADIUS)
        {
            error = $"navigation bake: agent radius {agentRadius} and floor height {floorY} must be finite, the radius from 0 to {MAX_AGENT_RADIUS}";
            return null;
        }
        if (Extent(floor) is { } wide && (wide.X > MAX_SIZE || wide.Y > MAX_SIZE))
        {
            error = $"navigation bake: the floor is {wide.X} by {wide.Y}, over the largest, {MAX_SIZE}";
            return null;
        }
        try
        {
            return BakeChecked(floor, obstacles, agentRadius, floorY, out error);
        }
        catch (Exception e) when (e is NetTopologySuite.Geometries.TopologyException or ArgumentException or InvalidOperationException or OverflowException)
        {
            error = "navigation bake: the outlines could not be combined: " + e.Message;
            return null;
        }
    }

    // the size of an outline's bounding box; null for one with too few points (refused later)
    private static Vector2? Extent(IReadOnlyList<Vector2>? pts)
    {
        if (pts == null || pts.Count == 0)
            return null;
        Vector2 min = pts[0], max = pts[0];
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return max - min;
    }

    private static NavMeshData? BakeChecked(IReadOnlyList<Vector2> floor, IEnumerable<IReadOnlyList<Vector2>>? obstacles, float agentRadius, float floorY, out string? error)
    {
        var gf = new GeometryFactory();
        if (!TryPolygon(gf, floor, "floor", out var floorPoly, out error))
            return null;
        // mitred corners keep the outline to the points it had; round ones add a fan per corner
        var bp = new BufferParameters { JoinStyle = JoinStyle.Mitre, MitreLimit = 2, QuadrantSegments = 1, EndCapStyle = EndCapStyle.Flat };
        Geometry walk = agentRadius > 0 ? floorPoly!.Buffer(-agentRadius, bp) : floorPoly!;
        if (obstacles != null)
        {
            var holes = new List<Geometry>();
            int i = 0;
            foreach (var o in obstacles)
            {
                if (i >= MAX_OBSTACLES)
                {
                    error = $"navigation bake: more than {MAX_OBSTACLES} obstacles";
                    return null;
                }
                if (!TryPolygon(gf, o, $"obstacle {i}", out var poly, out error))
                    return null;
                holes.Add(poly!);
                i++;
            }
            if (holes.Count > 0)
            {
                Geometry blocked = UnaryUnionOp.Union(holes);
                if (agentRadius > 0)
                    blocked = blocked.Buffer(agentRadius, bp);
                walk = walk.Difference(blocked);
            }
        }
        if (walk.IsEmpty || walk.Area <= 1e-9)
        {
            error = "navigation bake: nothing walkable is left once the agent radius and the obstacles are taken off the floor";
            return null;
        }
        Geometry tris;
        try
        {
            tris = ConstrainedDelaunayTriangulator.Triangulate(walk);
        }
        catch (Exception e)
        {
            error = "navigation bake: the walkable outline could not be triangulated: " + e.Message;
            return null;
        }
        return Build(tris, floorY, agentRadius, out error);
    }

    private static bool TryPolygon(GeometryFactory gf, IReadOnlyList<Vector2>? pts, string what, out Polygon? poly, out string? error)
    {
        poly = null;
        error = null;
        if (pts == null || pts.Count < 3)
        {
            error = $"navigation bake: the {what} outline needs at least 3 points";
            return false;
        }
        var coords = new Coordinate[pts.Count + 1];
        for (int i = 0; i < pts.Count; i++)
        {
            if (!float.IsFinite(pts[i].X) || !float.IsFinite(pts[i].Y))
            {
                error = $"navigation bake: point {i} of the {what} outline is not a number";
                return false;
            }
            if (MathF.Abs(pts[i].X) > MAX_COORD || MathF.Abs(pts[i].Y) > MAX_COORD)
            {
                error = $"navigation bake: point {i} of the {what} outline, ({pts[i].X}, {pts[i].Y}), is farther out than {MAX_COORD}";
                return false;
            }
            coords[i] = new Coordinate(pts[i].X, pts[i].Y);
        }
        coords[^1] = coords[0].Copy();
        var p = gf.CreatePolygon(coords);
        if (!p.IsValid || p.Area <= 1e-9)
        {
            error = $"navigation bake: the {what} outline crosses itself or has no area";
            return false;
        }
        poly = p;
        return true;
    }

    private static NavMeshData? Build(Geometry tris, float y, float radius, out string? error)
    {
        error = null;
        // Keys are exact coordinates with no tolerance: corners get one index only when both
        // doubles are equal, and only triangles with shared indices can become neighbours.
        var index = new Dictionary<(double, double), int>();
        var verts = new List<Vector2>();
        var triIdx = new List<int>();
        for (int g = 0; g < tris.NumGeometries; g++)
        {
            if (tris.GetGeometryN(g) is not Polygon t)
                continue;
            var c = t.ExteriorRing.Coordinates;
            // A triangle's closed ring has 4 coordinates, the last repeating the first, so only
            // the first three are read.
            if (c.Length < 4)
                continue;
            int a = Weld(c[0]), b = Weld(c[1]), d = Weld(c[2]);
            if (a == b || b == d || a == d)
                continue;
            // one winding for all: counter-clockwise in (x, z)
            if (Cross(verts[b] - verts[a], verts[d] - verts[a]) < 0)
                (b, d) = (d, b);
            if (Cross(verts[b] - verts[a], verts[d] - verts[a]) <= 1e-12f)
                continue; // a sliver with no area has no inside to stand on
            triIdx.Add(a);
            triIdx.Add(b);
            triIdx.Add(d);
        }
        if (triIdx.Count == 0)
        {
            error = "navigation bake: the triangulation gave no triangles";
            return null;
        }
        int n = triIdx.Count / 3;
        // Slot t * 3 + e belongs to the edge from corner e of triangle t to its next corner; -1
        // means no triangle lies across it.
        var nei = new int[n * 3];
        Array.Fill(nei, -1);
        // Holds directed edges still waiting for a partner. With one winding, two neighbours run
        // their common edge in opposite directions: triangle 0 (0,1,2) stores (1,2) under slot 1,
        // then triangle 1 (2,1,3) starts with (2,1), finds that slot, and sets nei[3] = 0 and
        // nei[1] = 1.
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < n; t++)
            for (int e = 0; e < 3; e++)
            {
                int va = triIdx[t * 3 + e], vb = triIdx[t * 3 + (e + 1) % 3];
                if (edges.TryGetValue((vb, va), out int other))
                {
                    int ot = other / 3;
                    if (nei[other] != -1 || nei[t * 3 + e] != -1)
                    {
                        error = $"navigation bake: edge {va}-{vb} is shared by more than two triangles";
                        return null;
                    }
                    nei[t * 3 + e] = ot;
                    nei[other] = t;
                    edges.Remove((vb, va));
                }
                else if (!edges.TryAdd((va, vb), t * 3 + e))
                {
                    // Two triangles running an edge the same way lie on the same side of it, so
                    // they overlap and the bake is refused.
                    error = $"navigation bake: edge {va}-{vb} is used twice in one direction";
                    return null;
                }
            }
        return new NavMeshData(verts.ToArray(), triIdx.ToArray(), nei, y, radius);

        int Weld(Coordinate co)
        {
            var key = (co.X, co.Y);
            if (!index.TryGetValue(key, out int i))
            {
                i = verts.Count;
                verts.Add(new Vector2((float)co.X, (float)co.Y));
                index.Add(key, i);
            }
            return i;
        }
    }

    /// <summary>
    /// Twice the signed area of the triangle spanned by a and b, positive when b is
    /// counter-clockwise from a: (1,0) and (0,1) give 1.
    /// </summary>
    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>A rectangle outline centred on (cx, cz), for floors and box obstacles.</summary>
    public static Vector2[] Rectangle(float cx, float cz, float width, float depth)
    {
        float hx = width * 0.5f, hz = depth * 0.5f;
        // Left open, as TryPolygon closes it. Rectangle(0, 0, 4, 2) gives (-2,-1), (2,-1), (2,1),
        // (-2,1).
        return [new(cx - hx, cz - hz), new(cx + hx, cz - hz), new(cx + hx, cz + hz), new(cx - hx, cz + hz)];
    }
}
