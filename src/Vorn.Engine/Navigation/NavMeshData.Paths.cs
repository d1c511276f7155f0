using System.Numerics;

namespace Vorn.Engine;

// paths: A* over triangles (a node's point is the middle of the edge it was entered by), then
// the funnel pulls the string tight through the shared edges of the corridor
public sealed partial class NavMeshData
{
    private readonly AStarScratch m_astar;

    private sealed class AStarScratch(int n)
    {
        public readonly float[] G = new float[n];
        public readonly float[] F = new float[n];
        public readonly int[] Parent = new int[n];
        public readonly Vector2[] Point = new Vector2[n];
        public readonly int[] Stamp = new int[n];
        public readonly bool[] Closed = new bool[n];
        public readonly int[] Heap = new int[n];
        public readonly int[] HeapPos = new int[n];
        public int HeapCount;
        public int Generation;
    }

    /// <summary>
    /// Fills <paramref name="corridor"/> with the triangles from <paramref name="startTri"/> to
    /// <paramref name="endTri"/>. When the end cannot be reached the corridor leads to the triangle
    /// nearest to it and the result is false.
    /// </summary>
    internal bool FindCorridor(int startTri, Vector2 start, int endTri, Vector2 end, List<int> corridor)
    {
        corridor.Clear();
        var s = m_astar;
        if (++s.Generation == int.MaxValue)
        {
            Array.Clear(s.Stamp);
            s.Generation = 1;
        }
        int gen = s.Generation;
        s.HeapCount = 0;
        Open(s, startTri, gen, 0, Vector2.Distance(start, end) * 0.999f, -1, start);
        int best = startTri;
        float bestH = float.PositiveInfinity;
        bool found = false;
        while (s.HeapCount > 0)
        {
            int t = Pop(s);
            s.Closed[t] = true;
            // should the end be out of reach, the corridor goes to the triangle that comes nearest to it
            float h = Vector2.DistanceSquared(ClosestOnTriangle(t, end), end);
            if (h < bestH || (h == bestH && t < best)) { bestH = h; best = t; }
            if (t == endTri)
            {
                found = true;
                best = t;
                break;
            }
            for (int e = 0; e < 3; e++)
            {
                int n = m_nei[t * 3 + e];
                if (n < 0)
                    continue;
                if (s.Stamp[n] == gen && s.Closed[n])
                    continue;
                var mid = (m_v[m_tri[t * 3 + e]] + m_v[m_tri[t * 3 + (e + 1) % 3]]) * 0.5f;
                float g = s.G[t] + Vector2.Distance(s.Point[t], mid);
                if (n == endTri)
                    g += Vector2.Distance(mid, end);
                float f = g + (n == endTri ? 0 : Vector2.Distance(mid, end) * 0.999f);
                if (s.Stamp[n] == gen)
                {
                    if (g >= s.G[n])
                        continue;
                    s.G[n] = g; s.F[n] = f; s.Parent[n] = t; s.Point[n] = mid;
                    Up(s, s.HeapPos[n]);
                }
                else
                    Open(s, n, gen, g, f, t, mid);
            }
        }
        for (int t = best; t >= 0; t = s.Parent[t])
            corridor.Add(t);
        corridor.Reverse();
        return found;
    }

    /// <summary>
    /// For every triangle, the neighbour one step nearer to <paramref name="targetTri"/> (-1 at
    /// the target, -2 where it cannot be reached): one search serves every agent chasing one goal.
    /// </summary>
    internal void BuildFlow(int targetTri, Vector2 target, int[] next)
    {
        var s = m_astar;
        if (++s.Generation == int.MaxValue)
        {
            Array.Clear(s.Stamp);
            s.Generation = 1;
        }
        int gen = s.Generation;
        s.HeapCount = 0;
        Open(s, targetTri, gen, 0, 0, -1, target);
        while (s.HeapCount > 0)
        {
            int t = Pop(s);
            s.Closed[t] = true;
            for (int e = 0; e < 3; e++)
            {
                int n = m_nei[t * 3 + e];
                if (n < 0 || (s.Stamp[n] == gen && s.Closed[n]))
                    continue;
                var mid = (m_v[m_tri[t * 3 + e]] + m_v[m_tri[t * 3 + (e + 1) % 3]]) * 0.5f;
                float g = s.G[t] + Vector2.Distance(s.Point[t], mid);
                if (s.Stamp[n] == gen)
                {
                    if (g >= s.G[n])
                        continue;
                    s.G[n] = g; s.F[n] = g; s.Parent[n] = t; s.Point[n] = mid;
                    Up(s, s.HeapPos[n]);
                }
                else
                    Open(s, n, gen, g, g, t, mid);
            }
        }
        for (int t = 0; t < TriangleCount; t++)
            next[t] = s.Stamp[t] == gen ? s.Parent[t] : -2;
    }

