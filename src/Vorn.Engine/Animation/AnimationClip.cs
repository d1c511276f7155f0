using System.Numerics;

namespace Vorn.Engine;

/// <summary>A moment in a clip that calls a method by name on the components of the animator's node.</summary>
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    public string StringParameter = "";
    public float FloatParameter;
    public int IntParameter;

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }

    public override string ToString() => $"{FunctionName} at {Time}s";
}

/// <summary>
/// Keyframes of one node of a clip, found by its path of names below the animator's node
/// ("" for that node itself). Values between keys are interpolated linearly (rotations spherically).
/// </summary>
public sealed class NodeTrack
{
    public NodeTrack(string path) => Path = path;

    public string Path { get; }
    public float[]? PositionTimes;
    public Vector3[]? Positions;
    public float[]? RotationTimes;
    public Quaternion[]? Rotations;
    public float[]? ScaleTimes;
    public Vector3[]? Scales;

    public bool HasPosition => PositionTimes is { Length: > 0 } && Positions != null && Positions.Length >= PositionTimes.Length;
    public bool HasRotation => RotationTimes is { Length: > 0 } && Rotations != null && Rotations.Length >= RotationTimes.Length;
    public bool HasScale => ScaleTimes is { Length: > 0 } && Scales != null && Scales.Length >= ScaleTimes.Length;

    public float EndTime
    {
        get
        {
            float t = 0;
            if (HasPosition) t = MathF.Max(t, PositionTimes![^1]);
            if (HasRotation) t = MathF.Max(t, RotationTimes![^1]);
            if (HasScale) t = MathF.Max(t, ScaleTimes![^1]);
            return t;
        }
    }

    public Vector3 SamplePosition(float t) => SampleVector(PositionTimes!, Positions!, t);
    public Vector3 SampleScale(float t) => SampleVector(ScaleTimes!, Scales!, t);

    public Quaternion SampleRotation(float t)
    {
        int i = Find(RotationTimes!, t, out float f);
        return f <= 0 ? Rotations![i] : Quaternion.Slerp(Rotations![i], Rotations[i + 1], f);
    }

    private static Vector3 SampleVector(float[] times, Vector3[] values, float t)
    {
        int i = Find(times, t, out float f);
        return f <= 0 ? values[i] : Vector3.Lerp(values[i], values[i + 1], f);
    }

    // the key at or before t and how far t is towards the next one
    private static int Find(float[] times, float t, out float f)
    {
        f = 0;
        int n = times.Length;
        if (t <= times[0] || n == 1)
            return 0;
        if (t >= times[n - 1])
            return n - 1;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t)
                lo = mid;
            else
                hi = mid;
        }
        float span = times[hi] - times[lo];
        f = span > 0 ? (t - times[lo]) / span : 0;
        return lo;
    }
}

/// <summary>An animation: node tracks over <see cref="Length"/> seconds, looping or not, with events.</summary>
public sealed class AnimationClip
{
    private readonly List<NodeTrack> m_tracks = new();
    private readonly List<AnimationEvent> m_events = new();

    public AnimationClip(string name, float length = 0f, bool loop = true)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; set; }
    /// <summary>Seconds of one pass; at least the last key's time once tracks are added.</summary>
    public float Length { get; set; }
    public bool Loop { get; set; }
    public IReadOnlyList<NodeTrack> Tracks => m_tracks;
    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => m_events;

    public NodeTrack AddTrack(NodeTrack track)
    {
        m_tracks.Add(track);
        Length = MathF.Max(Length, track.EndTime);
        return track;
    }

    public void AddEvent(AnimationEvent e)
    {
        if (!float.IsFinite(e.Time) || e.Time < 0)
            throw new ArgumentOutOfRangeException(nameof(e), $"event '{e.FunctionName}' of clip '{Name}' has time {e.Time}");
        int i = m_events.Count;
        while (i > 0 && m_events[i - 1].Time > e.Time)
            i--;
        m_events.Insert(i, e);
    }

    public override string ToString() => $"{Name} ({Length}s{(Loop ? ", loop" : "")})";
}
