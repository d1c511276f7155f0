using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Turns a closed outline on a plane into a mesh by constrained Delaunay triangulation: the
/// outline is rotated into the x–y plane, checked to be simple (no two edges meet but
/// neighbours at their shared point), cut into triangles by ear clipping, and brought to the
/// constrained Delaunay triangulation by flipping every inner edge whose far point lies inside
/// the circle of its triangle; then rotated back. The outline's points are the mesh's vertices
/// (no points are added). Scratch space is kept between calls, so closing a loop makes little
/// garbage beyond the mesh itself.
/// </summary>
public static class Poly2Mesh
{
    [ThreadStatic] private static Scratch? s_scratch;

    private sealed class Scratch
    {
        public double[] X = new double[64], Y = new double[64];
        public int[] Prev = new int[64], Next = new int[64], Reflex = new int[64];
        public bool[] IsReflex = new bool[64];
        public int[] Tri = new int[192], Adj = new int[192], Stack = new int[192];
        public long[] EdgeKeys = new long[192];
        public int[] EdgeSlots = new int[192];
        public int[] CellStart = new int[65];
        public int[] CellSegs = new int[256];
        public int[] SegCells = new int[256];

        public void Ensure(int n)
        {
            if (X.Length < n)
            {
                int m = n * 2;
                X = new double[m];
                Y = new double[m];
                Prev = new int[m];
                Next = new int[m];
                Reflex = new int[m];
                IsReflex = new bool[m];
            }
            int t = 3 * n;
            if (Tri.Length < t)
            {
                int m = t * 2;
                Tri = new int[m];
                Adj = new int[m];
                Stack = new int[m];
                EdgeKeys = new long[m];
                EdgeSlots = new int[m];
            }
        }
    }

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
        var n = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
        var toPlane = RotationBetween(n, Vector3.UnitZ);
        var s = s_scratch ??= new Scratch();
        s.Ensure(outline.Count + 1);
        var x = s.X;
        var y = s.Y;
        int count = 0;
        foreach (var p in outline)
        {
            var q = Vector3.Transform(p, toPlane);
            if (!float.IsFinite(q.X) || !float.IsFinite(q.Y))
            {
                error = "a point is not a number";
                return null;
            }
            if (count > 0 && x[count - 1] == q.X && y[count - 1] == q.Y)
                continue;
            x[count] = q.X;
            y[count] = q.Y;
            count++;
        }
        if (count > 1 && x[0] == x[count - 1] && y[0] == y[count - 1])
            count--;
        if (count < 3)
        {
            error = "fewer than 3 distinct points";
            return null;
        }
        double area = 0;
        for (int i = 0, j = count - 1; i < count; j = i++)
            area += x[j] * y[i] - x[i] * y[j];
        if (area == 0 || CrossesItself(s, count))
        {
            error = "the outline crosses itself";
            return null;
        }
        int triangles = EarClip(s, count, area > 0);
        if (triangles < 0)
        {
            error = "the triangulation gave no triangles";
            return null;
        }
        MakeDelaunay(s, triangles);

