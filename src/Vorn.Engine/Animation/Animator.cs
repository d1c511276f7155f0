using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vorn.Engine;

/// <summary>
/// An animation state machine of one layer: named states each playing a clip, <see cref="Play(string, int, float)"/>
/// and <see cref="CrossFade(string, float, int, float)"/> between them, triggers that follow transitions, and clip events
/// that call a method by name on the components of this node (a parameterless method, or one
/// taking a string, float, int or <see cref="AnimationEvent"/>). Clips move the nodes their tracks
/// name below this node. The animation system advances every enabled animator once a frame,
/// after the routines and tweens and before the after-frame step; each event fires once per pass
/// over its time.
/// </summary>
public sealed class Animator : Component
{
    public const string BASE_LAYER = "Base Layer";

    internal static readonly List<Animator> s_enabled = new();

    /// <summary>Multiplies the time every state advances by.</summary>
    public float Speed = 1f;
    /// <summary>The state entered first; empty: the first state added.</summary>
    public string DefaultState = "";
    /// <summary>Advance by unscaled time (a menu's model while the game is paused).</summary>
    public bool UnscaledTime;
    public bool FireEvents = true;

    private readonly List<AnimatorState> m_states = new();
    private readonly List<Transition> m_transitions = new();
    private readonly List<int> m_triggers = new();
    private readonly HashSet<string> m_warned = new();
    private Playback m_current;
    private Playback m_next;
    private float m_fadeElapsed;
    private float m_fadeDuration;

    private struct Playback
    {
        public AnimatorState? State;
        public float Time;          // seconds into the state, growing past its length
        public bool Fresh;          // events at the start time still fire on the next advance
    }

    private readonly record struct Transition(int Trigger, AnimatorState? From, AnimatorState To, float Duration);

    public IReadOnlyList<AnimatorState> States => m_states;

