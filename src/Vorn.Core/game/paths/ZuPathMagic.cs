using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>One point of a path: where it is, how the curve leaves and enters it, and how long the step from it lasts.</summary>
public sealed class Waypoint
{
    public Vector3 position;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 rotation;
    [NonSerializedField] public Node? lookAt;
    public Vector3 inTangent = new(0, 0, -1);
    public Vector3 outTangent = new(0, 0, 1);
    /// <summary>Seconds of the step that starts at this waypoint.</summary>
    public float duration = 1f;
    [NonSerializedField] public Action? reached;
}

public enum UpdateMode { OnUpdate = 0, OnFixedUpdate = 1 }

/// <summary>
/// Moves <see cref="target"/> along a path of waypoints in the local space of its own node:
/// positions on cubic Bézier segments (each waypoint's out tangent and the next one's in tangent),
/// rotations on a smooth curve through the waypoints' orientations. The position parameter runs
/// 0..1 over the whole path; each segment takes its first waypoint's <see cref="Waypoint.duration"/>
/// of scaled game time (a loop has as many segments as waypoints, the last closing back to the
/// first, and goes round for ever; an open path stops on its last waypoint). Frame or fixed step
/// as <see cref="updateMode"/> says. A path needs two waypoints: fewer is refused with an error.
/// </summary>
public class ZuPathMagic : Component
{
    public const int SAMPLES = 100;

    [NonSerializedField] public List<Vector3> normalList = new();
    [NonSerializedField] public List<Vector3> tangentList = new();
    [NonSerializedField] public List<Vector3> bitangentList = new();
    public List<Waypoint> waypoints = new();
    [NonSerializedField] public Node? target;
    /// <summary>Name of the child moved when <see cref="target"/> is not set in code.</summary>
    public string targetName = "";
    [NonSerializedField] public Node? globalLookAt;
    public UpdateMode updateMode;
    public bool loop;
    public bool autoStart = true;
    public float velocityBias = 1f;
    public float currentPos;
    public bool isPlaying;
    [NonSerializedField] public Action<int>? waypointChanged;
    protected int _lastPassedWayponint;
    protected float m_distacne;

    private int m_segment;
    private float m_segmentTime;

    public int SegmentCount => waypoints.Count < 2 ? 0 : loop ? waypoints.Count : waypoints.Count - 1;
    private float SegmentLength => 1f / SegmentCount;

    protected override void CreateStep()
    {
        if (target == null && targetName.Length > 0)
            target = Node.Find(targetName);
    }

    protected override void FirstFrameStep()
    {
        isPlaying = false;
        if (autoStart)
            Play();
    }

    /// <summary>Starts from the first waypoint; false (and an error) for a path of fewer than two waypoints.</summary>
    public virtual bool Play()
    {
        if (waypoints.Count < 2)
        {
            Log.Error($"path '{Name}': {waypoints.Count} waypoint(s), a path needs at least 2");
            isPlaying = false;
            return false;
        }
        isPlaying = true;
        m_segment = 0;
        m_segmentTime = 0;
        _lastPassedWayponint = 0;
        Place(0f);
        return true;
    }

    public virtual void Pause() => isPlaying = false;

    public virtual void Resume()
    {
        if (waypoints.Count >= 2)
            isPlaying = true;
    }

    public virtual void Rewind()
    {
        currentPos = 0;
        m_segment = 0;
        m_segmentTime = 0;
    }

    public virtual void Stop()
    {
        isPlaying = false;
        Rewind();
        Place(0f);
    }

    protected override void FrameStep()
    {
        if (updateMode == UpdateMode.OnUpdate)
            Advance(Time.DeltaTime);
    }

    protected override void FixedStep()
    {
        if (updateMode == UpdateMode.OnFixedUpdate)
            Advance(Time.FixedDeltaTime);
    }

    /// <summary>Moves playback on by <paramref name="dt"/> seconds and places the target.</summary>
    public void Advance(float dt)
    {
        if (!isPlaying || SegmentCount == 0 || dt <= 0)
            return;
        int segments = SegmentCount;
        m_segmentTime += dt;
        // a step never walks more than one lap, however many segments last no time
        for (int guard = 0; guard <= segments; guard++)
        {
            float d = waypoints[m_segment].duration;
            if (d > 0 && m_segmentTime < d)
                break;
            m_segmentTime -= MathF.Max(d, 0);
            m_segment++;
            if (m_segment >= segments)
            {
                if (!loop)
                {
                    isPlaying = false;
                    m_segment = segments - 1;
                    Place(1f);
                    return;
                }
                m_segment = 0;
            }
        }
        float dur = waypoints[m_segment].duration;
        float t = dur > 0 ? Math.Clamp(m_segmentTime / dur, 0f, 1f) : 0f;
        Place((m_segment + t) * SegmentLength);
    }

