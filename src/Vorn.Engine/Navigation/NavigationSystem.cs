using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Steps every agent once per frame, after the components' frame step, in phases that each read
/// the state the last phase left (so the order of agents does not bias the result):
/// (1) re-sync with nodes moved by code and steer along the path to its first corner;
/// (2) give way to neighbours: the less important of two agents steers aside;
/// (3) change velocity by at most the acceleration, move over the surface;
/// (4) push apart agents that still overlap, the less important one moving;
/// (5) write nodes and turn them towards their velocity.
/// </summary>
public sealed partial class NavigationSystem : EngineSystem
{
    /// <summary>How far from the surface an agent, a warp or a destination may be and still be placed on it.</summary>
    internal const float PLACE_DISTANCE = 2f;
    private const int MAX_NEIGHBOURS = 8;
    private const int PUSH_PASSES = 4;
    private const float ARRIVE_EPS = 0.05f;

    private readonly List<NavMeshAgent> m_agents = new();
    private bool m_targetKnown, m_targetOk;
    private Vector3 m_targetIn, m_targetPoint;
    private int m_targetTri;
    private NavMeshData? m_targetData;
    private NavMeshAgent[] m_frame = new NavMeshAgent[16];
    private int[] m_neighbours = new int[16 * MAX_NEIGHBOURS];
    private int[] m_neighbourCount = new int[16];

    public NavMeshData? Data { get; private set; }

    /// <summary>Agents stepping now.</summary>
    public int AgentCount => m_agents.Count;

    internal void SetData(NavMeshData? data)
    {
        if (Data == data)
            return;
        Data = data;
        // a new surface: everyone finds their place on it again
        foreach (var a in m_agents)
        {
            a.m_tri = -1;
            a.ResetPath();
        }
    }

    internal void Add(NavMeshAgent a)
    {
        if (a.m_slot >= 0)
            return;
        a.m_slot = m_agents.Count;
        m_agents.Add(a);
        Place(a);
    }

    internal void Remove(NavMeshAgent a)
    {
        if (a.m_slot < 0)
            return;
        m_agents.RemoveAt(a.m_slot);
        for (int i = a.m_slot; i < m_agents.Count; i++)
            m_agents[i].m_slot = i;
        a.m_slot = -1;
    }

    /// <summary>Puts an agent on the surface at its node's position; false when the node is not near it.</summary>
    internal bool Place(NavMeshAgent a)
    {
        var d = Data;
        if (d == null)
            return false;
        if (!d.Nearest(a.Node.Position, PLACE_DISTANCE, out var p, out int t, out _))
            return false;
        a.m_pos = NavMeshData.To2(p);
        a.m_tri = t;
        a.m_lastWritten = a.Node.Position;
        a.m_written = true;
        return true;
    }

    internal bool SetDestination(NavMeshAgent a, Vector3 target)
    {
        var d = Data!;
        // a crowd chasing one hero asks for the same point many times a frame
        if (!m_targetKnown || m_targetIn != target || m_targetData != d)
        {
            m_targetOk = d.Nearest(target, PLACE_DISTANCE, out m_targetPoint, out m_targetTri, out _);
            m_targetIn = target;
            m_targetData = d;
            m_targetKnown = true;
        }
        if (!m_targetOk)
            return false;
        var p = m_targetPoint;
        int t = m_targetTri;
        var end = NavMeshData.To2(p);
        a.m_destination3 = target;
        bool had = a.HasPath;
        a.m_hasDestination = true;
        a.m_destination = end;
        // a target that stays in the corridor's last triangle keeps the corridor; one that moved
        // on is planned afresh, which is cheap: the crowd after it shares one search (see FlowTo)
        if (had && a.m_pathComplete && a.m_destTri == t)
            return true;
        Replan(a, t);
        Span<Vector2> none = [];
        a.m_remaining = d.StraightPath(a.m_pos, a.m_destination, a.m_corridor, a.m_first, none, out _);
        return true;
    }

    private static bool IsNeighbour(NavMeshData d, int a, int b) =>
        d.m_nei[a * 3] == b || d.m_nei[a * 3 + 1] == b || d.m_nei[a * 3 + 2] == b;

