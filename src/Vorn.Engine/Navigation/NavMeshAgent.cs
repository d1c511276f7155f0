using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Walks its node over the navigation surface: to a destination along the shortest path (A*
/// over the triangles, then the funnel), or at a velocity set by code. Agents keep out of each
/// other's way; a lower <see cref="AvoidancePriority"/> is more important, and the less important
/// of two agents gives way. Agents step once per frame after the components' frame step, with
/// the scaled frame time, so a time scale of 0 holds them still.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>Top speed (units per second).</summary>
    public float Speed = 3.5f;
    /// <summary>Largest change of velocity per second.</summary>
    public float Acceleration = 8f;
    /// <summary>Turning speed in degrees per second; <see cref="float.MaxValue"/> turns at once.</summary>
    public float AngularSpeed = 120f;
    /// <summary>The agent's own radius, kept from other agents.</summary>
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>0 to 99; a lower number is more important.</summary>
    public int AvoidancePriority = 50;
    /// <summary>Stops this near to the destination.</summary>
    public float StoppingDistance;
    /// <summary>Slows down before the end of the path instead of running over it.</summary>
    public bool AutoBraking = true;
    /// <summary>Turns the node towards the velocity.</summary>
    public bool UpdateRotation = true;
    public int AreaMask = NavMesh.AllAreas;

    // simulation state, read and written by the navigation system
    internal Vector2 m_pos;
    internal int m_tri = -1;
    internal Vector2 m_velocity;
    internal Vector2 m_desired;
    internal Vector2 m_manualVelocity;
    internal bool m_manual;
    internal bool m_isStopped;
    internal bool m_hasDestination;
    internal Vector2 m_destination;
    internal Vector3 m_destination3;
    internal int m_destTri = -1;
    internal bool m_pathComplete;
    internal readonly List<int> m_corridor = new();
    internal int m_first;
    internal float m_remaining;
    internal bool m_atRest;
    internal bool m_wasAtRest;
    internal Vector3 m_lastWritten;
    internal bool m_written;
    internal int m_slot = -1;
    private bool m_updatePosition = true;

    private NavigationSystem? System => SceneObject?.Engine?.NavigationSystem;

    /// <summary>True once the agent stands on a surface.</summary>
    public bool IsOnNavMesh => m_tri >= 0 && System?.Data != null;

    /// <summary>Stops walking the path (slowing down as usual); the path is kept for when it is cleared.</summary>
    public bool IsStopped { get => m_isStopped; set => m_isStopped = value; }

    public bool HasPath => m_hasDestination && m_corridor.Count > m_first;

    /// <summary>Paths are found when asked for, so none is ever waiting.</summary>
    public bool PathPending => false;

    /// <summary>False when the destination cannot be reached and the path ends as near to it as it can.</summary>
    public bool PathComplete => m_pathComplete;

    public Vector3 Destination => m_hasDestination ? m_destination3 : Node.Position;

    /// <summary>Length of what is left of the path; 0 without one.</summary>
    public float RemainingDistance => HasPath ? m_remaining : 0f;

    /// <summary>The velocity the agent moves at. Setting it drives the agent at that velocity (still on the surface) until it is set again; zero gives the agent back to its path.</summary>
    public Vector3 Velocity
    {
        get => new(m_velocity.X, 0, m_velocity.Y);
        set
        {
            var v = new Vector2(value.X, value.Z);
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
                v = Vector2.Zero;
            m_manualVelocity = v;
            m_manual = v != Vector2.Zero;
            m_velocity = v;
        }
    }

    /// <summary>The velocity the agent would like to move at, before avoidance.</summary>
    public Vector3 DesiredVelocity => new(m_desired.X, 0, m_desired.Y);

    /// <summary>The simulated position. Setting it moves the agent there over the surface, never through walls.</summary>
    public Vector3 NextPosition
    {
        get => m_tri >= 0 && System?.Data is { } d ? d.To3(m_pos) : Node.Position;
        set
        {
            var d = System?.Data;
            if (d == null || m_tri < 0 || !float.IsFinite(value.X + value.Z))
                return;
            m_pos = d.MoveAlong(m_pos, ref m_tri, new Vector2(value.X, value.Z));
        }
    }

    /// <summary>Whether the agent writes its position to its node. Turned back on, the node jumps to the agent.</summary>
    public bool UpdatePosition
    {
        get => m_updatePosition;
        set
        {
            if (m_updatePosition == value)
                return;
            m_updatePosition = value;
            if (value && m_tri >= 0 && System?.Data is { } d)
                WriteNode(d);
        }
    }

    /// <summary>Finds a path to the surface point nearest to <paramref name="target"/>; false when the agent or the target is off the surface.</summary>
    public bool SetDestination(Vector3 target)
    {
        var sys = System;
        if (sys == null || sys.Data == null || !float.IsFinite(target.X + target.Y + target.Z))
            return false;
        if (m_tri < 0 && !sys.Place(this))
            return false;
        return sys.SetDestination(this, target);
    }

    /// <summary>Forgets the path; the agent slows to a stop.</summary>
    public void ResetPath()
    {
        m_hasDestination = false;
        m_corridor.Clear();
        m_first = 0;
        m_remaining = 0;
        m_pathComplete = false;
    }

    /// <summary>Moves the agent to the surface point nearest to <paramref name="position"/> at once, without a path; false when there is none near.</summary>
    public bool Warp(Vector3 position)
    {
        var d = System?.Data;
        if (d == null || !d.Nearest(position, NavigationSystem.PLACE_DISTANCE, out var p, out int t, out _))
            return false;
        m_pos = NavMeshData.To2(p);
        m_tri = t;
        m_velocity = Vector2.Zero;
        m_desired = Vector2.Zero;
        ResetPath();
        if (m_updatePosition)
            WriteNode(d);
        return true;
    }

    internal void WriteNode(NavMeshData d)
    {
        var p = d.To3(m_pos);
        Node.Position = p;
        m_lastWritten = p;
        m_written = true;
    }

    protected internal override void EnableStep() => System?.Add(this);

    protected internal override void DisableStep()
    {
        System?.Remove(this);
        m_velocity = Vector2.Zero;
        m_tri = -1;
    }
}