    private void Place(float p)
    {
        currentPos = p;
        UpdateTarget(computePositionAtPos(p), computeRotationAtPos(p));
        int w = GetWaypointFromPos(p);
        if (w != _lastPassedWayponint)
        {
            _lastPassedWayponint = w;
            waypointChanged?.Invoke(w);
            if (w < waypoints.Count)
                waypoints[w].reached?.Invoke();
        }
    }

    /// <summary>The segment of a position parameter, 0..n−1.</summary>
    public int GetWaypointFromPos(float p)
    {
        int n = waypoints.Count;
        if (n < 2)
            return 0;
        int a = (int)MathF.Floor(p / SegmentLength);
        return ((a % n) + n) % n;
    }

    private (int A, int B, float T) Segment(float p)
    {
        int n = waypoints.Count;
        float l = SegmentLength;
        int raw = (int)MathF.Floor(p / l);
        int a = ((raw % n) + n) % n;
        float t = (p - l * raw) / l;
        return (a, (a + 1) % n, Math.Clamp(t, 0f, 1f));
    }

    public Vector3 computePositionAtPos(float pos)
    {
        if (waypoints.Count == 0)
            return Vector3.Zero;
        if (waypoints.Count == 1)
            return waypoints[0].position;
        var (a, b, t) = Segment(pos);
        var wa = waypoints[a];
        var wb = waypoints[b];
        return MathUtils.Vector3Bezier(wa.position, wa.position + wa.outTangent, wb.position + wb.inTangent, wb.position, t);
    }

    public Quaternion computeRotationAtPos(float pos)
    {
        if (globalLookAt != null)
        {
            var from = computePositionAtPos(pos);
            var to = Node.InverseTransformPoint(globalLookAt.Position);
            return Look(to - from);
        }
        if (waypoints.Count == 0)
            return Quaternion.Identity;
        if (waypoints.Count == 1)
            return Orientation(0);
        var (a, b, t) = Segment(pos);
        return MathUtils.QuaternionBezier(Orientation(a), Orientation(a - 1), Orientation(b), Orientation(a + 2), t);
    }

    private static Quaternion Look(Vector3 dir) =>
        dir.LengthSquared() < 1e-12f ? Quaternion.Identity : Node.LookRotation(dir, Vector3.UnitY);

    private Quaternion Orientation(int i)
    {
        int n = waypoints.Count;
        var w = waypoints[((i % n) + n) % n];
        if (w.lookAt != null)
            return Look(Node.InverseTransformPoint(w.lookAt.Position) - w.position);
        return Mathf.Euler(w.rotation);
    }

    public float computeVelocityAtPos(float pos)
    {
        if (waypoints.Count == 0)
            return 1f;
        if (waypoints.Count == 1)
            return waypoints[0].duration;
        var (a, b, t) = Segment(pos);
        return MathUtils.FloatBezier(waypoints[a].duration, waypoints[a].duration, waypoints[b].duration, waypoints[b].duration, t);
    }

    /// <summary>Places the target: the path node's transform of the position and its rotation times the given one.</summary>
    public void UpdateTarget(Vector3 position, Quaternion rotation)
    {
        if (target == null || target.SceneObject.IsDestroyed)
            return;
        target.Position = Node.TransformPoint(position);
        target.Rotation = Node.Rotation * rotation;
    }

    public int GetCurrentWaypoint() => GetWaypointFromPos(currentPos);

    /// <summary>
    /// Samples of the whole path, the end included: an open path's last waypoint, and for a loop the
    /// point where it closes (so a swept mesh has no gap).
    /// </summary>
    public List<Vector3> GetWaypointPos()
    {
        var list = new List<Vector3>(SAMPLES + 1);
        if (waypoints.Count == 0)
            return list;
        for (int i = 0; i < SAMPLES; i++)
            list.Add(computePositionAtPos((float)i / SAMPLES));
        list.Add(loop ? computePositionAtPos(0f) : waypoints[^1].position);
        return list;
    }

    public List<Vector3> GetNormal()
    {
        MathUtils.CalcVectors(GetWaypointPos(), normalList, tangentList, bitangentList);
        return normalList;
    }

    public List<Vector3> GetTangent()
    {
        MathUtils.CalcVectors(GetWaypointPos(), normalList, tangentList, bitangentList);
        return tangentList;
    }

    public List<Vector3> GetBitangent()
    {
        MathUtils.CalcVectors(GetWaypointPos(), normalList, tangentList, bitangentList);
        return bitangentList;
    }
}