    private static void Open(AStarScratch s, int t, int gen, float g, float f, int parent, Vector2 point)
    {
        s.Stamp[t] = gen;
        s.Closed[t] = false;
        s.G[t] = g; s.F[t] = f; s.Parent[t] = parent; s.Point[t] = point;
        s.Heap[s.HeapCount] = t;
        s.HeapPos[t] = s.HeapCount;
        s.HeapCount++;
        Up(s, s.HeapCount - 1);
    }

    // ties on f go to the lower triangle, so the same query always takes the same corridor
    private static bool Less(AStarScratch s, int a, int b) => s.F[a] < s.F[b] || (s.F[a] == s.F[b] && a < b);

    private static void Up(AStarScratch s, int i)
    {
        var h = s.Heap;
        int t = h[i];
        while (i > 0)
        {
            int p = (i - 1) / 2;
            if (!Less(s, t, h[p]))
                break;
            h[i] = h[p]; s.HeapPos[h[i]] = i;
            i = p;
        }
        h[i] = t; s.HeapPos[t] = i;
    }

    private static int Pop(AStarScratch s)
    {
        var h = s.Heap;
        int top = h[0];
        int last = h[--s.HeapCount];
        int i = 0;
        int n = s.HeapCount;
        while (true)
        {
            int l = i * 2 + 1;
            if (l >= n)
                break;
            int c = l + 1 < n && Less(s, h[l + 1], h[l]) ? l + 1 : l;
            if (!Less(s, h[c], last))
                break;
            h[i] = h[c]; s.HeapPos[h[i]] = i;
            i = c;
        }
        if (n > 0)
        {
            h[i] = last; s.HeapPos[last] = i;
        }
        return top;
    }

    /// <summary>The shared edge from triangle a to its neighbour b, as seen walking from a: (left, right).</summary>
    internal bool Portal(int a, int b, out Vector2 left, out Vector2 right)
    {
        for (int e = 0; e < 3; e++)
            if (m_nei[a * 3 + e] == b)
            {
                right = m_v[m_tri[a * 3 + e]];
                left = m_v[m_tri[a * 3 + (e + 1) % 3]];
                return true;
            }
        left = right = default;
        return false;
    }

    /// <summary>
    /// The corners of the shortest path from <paramref name="start"/> to <paramref name="end"/>
    /// through the corridor, end included, start not. Writes at most <c>corners.Length</c>
    /// corners into <paramref name="corners"/> and returns the whole path's length.
    /// </summary>
    internal float StraightPath(Vector2 start, Vector2 end, List<int> corridor, int first, Span<Vector2> corners, out int count)
    {
        count = 0;
        float length = 0;
        var apex = start;
        var last = start;
        int n = corridor.Count - first;
        if (n <= 1)
        {
            Emit(end, corners, ref count, ref length, ref last);
            return length;
        }
        var portalLeft = start;
        var portalRight = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        // portal i joins corridor[first + i - 1] and corridor[first + i]; portal n is the end point
        for (int i = 1; i <= n; i++)
        {
            Vector2 left, right;
            if (i == n)
                left = right = end;
            else if (!Portal(corridor[first + i - 1], corridor[first + i], out left, out right))
            {
                left = right = end; // a broken corridor: head for the end
                i = n;
            }

            // tighten the right side
            if (TriArea(apex, portalRight, right) <= 0f)
            {
                if (apex == portalRight || TriArea(apex, portalLeft, right) > 0f)
                {
                    portalRight = right;
                    rightIndex = i;
                }
                else
                {
                    // the right side crossed the left: the left point is a corner
                    Emit(portalLeft, corners, ref count, ref length, ref last);
                    apex = portalLeft;
                    apexIndex = leftIndex;
                    portalLeft = portalRight = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // tighten the left side
            if (TriArea(apex, portalLeft, left) >= 0f)
            {
                if (apex == portalLeft || TriArea(apex, portalRight, left) < 0f)
                {
                    portalLeft = left;
                    leftIndex = i;
                }
                else
                {
                    Emit(portalRight, corners, ref count, ref length, ref last);
                    apex = portalRight;
                    apexIndex = rightIndex;
                    portalLeft = portalRight = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        Emit(end, corners, ref count, ref length, ref last);
        return length;
    }

    private static void Emit(Vector2 p, Span<Vector2> corners, ref int count, ref float length, ref Vector2 last)
    {
        if (Vector2.DistanceSquared(p, last) < 1e-8f && count > 0)
            return;
        length += Vector2.Distance(last, p);
        last = p;
        if (count < corners.Length)
            corners[count] = p;
        count++;
    }

    // twice the signed area of (a, b, c), positive when c lies to the right of a→b
    private static float TriArea(Vector2 a, Vector2 b, Vector2 c)
    {
        float ax = b.X - a.X, ay = b.Y - a.Y;
        float bx = c.X - a.X, by = c.Y - a.Y;
        return bx * ay - ax * by;
    }
}
