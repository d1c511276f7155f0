using System.Numerics;

namespace Vorn.Engine;

// the trigger pass's broad phase: a hash grid over the ground plane, rebuilt each step. A pair is
// looked at only when it could report (a trigger on one side, a body on one side, two bodies that
// differ, layers that meet), and that is judged from flags taken once per collider per step, before
// any box is compared. Colliders that cover many cells (burning areas) are met against the rest
// one by one instead of filling the grid.
public sealed partial class PhysicsSystem
{
    private const float INV_CELL = 1f;     // cells 1 m across: a flame or a creature covers one to four
    private const int MAX_CELLS = 16;      // a collider covering more cells than this goes to the large ones

    private struct Candidate
    {
        public Vector3 Min, Max;
        public int X0, Z0;
        public ColliderProxy Proxy;
        public uint Id;
        public Collider Collider;
        public Rigidbody? Body;
        public int Layer;
        public bool Trigger;
        public bool Large;
        // only a trigger or a collider with a body can be part of a reporting pair
        public readonly bool Reports => Trigger || Body != null;
    }

    private struct CellEntry
    {
        public int Candidate;
        public int X, Z;
    }

    private readonly List<ColliderProxy> m_proxies = new();
    private Candidate[] m_candidates = new Candidate[64];
    private int m_candidateCount;
    private int[] m_large = new int[8];
    private int m_largeCount;
    private CellEntry[] m_entries = new CellEntry[128];
    private CellEntry[] m_sorted = new CellEntry[128];
    private int m_entryCount;
    private int[] m_bucketStart = new int[257];
    private int m_bucketMask = -1;
    // colliders enabled since the grid was built: the queries meet them one by one
    private readonly List<ColliderProxy> m_late = new();

    private void AddProxy(ColliderProxy p)
    {
        p.Index = m_proxies.Count;
        m_proxies.Add(p);
        m_late.Add(p);
    }

    private void RemoveProxy(ColliderProxy p)
    {
        int i = p.Index;
        if (i < 0 || i >= m_proxies.Count || m_proxies[i] != p)
            return;
        var last = m_proxies[^1];
        m_proxies[i] = last;
        last.Index = i;
        m_proxies.RemoveAt(m_proxies.Count - 1);
        p.Index = -1;
        // a recycled proxy enabled again must not be met twice
        m_late.Remove(p);
    }

    /// <summary>Refreshes every collider's shape and fills <see cref="m_current"/> with the overlapping pairs that report.</summary>
    private void FindPairs()
    {
        m_currentCount = 0;
        m_candidateCount = 0;
        m_largeCount = 0;
        m_entryCount = 0;
        m_late.Clear();
        int step = s_stepCounter;
        for (int i = 0; i < m_proxies.Count; i++)
        {
            var p = m_proxies[i];
            p.RefreshForStep(step);
            if (!p.Valid || p.Collider is not { } collider)
                continue;
            if (m_candidateCount == m_candidates.Length)
                Array.Resize(ref m_candidates, m_candidates.Length * 2);
            int index = m_candidateCount++;
            ref var k = ref m_candidates[index];
            k.Min = p.Min;
            k.Max = p.Max;
            k.Proxy = p;
            k.Id = p.Id;
            k.Collider = collider;
            k.Body = collider.AttachedRigidbody;
            k.Layer = collider.Layer;
            k.Trigger = collider.IsTrigger;
            // far-off or huge coordinates saturate; the cell count is then large
            k.X0 = (int)MathF.Floor(k.Min.X * INV_CELL);
            k.Z0 = (int)MathF.Floor(k.Min.Z * INV_CELL);
            int x1 = (int)MathF.Floor(k.Max.X * INV_CELL);
            int z1 = (int)MathF.Floor(k.Max.Z * INV_CELL);
            long cells = ((long)x1 - k.X0 + 1) * ((long)z1 - k.Z0 + 1);
            k.Large = cells > MAX_CELLS;
            if (k.Large)
            {
                if (m_largeCount == m_large.Length)
                    Array.Resize(ref m_large, m_large.Length * 2);
                m_large[m_largeCount++] = index;
                continue;
            }
            for (int x = k.X0; x <= x1; x++)
                for (int z = k.Z0; z <= z1; z++)
                {
                    if (m_entryCount == m_entries.Length)
                        Array.Resize(ref m_entries, m_entries.Length * 2);
                    m_entries[m_entryCount++] = new CellEntry { Candidate = index, X = x, Z = z };
                }
        }

        BuildBuckets();
        PairCells();
        PairLarge();
    }

    private static int Bucket(int x, int z, int mask) => (int)((uint)(x * 73856093 ^ z * 19349663) & (uint)mask);

    // entries sorted into hash buckets (a counting sort): after it m_bucketStart[b] is the end of
    // bucket b and the start of bucket b + 1
    private void BuildBuckets()
    {
        int n = m_entryCount;
        int buckets = 64;
        while (buckets < n * 2)
            buckets <<= 1;
        int mask = buckets - 1;
        if (m_bucketStart.Length < buckets + 1)
            m_bucketStart = new int[buckets + 1];
        if (m_sorted.Length < n)
            m_sorted = new CellEntry[m_entries.Length];
        var start = m_bucketStart;
        Array.Clear(start, 0, buckets + 1);
        for (int i = 0; i < n; i++)
            start[Bucket(m_entries[i].X, m_entries[i].Z, mask) + 1]++;
        for (int b = 0; b < buckets; b++)
            start[b + 1] += start[b];
        for (int i = 0; i < n; i++)
        {
            ref var e = ref m_entries[i];
            m_sorted[start[Bucket(e.X, e.Z, mask)]++] = e;
        }
        m_bucketMask = mask;
    }