    /// <summary>A stable hash of a state or trigger name.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over UTF-16 code units: the same on every run and machine
        uint h = 2166136261;
        foreach (char c in name)
        {
            h ^= c;
            h *= 16777619;
        }
        return (int)h;
    }

    public AnimatorState AddState(string name, AnimationClip clip, bool? loop = null, float speed = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Find(StringToHash(name)) != null)
            throw new ArgumentException($"animator '{Name}' already has a state '{name}'", nameof(name));
        var s = new AnimatorState(name, clip, loop ?? clip.Loop, speed);
        m_states.Add(s);
        return s;
    }

    /// <summary>Adds a state per clip, named as the clip.</summary>
    public void AddClipStates(IEnumerable<AnimationClip> clips)
    {
        foreach (var c in clips)
            if (Find(StringToHash(c.Name)) == null)
                AddState(c.Name, c);
    }

    /// <summary>
    /// When <paramref name="trigger"/> is set (in <paramref name="fromState"/>, or in any state when
    /// null), cross-fade to <paramref name="toState"/>. A trigger with no transition of its own leads
    /// to the state of its name, when there is one.
    /// </summary>
    public void AddTransition(string trigger, string toState, float normalizedDuration = 0.1f, string? fromState = null)
    {
        var to = Find(StringToHash(toState)) ?? throw new ArgumentException($"animator '{Name}' has no state '{toState}'", nameof(toState));
        AnimatorState? from = null;
        if (fromState != null)
            from = Find(StringToHash(fromState)) ?? throw new ArgumentException($"animator '{Name}' has no state '{fromState}'", nameof(fromState));
        m_transitions.Add(new Transition(StringToHash(trigger), from, to, normalizedDuration));
    }

    public bool HasState(int layer, int stateHash) => layer == 0 && Find(stateHash) != null;

    /// <summary>
    /// Starts a state at once. Without a time (negative infinity) a state already playing goes on
    /// from where it is; otherwise it starts at that normalised time.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        var s = FindOrWarn(hash, name, nameof(Play));
        if (s == null)
            return;
        m_next = default;
        m_fadeElapsed = m_fadeDuration = 0;
        if (float.IsNegativeInfinity(normalizedTime) && m_current.State == s)
            return;
        float t = float.IsFinite(normalizedTime) ? MathF.Max(0, normalizedTime) * s.Length : 0;
        m_current = new Playback { State = s, Time = t, Fresh = true };
    }

    /// <summary>
    /// Blends from the current pose into a state over <paramref name="normalizedTransitionDuration"/>
    /// times the current state's length (the target's when nothing plays). The current state info
    /// stays the old state until the blend ends; cross-fading to the playing state starts it again.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset, stateName);

    public void CrossFade(int stateHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(stateHash, normalizedTransitionDuration, layer, normalizedTimeOffset, null);

    private void CrossFade(int hash, float duration, int layer, float offset, string? name)
    {
        var s = FindOrWarn(hash, name, nameof(CrossFade));
        if (s == null)
            return;
        float start = float.IsFinite(offset) ? MathF.Max(0, offset) * s.Length : 0;
        // a blend already running becomes the starting pose's owner: the state it was heading to
        if (m_next.State != null)
        {
            m_current = m_next;
            m_next = default;
        }
        float basis = m_current.State?.Length ?? s.Length;
        float seconds = MathF.Max(0, duration) * basis;
        if (m_current.State == null || seconds <= 0 || !float.IsFinite(seconds))
        {
            m_current = new Playback { State = s, Time = start, Fresh = true };
            m_fadeElapsed = m_fadeDuration = 0;
            return;
        }
        m_next = new Playback { State = s, Time = start, Fresh = true };
        m_fadeElapsed = 0;
        m_fadeDuration = seconds;
    }

    public void SetTrigger(string name)
    {
        int h = StringToHash(name);
        if (!m_triggers.Contains(h))
            m_triggers.Add(h);
    }

    public void ResetTrigger(string name) => m_triggers.Remove(StringToHash(name));

    public bool IsTriggerSet(string name) => m_triggers.Contains(StringToHash(name));

    public bool IsInTransition(int layer) => layer == 0 && m_next.State != null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureStarted();
        return layer == 0 ? Info(m_current) : default;
    }

    /// <summary>The state being blended into, or an empty info when there is no blend.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => layer == 0 ? Info(m_next) : default;

    private static AnimatorStateInfo Info(in Playback p)
    {
        if (p.State == null)
            return default;
        var s = p.State;
        return new AnimatorStateInfo(s.ShortNameHash, s.FullPathHash, p.Time / EffectiveLength(s), s.Length, s.Loop, s.Speed);
    }

    private static float EffectiveLength(AnimatorState s) => MathF.Max(s.Length, 1e-4f);

    /// <summary>Forgets which nodes the clips move (after the tree below the animator changed).</summary>
    public void Rebind()
    {
        foreach (var s in m_states)
            s.Bindings = null;
    }

    protected internal override void EnableStep() => s_enabled.Add(this);
    protected internal override void DisableStep() => s_enabled.Remove(this);

    private void EnsureStarted()
    {
        if (m_current.State != null || m_states.Count == 0)
            return;
        var s = DefaultState.Length > 0 ? Find(StringToHash(DefaultState)) : null;
        m_current = new Playback { State = s ?? m_states[0], Fresh = true };
    }

    /// <summary>
    /// Raised at the end of every <see cref="Advance"/>, in the frame's animation step, where clip
    /// events fire: timed event players that read the state's time step here, at the same moment.
    /// </summary>
    public event Action<Animator>? Advanced;

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (before <see cref="Speed"/>): triggers, time, events, pose.</summary>
    public void Advance(float deltaTime)
    {
        EnsureStarted();
        if (m_current.State == null)
            return;
        FollowTriggers();
        float dt = MathF.Max(0, deltaTime * Speed);
        Step(ref m_current, dt);
        if (m_next.State != null)
        {
            Step(ref m_next, dt);
            m_fadeElapsed += dt;
            if (m_fadeElapsed >= m_fadeDuration)
            {
                m_current = m_next;
                m_next = default;
                m_fadeElapsed = m_fadeDuration = 0;
            }
        }
        Pose();
        Advanced?.Invoke(this);
    }

    private void FollowTriggers()
    {
        for (int i = 0; i < m_triggers.Count; i++)
        {
            int trig = m_triggers[i];
            AnimatorState? to = null;
            float duration = 0.1f;
            foreach (var t in m_transitions)
                if (t.Trigger == trig && (t.From == null || t.From == (m_next.State ?? m_current.State)))
                {
                    to = t.To;
                    duration = t.Duration;
                    break;
                }
            if (to == null && !HasTransitionFor(trig))
                to = Find(trig);
            if (to == null)
                continue;
            m_triggers.RemoveAt(i);
            CrossFade(to.ShortNameHash, duration, 0, float.NegativeInfinity, to.Name);
            return;
        }
    }

    private bool HasTransitionFor(int trigger)
    {
        foreach (var t in m_transitions)
            if (t.Trigger == trigger)
                return true;
        return false;
    }

    private void Step(ref Playback p, float dt)
    {
        var s = p.State!;
        float t0 = p.Time;
        float t1 = t0 + dt * s.Speed;
        p.Time = t1;
        bool fresh = p.Fresh;
        p.Fresh = false;
        if (FireEvents && s.Clip.Events.Count > 0)
            FireBetween(s, t0, t1, fresh);
    }

    // fires the events of each pass between two state times: after t0 up to t1, and at t0 itself on a fresh start
    private void FireBetween(AnimatorState s, float t0, float t1, bool fresh)
    {
        var events = s.Clip.Events;
        float len = s.Length;
        if (!s.Loop || len <= 0)
        {
            if (t0 > len && !fresh)
                return;
            float a = MathF.Min(t0, len), b = MathF.Min(t1, len);
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if ((e.Time > a || (fresh && e.Time >= a)) && e.Time <= b)
                    Fire(e);
            }
            return;
        }
        int k = (int)MathF.Floor(t0 / len), last = (int)MathF.Floor(t1 / len);
        // a long stall does not replay more than a few passes
        k = System.Math.Max(k, last - 4);
        for (; k <= last; k++)
        {
            float passStart = k * len;
            float lo = MathF.Max(t0, passStart) - passStart;
            float hi = MathF.Min(t1, passStart + len) - passStart;
            // a pass begun during this step includes its start; so does a fresh state at its start
            bool withStart = passStart > t0 || fresh;
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if ((e.Time > lo || (withStart && e.Time >= lo)) && e.Time <= hi)
                    Fire(e);
            }
        }
    }

    private void Fire(AnimationEvent e)
    {
        var comps = SceneObject.Components;
        bool received = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled)
                continue;
            var m = Receivers.Find(c.GetType(), e.FunctionName);
            if (m == null)
                continue;
            received = true;
            try
            {
                var ps = m.GetParameters();
                object?[]? args = ps.Length == 0 ? null : new object?[] { Argument(ps[0].ParameterType, e) };
                m.Invoke(c, args);
            }
            catch (TargetInvocationException ex)
            {
                EngineLog.Exception(ex.InnerException ?? ex);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        if (!received && m_warned.Add(e.FunctionName))
            EngineLog.Warn($"animation event '{e.FunctionName}' of animator '{Name}' has no receiver on its object");
    }

    private static object? Argument(Type t, AnimationEvent e) =>
        t == typeof(string) ? e.StringParameter : t == typeof(float) ? e.FloatParameter : t == typeof(int) ? e.IntParameter : e;

    private void Pose()
    {
        var cur = m_current.State!;
        Apply(cur, SampleTime(m_current), 1f);
        if (m_next.State is { } next && m_fadeDuration > 0)
            Apply(next, SampleTime(m_next), System.Math.Clamp(m_fadeElapsed / m_fadeDuration, 0f, 1f));
    }

    private static float SampleTime(in Playback p)
    {
        var s = p.State!;
        float len = s.Length;
        if (len <= 0)
            return 0;
        if (!s.Loop)
            return MathF.Min(p.Time, len);
        float t = p.Time % len;
        // the end of a pass shows the last key, not the first
        return t == 0 && p.Time > 0 ? len : t;
    }

    // writes a clip's pose, mixed with what the nodes hold by weight w
    private void Apply(AnimatorState s, float time, float w)
    {
        var tracks = s.Clip.Tracks;
        var bind = s.Bindings ??= Bind(s.Clip);
        for (int i = 0; i < tracks.Count; i++)
        {
            var node = bind[i];
            if (node == null)
                continue;
            var tr = tracks[i];
            if (tr.HasPosition)
            {
                var v = tr.SamplePosition(time);
                node.LocalPosition = w >= 1 ? v : Vector3.Lerp(node.LocalPosition, v, w);
            }
            if (tr.HasRotation)
            {
                var q = tr.SampleRotation(time);
                node.LocalRotation = w >= 1 ? q : Quaternion.Slerp(node.LocalRotation, q, w);
            }
            if (tr.HasScale)
            {
                var v = tr.SampleScale(time);
                node.LocalScale = w >= 1 ? v : Vector3.Lerp(node.LocalScale, v, w);
            }
        }
    }

    private Node?[] Bind(AnimationClip clip)
    {
        var nodes = new Node?[clip.Tracks.Count];
        for (int i = 0; i < nodes.Length; i++)
        {
            var path = clip.Tracks[i].Path;
            nodes[i] = path.Length == 0 ? Node : Node.Find(path);
        }
        return nodes;
    }

    private AnimatorState? Find(int hash)
    {
        foreach (var s in m_states)
            if (s.ShortNameHash == hash || s.FullPathHash == hash)
                return s;
        return null;
    }

    private AnimatorState? FindOrWarn(int hash, string? name, string call)
    {
        var s = Find(hash);
        if (s == null && m_warned.Add("state:" + (name ?? hash.ToString())))
            EngineLog.Warn($"{call}: animator '{Name}' has no state '{name ?? hash.ToString()}'");
        return s;
    }

    // methods found by name per component type; weak on the type so script modules can unload
    private static class Receivers
    {
        private static readonly ConditionalWeakTable<Type, Dictionary<string, MethodInfo?>> s_cache = new();

        public static MethodInfo? Find(Type type, string name)
        {
            var map = s_cache.GetValue(type, static _ => new Dictionary<string, MethodInfo?>());
            lock (map)
            {
                if (!map.TryGetValue(name, out var m))
                    map[name] = m = Look(type, name);
                return m;
            }
        }

        private static MethodInfo? Look(Type type, string name)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            MethodInfo? best = null;
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition)
                        continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0)
                        return m;
                    if (ps.Length == 1 && best == null &&
                        (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(AnimationEvent)))
                        best = m;
                }
            return best;
        }
    }
}
