using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A baked navigation surface: counter-clockwise triangles on the floor plane with their
/// neighbours across each edge (edge i runs from corner i to corner i+1; -1 is a wall), and a
/// uniform grid of triangle lists for nearest-point look-ups. Built once at load; the queries
/// reuse their buffers and allocate nothing.
/// </summary>
public sealed partial class NavMeshData
{
    private const float CELL = 2f;
    private const float INSIDE_EPS = 1e-5f;

    internal readonly Vector2[] m_v;
    internal readonly int[] m_tri;
    internal readonly int[] m_nei;
    private readonly Vector2[] m_triMin, m_triMax;
    private readonly Vector2 m_min, m_max;
    private readonly int m_gw, m_gh;
    private readonly int[] m_cellStart, m_cellTris;
    private readonly int[] m_visit;
    private int m_visitStamp;

    internal NavMeshData(Vector2[] vertices, int[] triangles, int[] neighbours, float height, float agentRadius)
    {
        m_v = vertices;
        m_tri = triangles;
        m_nei = neighbours;
        Height = height;
        AgentRadius = agentRadius;
        int n = TriangleCount;
        m_triMin = new Vector2[n];
        m_triMax = new Vector2[n];
        m_min = new Vector2(float.MaxValue);
        m_max = new Vector2(float.MinValue);
        for (int t = 0; t < n; t++)
        {
            var a = m_v[m_tri[t * 3]]; var b = m_v[m_tri[t * 3 + 1]]; var c = m_v[m_tri[t * 3 + 2]];
            m_triMin[t] = Vector2.Min(a, Vector2.Min(b, c));
            m_triMax[t] = Vector2.Max(a, Vector2.Max(b, c));
            m_min = Vector2.Min(m_min, m_triMin[t]);
            m_max = Vector2.Max(m_max, m_triMax[t]);
            Area += NavMeshBuilder.Cross(b - a, c - a) * 0.5f;
        }
        m_gw = Math.Max(1, (int)MathF.Ceiling((m_max.X - m_min.X) / CELL));
        m_gh = Math.Max(1, (int)MathF.Ceiling((m_max.Y - m_min.Y) / CELL));
        // counting sort of triangles into every cell their box touches
        m_cellStart = new int[m_gw * m_gh + 1];
        for (int t = 0; t < n; t++)
            ForCells(t, cell => m_cellStart[cell + 1]++);
        for (int i = 0; i < m_gw * m_gh; i++)
            m_cellStart[i + 1] += m_cellStart[i];
        m_cellTris = new int[m_cellStart[^1]];
        var fill = (int[])m_cellStart.Clone();
        for (int t = 0; t < n; t++)
            ForCells(t, cell => m_cellTris[fill[cell]++] = t);
        m_visit = new int[n];
        m_astar = new AStarScratch(n);
    }

    public int TriangleCount => m_tri.Length / 3;
    public int VertexCount => m_v.Length;
    /// <summary>The height of the floor plane the surface lies on.</summary>
    public float Height { get; }
    /// <summary>The margin kept from walls and obstacles when it was baked.</summary>
    public float AgentRadius { get; }
    /// <summary>Walkable area (square units).</summary>
    public float Area { get; }

    /// <summary>A triangle's corners in world space.</summary>
    public (Vector3 A, Vector3 B, Vector3 C) GetTriangle(int t) =>
        (To3(m_v[m_tri[t * 3]]), To3(m_v[m_tri[t * 3 + 1]]), To3(m_v[m_tri[t * 3 + 2]]));

    internal Vector3 To3(Vector2 p) => new(p.X, Height, p.Y);
    internal static Vector2 To2(Vector3 p) => new(p.X, p.Z);