        var back = Quaternion.Inverse(toPlane);
        // written straight into the mesh's own arrays
        var mesh = new Mesh(name);
        mesh.Resize(count, triangles * 3);
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.UVs;
        var colors = mesh.Colors;
        var (minX, minY, maxX, maxY) = Box(x, y, count);
        double width = maxX - minX, height = maxY - minY;
        for (int i = 0; i < count; i++)
        {
            positions[i] = Vector3.Transform(new Vector3((float)x[i], (float)y[i], 0), back);
            normals[i] = n;
            colors[i] = Color.White;
            var q = Vector3.Transform(positions[i], toPlane);
            uvs[i] = new Vector2(width > 0 ? (float)((q.X - minX) / width) : 0, height > 0 ? (float)((q.Y - minY) / height) : 0);
        }
        Array.Copy(s.Tri, mesh.Indices, triangles * 3);
        mesh.RecalculateBounds();
        mesh.MarkChanged();
        return mesh;
    }

    // the outline's bounding box in the plane
    private static (double MinX, double MinY, double MaxX, double MaxY) Box(double[] x, double[] y, int count)
    {
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        for (int i = 0; i < count; i++)
        {
            minX = Math.Min(minX, x[i]);
            maxX = Math.Max(maxX, x[i]);
            minY = Math.Min(minY, y[i]);
            maxY = Math.Max(maxY, y[i]);
        }
        return (minX, minY, maxX, maxY);
    }

    private static double Cross(double ax, double ay, double bx, double by, double cx, double cy) =>
        (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);

    // whether any two edges meet other than neighbours at their shared point (a neighbour folding
    // back along its edge meets it too). Edges are bucketed on a grid over the outline's box, so
    // only edges near each other are compared
    private static bool CrossesItself(Scratch s, int count)
    {
        var x = s.X;
        var y = s.Y;
        var (minX, minY, maxX, maxY) = Box(x, y, count);
        for (int i = 0; i < count; i++)
        {
            int a = (i + count - 1) % count, c = (i + 1) % count;
            // a spike: the outline goes straight back along itself
            if (Cross(x[a], y[a], x[i], y[i], x[c], y[c]) == 0 && (x[a] - x[i]) * (x[c] - x[i]) + (y[a] - y[i]) * (y[c] - y[i]) > 0)
                return true;
        }
        int side = Math.Max(1, (int)Math.Sqrt(count));
        double cw = Math.Max(maxX - minX, 1e-9) / side, ch = Math.Max(maxY - minY, 1e-9) / side;
        int cells = side * side;
        if (s.CellStart.Length < cells + 1)
            s.CellStart = new int[cells + 1];
        var start = s.CellStart;
        Array.Clear(start, 0, cells + 1);
        // two passes: count each cell's edges, then place them
        int entries = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                for (int c = 0; c < cells; c++)
                    start[c + 1] += start[c];
                if (s.CellSegs.Length < entries)
                {
                    s.CellSegs = new int[entries * 2];
                    s.SegCells = new int[entries * 2];
                }
            }
            for (int i = 0; i < count; i++)
            {
                int j = (i + 1) % count;
                int x0 = Cell(Math.Min(x[i], x[j]), minX, cw, side), x1 = Cell(Math.Max(x[i], x[j]), minX, cw, side);
                int y0 = Cell(Math.Min(y[i], y[j]), minY, ch, side), y1 = Cell(Math.Max(y[i], y[j]), minY, ch, side);
                for (int cx = x0; cx <= x1; cx++)
                    for (int cy = y0; cy <= y1; cy++)
                    {
                        int cell = cy * side + cx;
                        if (pass == 0)
                        {
                            start[cell + 1]++;
                            entries++;
                        }
                        else
                            s.CellSegs[start[cell]++] = i;
                    }
            }
        }
        // start[c] is now the end of cell c
        for (int c = 0, from = 0; c < cells; from = start[c], c++)
            for (int a = from; a < start[c]; a++)
                for (int b = a + 1; b < start[c]; b++)
                {
                    int i = s.CellSegs[a], k = s.CellSegs[b];
                    if (i == k || (i + 1) % count == k || (k + 1) % count == i)
                        continue;
                    if (SegmentsMeet(x[i], y[i], x[(i + 1) % count], y[(i + 1) % count], x[k], y[k], x[(k + 1) % count], y[(k + 1) % count]))
                        return true;
                }
        return false;
    }

    private static int Cell(double v, double min, double size, int side) => Math.Clamp((int)((v - min) / size), 0, side - 1);

    // closed segments: touching counts
    private static bool SegmentsMeet(double ax, double ay, double bx, double by, double cx, double cy, double dx, double dy)
    {
        double d1 = Cross(cx, cy, dx, dy, ax, ay), d2 = Cross(cx, cy, dx, dy, bx, by);
        double d3 = Cross(ax, ay, bx, by, cx, cy), d4 = Cross(ax, ay, bx, by, dx, dy);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0)))
            return true;
        return (d1 == 0 && OnSegment(cx, cy, dx, dy, ax, ay)) || (d2 == 0 && OnSegment(cx, cy, dx, dy, bx, by))
            || (d3 == 0 && OnSegment(ax, ay, bx, by, cx, cy)) || (d4 == 0 && OnSegment(ax, ay, bx, by, dx, dy));
    }

    private static bool OnSegment(double ax, double ay, double bx, double by, double px, double py) =>
        Math.Min(ax, bx) <= px && px <= Math.Max(ax, bx) && Math.Min(ay, by) <= py && py <= Math.Max(ay, by);

    // ear clipping of the simple outline, walked counter-clockwise; the triangles go to s.Tri.
    // An ear's triangle may hold no other point, and only reflex points can be inside one
    private static int EarClip(Scratch s, int count, bool counterClockwise)
    {
        var x = s.X;
        var y = s.Y;
        var prev = s.Prev;
        var next = s.Next;
        for (int i = 0; i < count; i++)
        {
            int p = (i + count - 1) % count, q = (i + 1) % count;
            prev[i] = counterClockwise ? p : q;
            next[i] = counterClockwise ? q : p;
        }
        int reflexCount = 0;
        for (int i = 0; i < count; i++)
        {
            s.IsReflex[i] = Cross(x[prev[i]], y[prev[i]], x[i], y[i], x[next[i]], y[next[i]]) <= 0;
            if (s.IsReflex[i])
                s.Reflex[reflexCount++] = i;
        }
        int triangles = 0, remaining = count, v = 0, misses = 0;
        while (remaining > 3)
        {
            int a = prev[v], c = next[v];
            if (!s.IsReflex[v] && IsEar(s, a, v, c, reflexCount))
            {
                s.Tri[triangles * 3] = a;
                s.Tri[triangles * 3 + 1] = v;
                s.Tri[triangles * 3 + 2] = c;
                triangles++;
                next[a] = c;
                prev[c] = a;
                remaining--;
                misses = 0;
                // the neighbours may have become convex
                Reclassify(s, a, ref reflexCount);
                Reclassify(s, c, ref reflexCount);
                v = c;
                continue;
            }
            v = next[v];
            if (++misses > remaining)
                return -1; // no ear left: points in a line
        }
        int last = v;
        if (Cross(x[prev[last]], y[prev[last]], x[last], y[last], x[next[last]], y[next[last]]) > 0)
        {
            s.Tri[triangles * 3] = prev[last];
            s.Tri[triangles * 3 + 1] = last;
            s.Tri[triangles * 3 + 2] = next[last];
            triangles++;
        }
        return triangles == 0 ? -1 : triangles;
    }

    private static void Reclassify(Scratch s, int i, ref int reflexCount)
    {
        if (!s.IsReflex[i])
            return;
        var x = s.X;
        var y = s.Y;
        if (Cross(x[s.Prev[i]], y[s.Prev[i]], x[i], y[i], x[s.Next[i]], y[s.Next[i]]) <= 0)
            return;
        s.IsReflex[i] = false;
        for (int k = 0; k < reflexCount; k++)
            if (s.Reflex[k] == i)
            {
                s.Reflex[k] = s.Reflex[--reflexCount];
                break;
            }
    }

    private static bool IsEar(Scratch s, int a, int b, int c, int reflexCount)
    {
        var x = s.X;
        var y = s.Y;
        for (int k = 0; k < reflexCount; k++)
        {
            int r = s.Reflex[k];
            if (r == a || r == b || r == c)
                continue;
            // inside or on the border of the candidate ear
            if (Cross(x[a], y[a], x[b], y[b], x[r], y[r]) >= 0 && Cross(x[b], y[b], x[c], y[c], x[r], y[r]) >= 0
                && Cross(x[c], y[c], x[a], y[a], x[r], y[r]) >= 0)
                return false;
        }
        return true;
    }

    // Lawson's flips: an inner edge whose far point lies inside its triangle's circle is swapped
    // for the other diagonal, until none is left; the outline's edges are never flipped
    private static void MakeDelaunay(Scratch s, int triangles)
    {
        var tri = s.Tri;
        var adj = s.Adj;
        int edges = triangles * 3;
        for (int e = 0; e < edges; e++)
        {
            int a = tri[e], b = tri[e - e % 3 + (e % 3 + 1) % 3];
            s.EdgeKeys[e] = ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);
            s.EdgeSlots[e] = e;
            adj[e] = -1;
        }
        Array.Sort(s.EdgeKeys, s.EdgeSlots, 0, edges);
        for (int e = 0; e + 1 < edges; e++)
            if (s.EdgeKeys[e] == s.EdgeKeys[e + 1])
            {
                adj[s.EdgeSlots[e]] = s.EdgeSlots[e + 1] / 3;
                adj[s.EdgeSlots[e + 1]] = s.EdgeSlots[e] / 3;
                e++;
            }
        int top = 0;
        for (int t = 0; t < triangles; t++)
            s.Stack[top++] = t;
        // each flip makes the triangulation strictly better, so this ends; the bound is a guard
        int budget = 20 * edges + 100;
        while (top > 0 && budget-- > 0)
        {
            int t = s.Stack[--top];
            for (int k = 0; k < 3; k++)
            {
                int u = adj[t * 3 + k];
                if (u < 0)
                    continue;
                if (TryFlip(s, t, k, u))
                {
                    if (top + 2 > s.Stack.Length)
                        Array.Resize(ref s.Stack, s.Stack.Length * 2);
                    s.Stack[top++] = t;
                    s.Stack[top++] = u;
                    break;
                }
            }
        }
    }

    private static bool TryFlip(Scratch s, int t, int k, int u)
    {
        var tri = s.Tri;
        var adj = s.Adj;
        var x = s.X;
        var y = s.Y;
        int a = tri[t * 3 + k], b = tri[t * 3 + (k + 1) % 3], c = tri[t * 3 + (k + 2) % 3];
        int j = -1;
        for (int m = 0; m < 3; m++)
            if (tri[u * 3 + m] == b && tri[u * 3 + (m + 1) % 3] == a)
                j = m;
        if (j < 0)
            return false;
        int d = tri[u * 3 + (j + 2) % 3];
        if (!InCircle(x[a], y[a], x[b], y[b], x[c], y[c], x[d], y[d]))
            return false;
        // both new triangles must turn the right way (the quad is convex)
        if (Cross(x[c], y[c], x[a], y[a], x[d], y[d]) <= 0 || Cross(x[d], y[d], x[b], y[b], x[c], y[c]) <= 0)
            return false;
        int tbc = adj[t * 3 + (k + 1) % 3], tca = adj[t * 3 + (k + 2) % 3];
        int uad = adj[u * 3 + (j + 1) % 3], udb = adj[u * 3 + (j + 2) % 3];
        tri[t * 3] = c; tri[t * 3 + 1] = a; tri[t * 3 + 2] = d;
        adj[t * 3] = tca; adj[t * 3 + 1] = uad; adj[t * 3 + 2] = u;
        tri[u * 3] = d; tri[u * 3 + 1] = b; tri[u * 3 + 2] = c;
        adj[u * 3] = udb; adj[u * 3 + 1] = tbc; adj[u * 3 + 2] = t;
        Repoint(adj, uad, u, t);
        Repoint(adj, tbc, t, u);
        return true;
    }

    private static void Repoint(int[] adj, int triangle, int from, int to)
    {
        if (triangle < 0)
            return;
        for (int m = 0; m < 3; m++)
            if (adj[triangle * 3 + m] == from)
            {
                adj[triangle * 3 + m] = to;
                return;
            }
    }

    // d strictly inside the circle through a, b, c (counter-clockwise), beyond rounding
    private static bool InCircle(double ax, double ay, double bx, double by, double cx, double cy, double dx, double dy)
    {
        double adx = ax - dx, ady = ay - dy, bdx = bx - dx, bdy = by - dy, cdx = cx - dx, cdy = cy - dy;
        double ad = adx * adx + ady * ady, bd = bdx * bdx + bdy * bdy, cd = cdx * cdx + cdy * cdy;
        double det = adx * (bdy * cd - bd * cdy) - ady * (bdx * cd - bd * cdx) + ad * (bdx * cdy - bdy * cdx);
        double scale = (ad + bd + cd) * (ad + bd + cd);
        return det > 1e-12 * scale;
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