    private int[] m_flowNext = [], m_flowNextOld = [];
    private int m_flowTarget = -1, m_flowTargetOld = -1;
    private NavMeshData? m_flowData;

    // the last two goals keep their flow: a crowd after the hero, and one agent sent elsewhere
    private int[] FlowTo(NavMeshData d, int destTri, Vector2 dest)
    {
        if (m_flowData != d)
        {
            m_flowData = d;
            m_flowTarget = m_flowTargetOld = -1;
            m_flowNext = new int[d.TriangleCount];
            m_flowNextOld = new int[d.TriangleCount];
        }
        if (m_flowTarget == destTri)
            return m_flowNext;
        (m_flowNext, m_flowNextOld) = (m_flowNextOld, m_flowNext);
        (m_flowTarget, m_flowTargetOld) = (m_flowTargetOld, m_flowTarget);
        if (m_flowTarget != destTri)
        {
            d.BuildFlow(destTri, dest, m_flowNext);
            m_flowTarget = destTri;
        }
        return m_flowNext;
    }

    private void Replan(NavMeshAgent a, int destTri)
    {
        var d = Data!;
        a.m_destTri = destTri;
        a.m_first = 0;
        var next = FlowTo(d, destTri, a.m_destination);
        if (next[a.m_tri] != -2)
        {
            var c = a.m_corridor;
            c.Clear();
            for (int t = a.m_tri; t >= 0 && c.Count <= d.TriangleCount; t = next[t])
                c.Add(t);
            a.m_pathComplete = true;
            return;
        }
        a.m_pathComplete = d.FindCorridor(a.m_tri, a.m_pos, destTri, a.m_destination, a.m_corridor);
        if (!a.m_pathComplete)
        {
            // as near as the surface allows: the nearest point of the last triangle reached
            int last = a.m_corridor[^1];
            a.m_destination = d.ClosestOnTriangle(last, a.m_destination);
            a.m_destTri = last;
        }
    }

    protected internal override void FrameStep()
    {
        var d = Data;
        float dt = Time.DeltaTime;
        int n = m_agents.Count;
        if (d == null || n == 0 || !(dt > 0))
            return;
        if (m_frame.Length < n)
        {
            int cap = Math.Max(n, m_frame.Length * 2);
            m_frame = new NavMeshAgent[cap];
            m_neighbours = new int[cap * MAX_NEIGHBOURS];
            m_neighbourDist = new float[cap * MAX_NEIGHBOURS];
            m_neighbourCount = new int[cap];
        }
        // a snapshot: agents added or removed by callbacks count from the next frame
        m_agents.CopyTo(m_frame);
        for (int i = 0; i < n; i++)
        {
            var a = m_frame[i];
            Sync(d, a);
            Steer(d, a);
        }
        FindNeighbours(n);
        for (int i = 0; i < n; i++)
            GiveWay(m_frame[i], i);
        for (int i = 0; i < n; i++)
            Move(d, m_frame[i], dt);
        TakeCrowd(n);
        for (int pass = 0; pass < PUSH_PASSES; pass++)
            if (!PushApart(d, n))
                break;
        for (int i = 0; i < n; i++)
        {
            var a = m_frame[i];
            FollowCorridor(d, a);
            a.m_wasAtRest = a.m_atRest;
            if (a.m_tri < 0)
                continue;
            if (a.UpdatePosition)
                a.WriteNode(d);
            if (a.UpdateRotation)
                Turn(a, dt);
        }
        Array.Clear(m_frame, 0, n);
    }

    // a node moved by code takes its agent along (onto the surface)
    private void Sync(NavMeshData d, NavMeshAgent a)
    {
        if (a.m_tri < 0)
        {
            Place(a);
            return;
        }
        if (!a.UpdatePosition || !a.m_written)
            return;
        // a root node's place is its local position: no need to build its world matrix for it
        var node = a.Node;
        var now = node.Parent == null ? node.LocalPosition : node.Position;
        if (Vector2.DistanceSquared(NavMeshData.To2(now), NavMeshData.To2(a.m_lastWritten)) > 1e-8f)
        {
            if (d.Nearest(now, PLACE_DISTANCE, out var p, out int t, out _))
            {
                a.m_pos = NavMeshData.To2(p);
                a.m_tri = t;
            }
            a.m_lastWritten = now;
        }
    }

