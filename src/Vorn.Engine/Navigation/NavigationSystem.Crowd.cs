using System.Numerics;

namespace Vorn.Engine;

// agents among agents: neighbours, giving way by priority, and pushing apart what still overlaps
public sealed partial class NavigationSystem
{
    private const float NEIGHBOUR_RANGE = 2.5f;
    private const float SEPARATION = 0.3f;
    private const float TOUCH = 0.15f;
    private const float PUSH_RELAX = 0.8f;
    // heading this straight into a resting agent means blocked; less, and the agent slides past
    private const float BLOCKED_COS = 0.7f;

    private readonly float[] m_neighbourDist = new float[MAX_NEIGHBOURS];

    // the nearest few agents within range of each, nearest first (ties by slot)
    private void FindNeighbours(int n)
    {
        var list = m_neighbours;
        for (int i = 0; i < n; i++)
        {
            var a = m_frame[i];
            int count = 0;
            var dist = m_neighbourDist;
            if (a.m_tri >= 0)
                for (int j = 0; j < n; j++)
                {
                    if (j == i)
                        continue;
                    var b = m_frame[j];
                    if (b.m_tri < 0)
                        continue;
                    float range = a.Radius + b.Radius + NEIGHBOUR_RANGE;
                    float d2 = Vector2.DistanceSquared(a.m_pos, b.m_pos);
                    if (d2 > range * range)
                        continue;
                    if (count == MAX_NEIGHBOURS && d2 >= dist[count - 1])
                        continue;
                    int k = count < MAX_NEIGHBOURS ? count++ : count - 1;
                    while (k > 0 && dist[k - 1] > d2)
                    {
                        dist[k] = dist[k - 1];
                        list[i * MAX_NEIGHBOURS + k] = list[i * MAX_NEIGHBOURS + k - 1];
                        k--;
                    }
                    dist[k] = d2;
                    list[i * MAX_NEIGHBOURS + k] = j;
                }
            m_neighbourCount[i] = count;
        }
    }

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
        for (int k = 0; k < count; k++)
        {
            var b = m_frame[m_neighbours[i * MAX_NEIGHBOURS + k]];
            var offset = a.m_pos - b.m_pos;
            float dist = offset.Length();
            float rsum = a.Radius + b.Radius;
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
            // moving into the other: keep only the sliding part
            float into = Vector2.Dot(v, -n);
            if (dist < rsum + TOUCH && into > 0)
                v += n * (into * share);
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

    private void PushApart(NavMeshData d, int n)
    {
        for (int i = 0; i < n; i++)
        {
            var a = m_frame[i];
            if (a.m_tri < 0)
                continue;
            var move = Vector2.Zero;
            int count = m_neighbourCount[i];
            for (int k = 0; k < count; k++)
            {
                var b = m_frame[m_neighbours[i * MAX_NEIGHBOURS + k]];
                var offset = a.m_pos - b.m_pos;
                float dist = offset.Length();
                float overlap = a.Radius + b.Radius - dist;
                if (overlap <= 0)
                    continue;
                float share = Share(a, b);
                if (share == 0)
                    continue;
                var dir = dist > 1e-6f ? offset / dist : Apart(a.m_slot, b.m_slot);
                move += dir * (overlap * share * PUSH_RELAX);
            }
            if (move != Vector2.Zero)
                a.m_pos = d.MoveAlong(a.m_pos, ref a.m_tri, a.m_pos + move);
        }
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