    // two entries of one cell make a pair, seen only in the first cell both cover, so a pair
    // sharing several cells is looked at once
    private void PairCells()
    {
        var start = m_bucketStart;
        int buckets = m_bucketMask + 1;
        int from = 0;
        for (int b = 0; b < buckets; b++)
        {
            int to = start[b];
            for (int i = from; i < to - 1; i++)
            {
                ref var ea = ref m_sorted[i];
                ref var a = ref m_candidates[ea.Candidate];
                for (int j = i + 1; j < to; j++)
                {
                    ref var eb = ref m_sorted[j];
                    if (ea.X != eb.X || ea.Z != eb.Z)
                        continue;
                    ref var c = ref m_candidates[eb.Candidate];
                    if (!a.Reports && !c.Reports)
                        continue;
                    if (Math.Max(a.X0, c.X0) != ea.X || Math.Max(a.Z0, c.Z0) != ea.Z)
                        continue;
                    TryPair(ref a, ref c);
                }
            }
            from = to;
        }
    }

    /// <summary>
    /// Calls <paramref name="visit"/> once for every collider whose box as of the last step meets
    /// the box from <paramref name="min"/> to <paramref name="max"/> on the ground plane, and for
    /// every collider enabled since; the caller tests the shapes.
    /// </summary>
    private void QueryBox<TVisit>(Vector3 min, Vector3 max, ref TVisit visit) where TVisit : struct, IProxyVisit
    {
        for (int i = 0; i < m_late.Count; i++)
            if (m_late[i] is { Index: >= 0, Collider: not null } late)
                visit.Visit(late);
        for (int l = 0; l < m_largeCount; l++)
            VisitIfCurrent(ref m_candidates[m_large[l]], min, max, ref visit);
        if (m_bucketMask < 0)
            return;
        int x0 = (int)MathF.Floor(min.X * INV_CELL), z0 = (int)MathF.Floor(min.Z * INV_CELL);
        int x1 = (int)MathF.Floor(max.X * INV_CELL), z1 = (int)MathF.Floor(max.Z * INV_CELL);
        if (((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > 4L * (m_bucketMask + 1))
        {
            // a box over most of the grid: every collider in it, once
            for (int k = 0; k < m_candidateCount; k++)
                if (!m_candidates[k].Large)
                    VisitIfCurrent(ref m_candidates[k], min, max, ref visit);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                int b = Bucket(x, z, m_bucketMask);
                int to = m_bucketStart[b];
                for (int i = b == 0 ? 0 : m_bucketStart[b - 1]; i < to; i++)
                {
                    ref var e = ref m_sorted[i];
                    if (e.X != x || e.Z != z)
                        continue;
                    ref var c = ref m_candidates[e.Candidate];
                    // seen in the first cell it shares with the box
                    if (Math.Max(c.X0, x0) != x || Math.Max(c.Z0, z0) != z)
                        continue;
                    VisitIfCurrent(ref c, min, max, ref visit);
                }
            }
    }

    private static void VisitIfCurrent<TVisit>(ref Candidate c, Vector3 min, Vector3 max, ref TVisit visit) where TVisit : struct, IProxyVisit
    {
        var p = c.Proxy;
        // gone since the step, or the proxy taken by another collider or enable
        if (p.Index < 0 || p.Id != c.Id || p.Collider == null || !p.Valid)
            return;
        if (c.Max.X < min.X || max.X < c.Min.X || c.Max.Y < min.Y || max.Y < c.Min.Y || c.Max.Z < min.Z || max.Z < c.Min.Z)
            return;
        visit.Visit(p);
    }

    private interface IProxyVisit
    {
        void Visit(ColliderProxy p);
    }

    // the large colliders against every other one, and against each other once
    private void PairLarge()
    {
        for (int l = 0; l < m_largeCount; l++)
        {
            int li = m_large[l];
            ref var a = ref m_candidates[li];
            for (int k = 0; k < m_candidateCount; k++)
            {
                if (k == li)
                    continue;
                ref var c = ref m_candidates[k];
                if (c.Large && k < li)
                    continue;
                if (!a.Reports && !c.Reports)
                    continue;
                TryPair(ref a, ref c);
            }
        }
    }

    private void TryPair(ref Candidate a, ref Candidate b)
    {
        if (!a.Trigger && !b.Trigger)
            return;
        var ba = a.Body;
        var bb = b.Body;
        if (ba == bb) // both none, or one body
            return;
        if (!Physics.LayersCollide(a.Layer, b.Layer))
            return;
        if (a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y || a.Max.Z < b.Min.Z || b.Max.Z < a.Min.Z)
            return;
        var pa = a.Proxy;
        var pb = b.Proxy;
        if (!Overlap(pa, pb))
            return;
        if (m_currentCount == m_current.Length)
            Array.Resize(ref m_current, m_current.Length * 2);
        m_current[m_currentCount++] = pa.Id < pb.Id
            ? new TriggerPair(((ulong)pa.Id << 32) | pb.Id, a.Collider, b.Collider, ba, bb)
            : new TriggerPair(((ulong)pb.Id << 32) | pa.Id, b.Collider, a.Collider, bb, ba);
    }
}