    private void Steer(NavMeshData d, NavMeshAgent a)
    {
        a.m_atRest = false;
        if (a.m_tri < 0)
        {
            a.m_desired = Vector2.Zero;
            return;
        }
        if (a.m_manual)
        {
            a.m_desired = a.m_manualVelocity;
            return;
        }
        if (!a.HasPath)
        {
            a.m_desired = Vector2.Zero;
            a.m_remaining = 0;
            a.m_atRest = a.m_velocity == Vector2.Zero;
            return;
        }
        Span<Vector2> corners = stackalloc Vector2[2];
        a.m_remaining = d.StraightPath(a.m_pos, a.m_destination, a.m_corridor, a.m_first, corners, out int count);
        float stop = MathF.Max(a.StoppingDistance, ARRIVE_EPS);
        // once there, a nudge from a neighbour does not set it walking again
        if (a.m_wasAtRest)
            stop += a.Radius * 0.5f;
        if (a.m_isStopped || a.m_remaining <= stop || count == 0)
        {
            a.m_desired = Vector2.Zero;
            a.m_atRest = !a.m_isStopped;
            return;
        }
        var to = corners[0] - a.m_pos;
        float dist = to.Length();
        float speed = a.Speed;
        if (a.AutoBraking)
            speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(a.Acceleration, 0.01f) * MathF.Max(0f, a.m_remaining - a.StoppingDistance)));
        a.m_desired = dist > 1e-6f ? to / dist * MathF.Max(0f, speed) : Vector2.Zero;
    }

    private void Move(NavMeshData d, NavMeshAgent a, float dt)
    {
        if (a.m_tri < 0)
            return;
        Vector2 v;
        if (a.m_manual)
            v = a.m_desired;
        else
        {
            var dv = a.m_desired - a.m_velocity;
            float max = MathF.Max(0f, a.Acceleration) * dt;
            float l = dv.Length();
            v = l > max && l > 0 ? a.m_velocity + dv * (max / l) : a.m_desired;
        }
        var from = a.m_pos;
        var to = from + v * dt;
        if (to != from)
            a.m_pos = d.MoveAlong(from, ref a.m_tri, to);
        // what the surface let it do; a manual velocity reads back as set
        a.m_velocity = a.m_manual ? v : (a.m_pos - from) / dt;
    }

    // the corridor starts where the agent stands; pushes and slides may take it a triangle off
    private void FollowCorridor(NavMeshData d, NavMeshAgent a)
    {
        if (!a.HasPath || a.m_tri < 0)
            return;
        var c = a.m_corridor;
        if (c[a.m_first] == a.m_tri)
            return;
        for (int i = a.m_first + 1; i < c.Count && i <= a.m_first + 8; i++)
            if (c[i] == a.m_tri)
            {
                a.m_first = i;
                return;
            }
        if (IsNeighbour(d, a.m_tri, c[a.m_first]))
        {
            if (a.m_first > 0)
                c[--a.m_first] = a.m_tri;
            else
                c.Insert(0, a.m_tri);
            return;
        }
        Replan(a, a.m_destTri);
    }

    private static void Turn(NavMeshAgent a, float dt)
    {
        var v = a.m_velocity;
        if (v.LengthSquared() < 1e-4f)
            return;
        float target = MathF.Atan2(v.X, v.Y) * Mathf.Rad2Deg;   // yaw: 0 looks down +z
        var f = a.Node.Forward;
        float current = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        float delta = target - current;
        delta -= MathF.Floor((delta + 180f) / 360f) * 360f;
        float step = a.AngularSpeed >= float.MaxValue / 2 ? float.PositiveInfinity : MathF.Max(0f, a.AngularSpeed) * dt;
        if (MathF.Abs(delta) > step)
            delta = MathF.CopySign(step, delta);
        if (delta == 0)
            return;
        a.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (current + delta) * Mathf.Deg2Rad);
    }
}
