using System.Numerics;

namespace Vorn.Engine;

// agents among agents: neighbours, giving way by priority, and pushing apart what still overlaps
public sealed partial class NavigationSystem
{
    // beyond the separation distance nothing reads a neighbour; the rest is room for a frame's moves
    private const float NEIGHBOUR_RANGE = 0.6f;
    private const float SEPARATION = 0.3f;
    private const float TOUCH = 0.15f;
    private const float PUSH_RELAX = 0.8f;
    // heading this straight into a resting agent means blocked; less, and the agent slides past
    private const float BLOCKED_COS = 0.7f;
    private const float SIDESTEP = 1f;

    private float[] m_neighbourDist = new float[16 * MAX_NEIGHBOURS];

    private int[] m_cellStart = new int[64];
    private int[] m_cellAgents = new int[16];
    private int[] m_agentCell = new int[16];
    // each agent's place and radius side by side, so the searches read arrays, not agents
    private Vector2[] m_crowdPos = new Vector2[16];
    private float[] m_crowdRadius = new float[16];

    private void TakeCrowd(int n)
    {
        if (m_crowdPos.Length < n)
        {
            m_crowdPos = new Vector2[m_frame.Length];
            m_crowdRadius = new float[m_frame.Length];
        }
        for (int i = 0; i < n; i++)
        {
            var a = m_frame[i];
            m_crowdPos[i] = a.m_pos;
            m_crowdRadius[i] = a.Radius;
        }
    }

    // the nearest few agents within range of each, nearest first (ties by slot), found through a
    // grid of cells as wide as the range so that only the 3 × 3 cells around an agent are read
    private void FindNeighbours(int n)
    {
        float maxR = 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var a = m_frame[i];
            maxR = MathF.Max(maxR, a.Radius);
            if (a.m_tri < 0)
                continue;
            min = Vector2.Min(min, a.m_pos);
            max = Vector2.Max(max, a.m_pos);
        }
        if (min.X > max.X)
        {
            Array.Clear(m_neighbourCount, 0, n);
            return;
        }
        float cell = NEIGHBOUR_RANGE + 2 * maxR;
        var extent = max - min;
        cell = MathF.Max(cell, MathF.Max(extent.X, extent.Y) / 63f);
        int gw = (int)(extent.X / cell) + 1, gh = (int)(extent.Y / cell) + 1;
        int cells = gw * gh;
        if (m_cellStart.Length < cells + 1)
            m_cellStart = new int[cells + 1];
        if (m_cellAgents.Length < n)
        {
            m_cellAgents = new int[m_frame.Length];
            m_agentCell = new int[m_frame.Length];
        }
        Array.Clear(m_cellStart, 0, cells + 1);
        for (int i = 0; i < n; i++)
        {
            var a = m_frame[i];
            if (a.m_tri < 0)
            {
                m_agentCell[i] = -1;
                continue;
            }
            int cx = Math.Min(gw - 1, (int)((a.m_pos.X - min.X) / cell));
            int cy = Math.Min(gh - 1, (int)((a.m_pos.Y - min.Y) / cell));
            m_agentCell[i] = cy * gw + cx;
            m_cellStart[cy * gw + cx + 1]++;
        }
        for (int c = 0; c < cells; c++)
            m_cellStart[c + 1] += m_cellStart[c];
        // slots in ascending order within each cell
        for (int i = n - 1; i >= 0; i--)
            if (m_agentCell[i] >= 0)
                m_cellAgents[--m_cellStart[m_agentCell[i] + 1]] = i;
        // m_cellStart[c + 1] now is the start of cell c; shift back to the usual form
        for (int c = 0; c < cells; c++)
            m_cellStart[c] = m_cellStart[c + 1];
        int total = 0;
        for (int i = 0; i < n; i++)
            if (m_agentCell[i] >= 0)
                total++;
        m_cellStart[cells] = total;
        // cell c's agents: m_cellStart[c] .. (c + 1 < cells ? m_cellStart[c + 1] : total)