    private void ForCells(int t, Action<int> action)
    {
        CellRange(m_triMin[t], m_triMax[t], out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                action(y * m_gw + x);
    }

    private void CellRange(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp((int)MathF.Floor((min.X - m_min.X) / CELL), 0, m_gw - 1);
        y0 = Math.Clamp((int)MathF.Floor((min.Y - m_min.Y) / CELL), 0, m_gh - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.X - m_min.X) / CELL), 0, m_gw - 1);
        y1 = Math.Clamp((int)MathF.Floor((max.Y - m_min.Y) / CELL), 0, m_gh - 1);
    }

    internal bool Contains(int t, Vector2 p)
    {
        var a = m_v[m_tri[t * 3]]; var b = m_v[m_tri[t * 3 + 1]]; var c = m_v[m_tri[t * 3 + 2]];
        return NavMeshBuilder.Cross(b - a, p - a) >= -INSIDE_EPS
            && NavMeshBuilder.Cross(c - b, p - b) >= -INSIDE_EPS
            && NavMeshBuilder.Cross(a - c, p - c) >= -INSIDE_EPS;
    }

    /// <summary>The triangle holding <paramref name="p"/>, walking from <paramref name="hint"/> when it is one; -1 when off the surface.</summary>
    internal int Locate(Vector2 p, int hint)
    {
        if (hint >= 0 && hint < TriangleCount)
        {
            int t = hint;
            for (int step = 0; step < 64; step++)
            {
                int exit = -1;
                float worst = -INSIDE_EPS;
                for (int e = 0; e < 3; e++)
                {
                    var a = m_v[m_tri[t * 3 + e]];
                    var b = m_v[m_tri[t * 3 + (e + 1) % 3]];
                    float side = NavMeshBuilder.Cross(b - a, p - a);
                    if (side < worst) { worst = side; exit = e; }
                }
                if (exit < 0)
                    return t;
                int next = m_nei[t * 3 + exit];
                if (next < 0)
                    break; // through a wall: maybe around a corner, ask the grid
                t = next;
            }
        }
        if (p.X < m_min.X || p.Y < m_min.Y || p.X > m_max.X || p.Y > m_max.Y)
            return -1;
        CellRange(p, p, out int cx, out int cy, out _, out _);
        int cell = cy * m_gw + cx;
        for (int i = m_cellStart[cell]; i < m_cellStart[cell + 1]; i++)
        {
            int t = m_cellTris[i];
            if (Contains(t, p))
                return t;
        }
        return -1;
    }

    /// <summary>
    /// The nearest point of the surface to <paramref name="p"/> within <paramref name="maxDistance"/>
    /// (straight-line distance; ties go to the lower triangle).
    /// </summary>
    internal bool Nearest(Vector3 p, float maxDistance, out Vector3 point, out int triangle, out float distance)
    {
        point = default;
        triangle = -1;
        distance = float.PositiveInfinity;
        if (!(maxDistance >= 0) || !float.IsFinite(p.X + p.Y + p.Z))
            return false;
        float dy = p.Y - Height;
        if (MathF.Abs(dy) > maxDistance)
            return false;
        var q = To2(p);
        float reach = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : MathF.Sqrt(maxDistance * maxDistance - dy * dy);
        // grow the search square ring by ring until the best found is nearer than the next ring
        float bestD2 = float.PositiveInfinity;
        int bestT = -1;
        Vector2 best = default;
        int stamp = ++m_visitStamp;
        if (stamp == int.MaxValue)
        {
            Array.Clear(m_visit);
            m_visitStamp = stamp = 1;
        }
        float r = CELL;
        while (true)
        {
            float rr = MathF.Min(r, reach);
            CellRange(q - new Vector2(rr), q + new Vector2(rr), out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int cell = y * m_gw + x;
                    for (int i = m_cellStart[cell]; i < m_cellStart[cell + 1]; i++)
                    {
                        int t = m_cellTris[i];
                        if (m_visit[t] == stamp)
                            continue;
                        m_visit[t] = stamp;
                        var c = ClosestOnTriangle(t, q);
                        float d2 = Vector2.DistanceSquared(c, q);
                        if (d2 < bestD2 || (d2 == bestD2 && t < bestT))
                        {
                            bestD2 = d2; bestT = t; best = c;
                        }
                    }
                }
            // every triangle within rr of q has been seen
            if (bestD2 <= rr * rr || rr >= reach || (x0 == 0 && y0 == 0 && x1 == m_gw - 1 && y1 == m_gh - 1))
                break;
            r *= 2;
        }
        if (bestT < 0)
            return false;
        float d = MathF.Sqrt(bestD2 + dy * dy);
        if (d > maxDistance)
            return false;
        point = To3(best);
        triangle = bestT;
        distance = d;
        return true;
    }

    internal Vector2 ClosestOnTriangle(int t, Vector2 p)
    {
        var a = m_v[m_tri[t * 3]]; var b = m_v[m_tri[t * 3 + 1]]; var c = m_v[m_tri[t * 3 + 2]];
        if (Contains(t, p))
            return p;
        // nearest of the three edges
        var best = ClosestOnSegment(a, b, p);
        float bd = Vector2.DistanceSquared(best, p);
        var q = ClosestOnSegment(b, c, p);
        float d = Vector2.DistanceSquared(q, p);
        if (d < bd) { bd = d; best = q; }
        q = ClosestOnSegment(c, a, p);
        d = Vector2.DistanceSquared(q, p);
        if (d < bd) best = q;
        return best;
    }

    internal static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 <= 0)
            return a;
        float u = Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * u;
    }

    /// <summary>
    /// Moves from a point on the surface towards <paramref name="to"/> without leaving it: the
    /// segment is walked across the triangles it passes; at a wall it stops and slides along the
    /// wall with what is left of the move (a few times at most, for corners).
    /// </summary>
    internal Vector2 MoveAlong(Vector2 from, ref int triangle, Vector2 to)
    {
        int t = triangle >= 0 && triangle < TriangleCount && Contains(triangle, from) ? triangle : Locate(from, triangle);
        if (t < 0)
        {
            // not on the surface to begin with: put it on the nearest point to where it was going
            if (Nearest(new Vector3(to.X, Height, to.Y), float.PositiveInfinity, out var q, out int qt, out _))
            {
                triangle = qt;
                return To2(q);
            }
            return from;
        }
        var p = from;
        var target = to;
        for (int slide = 0; slide < 4; slide++)
        {
            if (!Trace(p, ref t, target, out var hit, out var inward))
            {
                triangle = t;
                return target;
            }
            // stop on the wall, just inside, and slide along it with the rest of the move
            var along = new Vector2(inward.Y, -inward.X);
            hit += inward * 1e-4f;
            p = hit;
            target = hit + along * Vector2.Dot(target - hit, along);
        }
        triangle = t;
        return Contains(t, p) ? p : ClosestOnTriangle(t, p);
    }

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> (in <paramref name="triangle"/>) to
    /// <paramref name="to"/> over the triangles it crosses; true when a wall is met first, with
    /// where and the wall's normal (pointing back onto the surface). <paramref name="triangle"/>
    /// ends as the triangle the walk ended in.
    /// </summary>
    internal bool Trace(Vector2 from, ref int triangle, Vector2 to, out Vector2 hit, out Vector2 normal)
    {
        int t = triangle;
        normal = Vector2.Zero;
        for (int step = 0; step < 4 * TriangleCount + 8; step++)
        {
            if (Contains(t, to))
                break;
            int exit = -1;
            float best = float.PositiveInfinity;
            for (int e = 0; e < 3; e++)
            {
                var a = m_v[m_tri[t * 3 + e]];
                var b = m_v[m_tri[t * 3 + (e + 1) % 3]];
                float st = NavMeshBuilder.Cross(b - a, to - a);
                if (st >= -INSIDE_EPS)
                    continue;
                float sp = NavMeshBuilder.Cross(b - a, from - a);
                float u = sp <= 0 ? 0 : sp / (sp - st);
                if (u < best) { best = u; exit = e; }
            }
            if (exit < 0)
                break;
            int next = m_nei[t * 3 + exit];
            if (next >= 0)
            {
                t = next;
                continue;
            }
            var wa = m_v[m_tri[t * 3 + exit]];
            var wb = m_v[m_tri[t * 3 + (exit + 1) % 3]];
            var along = Vector2.Normalize(wb - wa);
            normal = new Vector2(-along.Y, along.X);
            hit = from + (to - from) * Math.Clamp(best, 0f, 1f);
            triangle = t;
            return true;
        }
        hit = to;
        triangle = t;
        return false;
    }
}