        // each pair is measured once and offered to both lists; the lists keep the nearest few
        // by (distance, slot), which does not depend on the order they are offered in. A cell
        // meets itself and the four cells after it (right, and the row above), so each pair of
        // neighbouring cells is read once
        Array.Clear(m_neighbourCount, 0, n);
        TakeCrowd(n);
        var agents = m_cellAgents;
        var cellStart = m_cellStart;
        for (int cy = 0; cy < gh; cy++)
            for (int cx = 0; cx < gw; cx++)
            {
                int c = cy * gw + cx;
                int s0 = cellStart[c], s1 = cellStart[c + 1];
                if (s0 == s1)
                    continue;
                for (int a = s0; a < s1; a++)
                {
                    int i = agents[a];
                    for (int b = a + 1; b < s1; b++)
                        Measure(i, agents[b]);
                    if (cx + 1 < gw)
                        MeasureCell(i, c + 1);
                    if (cy + 1 < gh)
                    {
                        if (cx > 0)
                            MeasureCell(i, c + gw - 1);
                        MeasureCell(i, c + gw);
                        if (cx + 1 < gw)
                            MeasureCell(i, c + gw + 1);
                    }
                }
            }
    }

    private void MeasureCell(int i, int cell)
    {
        for (int k = m_cellStart[cell], end = m_cellStart[cell + 1]; k < end; k++)
            Measure(i, m_cellAgents[k]);
    }

    // the sum and the distance read the same whichever of the two comes first
    private void Measure(int i, int j)
    {
        float range = m_crowdRadius[i] + m_crowdRadius[j] + NEIGHBOUR_RANGE;
        float d2 = Vector2.DistanceSquared(m_crowdPos[i], m_crowdPos[j]);
        if (d2 > range * range)
            return;
        Offer(i, j, d2);
        Offer(j, i, d2);
    }

    /// <summary>The neighbour search alone over these agents (their places, radii and whether they are on the surface as they stand); for tests.</summary>
    internal void FindNeighboursOf(NavMeshAgent[] agents)
    {
        int n = agents.Length;
        if (m_frame.Length < n)
        {
            m_frame = new NavMeshAgent[n];
            m_neighbours = new int[n * MAX_NEIGHBOURS];
            m_neighbourDist = new float[n * MAX_NEIGHBOURS];
            m_neighbourCount = new int[n];
        }
        agents.CopyTo(m_frame, 0);
        FindNeighbours(n);
        Array.Clear(m_frame, 0, n);
    }

    /// <summary>The neighbours the last search found for the agent in that place, nearest first.</summary>
    internal ReadOnlySpan<int> NeighboursOf(int slot) => m_neighbours.AsSpan(slot * MAX_NEIGHBOURS, m_neighbourCount[slot]);

    internal const int NEIGHBOURS_KEPT = MAX_NEIGHBOURS;
    internal const float NEIGHBOUR_REACH = NEIGHBOUR_RANGE;

    private void Offer(int i, int j, float d2)
    {
        var list = m_neighbours;
        var dist = m_neighbourDist;
        int count = m_neighbourCount[i];
        int at = i * MAX_NEIGHBOURS;
        if (count == MAX_NEIGHBOURS && !Nearer(d2, j, dist[at + count - 1], list[at + count - 1]))
            return;
        int k = count < MAX_NEIGHBOURS ? count++ : count - 1;
        while (k > 0 && Nearer(d2, j, dist[at + k - 1], list[at + k - 1]))
        {
            dist[at + k] = dist[at + k - 1];
            list[at + k] = list[at + k - 1];
            k--;
        }
        dist[at + k] = d2;
        list[at + k] = j;
        m_neighbourCount[i] = count;
    }

    private static bool Nearer(float d2, int j, float otherD2, int other) => d2 < otherD2 || (d2 == otherD2 && j < other);

    /// <summary>How much of a meeting between a and b is a's to resolve: 0 (b gives way) to 1 (a does).</summary>
    private static float Share(NavMeshAgent a, NavMeshAgent b)
    {
        // an agent driven by code never gives way to one that walks a path
        if (a.m_manual != b.m_manual)
            return a.m_manual ? 0f : 1f;
        if (a.AvoidancePriority != b.AvoidancePriority)
            return a.AvoidancePriority < b.AvoidancePriority ? 0f : 1f;
        return 0.5f;
    }

    private void GiveWay(NavMeshAgent a, int i)
    {
        if (a.m_tri < 0 || a.m_manual)
            return;
        var v = a.m_desired;
        float speed = MathF.Max(a.Speed, 0.01f);
        int count = m_neighbourCount[i];
        // nobody has moved since the search: its places hold
        var pos = m_crowdPos;
        var radius = m_crowdRadius;
        for (int k = 0; k < count; k++)
        {
            int j = m_neighbours[i * MAX_NEIGHBOURS + k];
            var offset = a.m_pos - pos[j];
            float rsum = a.Radius + radius[j];
            float d2 = offset.LengthSquared();
            if (d2 >= (rsum + SEPARATION) * (rsum + SEPARATION))
                continue;
            var b = m_frame[j];
            float dist = MathF.Sqrt(d2);
            var n = dist > 1e-6f ? offset / dist : Apart(a.m_slot, b.m_slot);
            // a crowd at its goal: one that reaches those already resting there rests too
            if (a.HasPath && !a.m_isStopped && dist < rsum + TOUCH && RestsAtGoal(a, b) && Vector2.Dot(a.m_desired, -n) > BLOCKED_COS * a.m_desired.Length())
            {
                a.m_desired = Vector2.Zero;
                a.m_atRest = true;
                return;
            }
            float share = Share(a, b);
            if (share == 0)
                continue;
            if (dist < rsum + SEPARATION)
                v += n * ((rsum + SEPARATION - dist) / (rsum + SEPARATION) * speed * share);
            // heading into the other: keep the sliding part and step to the right of the way
            // it was going, so two that meet head on pass each other instead of pushing
            float into = Vector2.Dot(v, -n);
            if (dist < rsum + SEPARATION && into > 0)
            {
                var right = new Vector2(a.m_desired.Y, -a.m_desired.X);
                float rl = right.Length();
                if (rl > 1e-6f)
                    v += right / rl * (into * share * SIDESTEP);
                if (dist < rsum + TOUCH)
                    v += n * (into * share);
            }
        }
        float l = v.Length();
        if (l > speed)
            v *= speed / l;
        a.m_desired = v;
    }

    // b is nearer to a's goal and either stands on it or rests beside those that do: a crowd
    // builds outwards from its goal, each resting against one that rests already
    private static bool RestsAtGoal(NavMeshAgent a, NavMeshAgent b)
    {
        float bToGoal = Vector2.Distance(b.m_pos, a.m_destination);
        if (bToGoal >= Vector2.Distance(a.m_pos, a.m_destination))
            return false;
        if (bToGoal <= b.Radius)
            return true;
        return b.m_wasAtRest && b.HasPath && Vector2.Distance(b.m_destination, a.m_destination) < a.Radius + b.Radius;
    }

    /// <summary>One pass of pushing overlapping agents apart; false when nobody overlapped. The crowd's places are taken (<see cref="TakeCrowd"/>) before the first pass.</summary>
    private bool PushApart(NavMeshData d, int n)
    {
        bool moved = false;
        // the places as taken after the move (see FrameStep), kept up as the passes move agents
        var pos = m_crowdPos;
        var radius = m_crowdRadius;
        for (int i = 0; i < n; i++)
        {
            int count = m_neighbourCount[i];
            if (count == 0)
                continue;
            var a = m_frame[i];
            if (a.m_tri < 0)
                continue;
            var move = Vector2.Zero;
            var ap = pos[i];
            float ar = radius[i];
            for (int k = 0; k < count; k++)
            {
                int j = m_neighbours[i * MAX_NEIGHBOURS + k];
                var offset = ap - pos[j];
                float rsum = ar + radius[j];
                float d2 = offset.LengthSquared();
                if (d2 >= rsum * rsum)
                    continue;
                var b = m_frame[j];
                float dist = MathF.Sqrt(d2);
                float overlap = rsum - dist;
                float share = Share(a, b);
                if (share == 0)
                    continue;
                var dir = dist > 1e-6f ? offset / dist : Apart(a.m_slot, b.m_slot);
                move += dir * (overlap * share * PUSH_RELAX);
            }
            if (move != Vector2.Zero)
            {
                a.m_pos = d.MoveAlong(a.m_pos, ref a.m_tri, a.m_pos + move);
                pos[i] = a.m_pos;
                moved = true;
            }
        }
        return moved;
    }

    // two agents on one spot part along a direction fixed by their slots, opposite for each
    private static Vector2 Apart(int a, int b)
    {
        int lo = Math.Min(a, b);
        float angle = lo * 2.39996323f;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        return a == lo ? dir : -dir;
    }
}
