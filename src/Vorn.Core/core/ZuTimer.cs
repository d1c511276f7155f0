using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Runs callbacks after a delay, optionally repeated a number of times or forever. Scheduled
/// callbacks are pooled <see cref="Event"/> records in one active list, examined once per frame on
/// the main thread by the component on the "Timers" holder (which survives scene loads). Callers
/// that pause, inspect or cancel keep a <see cref="Handle"/>; a handle remembers the id of the use
/// it was bound to, so it never acts on the record's later uses. Clock: see <see cref="ZuTimeUtility"/>.
/// </summary>
public sealed partial class ZuTimer : Component
{
    public const string HOLDER_NAME = "Timers";
    // the stopwatch event of Start: ten 365-day years
    private const float STOPWATCH_DELAY = 3.1536e8f;

    private static SceneObject? s_mainObject;
    private static readonly List<Event> s_active = new();
    private static readonly List<Event> s_pool = new();
    private static int s_eventIdCounter;
    private static int s_eventsThisFrame;
    private static int s_eventIterator;
    private static int s_stepStamp;          // one per frame step: a record is visited once per step
    private static bool s_lastClockUnscaled;

    /// <summary>Most records examined in one frame.</summary>
    public static int MaxEventsPerFrame = 500;

    public struct Stats
    {
        public int Created;
        public int Inactive;
        public int Active;
    }

    /// <summary>The scheduler's clock: unscaled real time when <see cref="ZuTimeUtility.ignoreTimeScale"/> is set, else game time.</summary>
    public static float Clock => ZuTimeUtility.ignoreTimeScale ? Time.UnscaledTime : Time.GameTime;

    internal static float FrameDelta => ZuTimeUtility.ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;

    /// <summary>The holder scene object, or null before the first schedule.</summary>
    public static SceneObject? Holder => s_mainObject != null && !s_mainObject.IsDestroyed ? s_mainObject : null;

    public static void In(float delay, Action callback, Handle? timerHandle = null) =>
        Schedule(delay, callback, null, null, timerHandle, 1, -1f);

    public static void In(float delay, Action callback, int iterations, Handle? timerHandle = null) =>
        Schedule(delay, callback, null, null, timerHandle, iterations, -1f);

    public static void In(float delay, Action callback, int iterations, float interval, Handle? timerHandle = null) =>
        Schedule(delay, callback, null, null, timerHandle, iterations, interval);

    public static void In(float delay, Action<object?> callback, object? arguments, Handle? timerHandle = null) =>
        Schedule(delay, null, callback, arguments, timerHandle, 1, -1f);

    public static void In(float delay, Action<object?> callback, object? arguments, int iterations, Handle? timerHandle = null) =>
        Schedule(delay, null, callback, arguments, timerHandle, iterations, -1f);

    public static void In(float delay, Action<object?> callback, object? arguments, int iterations, float interval, Handle? timerHandle = null) =>
        Schedule(delay, null, callback, arguments, timerHandle, iterations, interval);

    /// <summary>Binds the handle to an event that does nothing for ten years: a stopwatch read through <see cref="Handle.Duration"/>.</summary>
    public static void Start(Handle timerHandle) =>
        Schedule(STOPWATCH_DELAY, s_nothing, null, null, timerHandle, 1, -1f);

    private static readonly Action s_nothing = Nothing;
    private static void Nothing() { }

    public static void Schedule(float time, Action? func, Action<object?>? argFunc, object? args, Handle? timerHandle, int iterations, float interval)
    {
        if (func == null && argFunc == null)
        {
            EngineLog.Error("Error: (vp_Timer) Aborted event because function is null.");
            return;
        }
        if (Holder == null)
        {
            if (GameEngine.Current == null)
            {
                EngineLog.Error("Error: (ZuTimer) cannot schedule before the engine runs.");
                return;
            }
            s_mainObject = new SceneObject(HOLDER_NAME);
            s_mainObject.AddComponent<ZuTimer>();
            SceneObject.DontDestroyOnLoad(s_mainObject);
        }

        time = MathF.Max(0f, time);
        iterations = Math.Max(0, iterations);
        interval = interval == -1f ? time : MathF.Max(0f, interval);

        Event e;
        if (s_pool.Count > 0)
        {
            int last = s_pool.Count - 1;   // the pool is unordered; taking from its end keeps this O(1)
            e = s_pool[last];
            s_pool.RemoveAt(last);
        }
        else
            e = new Event();

        if (++s_eventIdCounter <= 0)
            s_eventIdCounter = 1;   // ids stay positive; 0 means cancelled or free
        e.Id = s_eventIdCounter;
        if (func != null)
            e.Function = func;
        else
        {
            e.ArgFunction = argFunc;
            e.Arguments = args;
        }
        float now = Clock;
        e.StartTime = now;
        e.DueTime = now + time;
        e.Iterations = iterations;
        e.Interval = interval;
        e.LifeTime = 0f;
        e.Paused = false;
        e.m_lastVisit = now;
        e.m_unscaledClock = ZuTimeUtility.ignoreTimeScale;
        e.m_visitStamp = s_stepStamp;
        e.m_inActive = true;
        s_active.Add(e);

        if (timerHandle != null)
        {
            if (timerHandle.Active)
                timerHandle.Id = 0;
            timerHandle.Bind(e);
        }
    }

    public static void Cancel(Handle? handle)
    {
        if (handle != null && handle.Active)
            handle.Id = 0;
    }

    public static void CancelAll()
    {
        foreach (var e in s_active)
            e.Id = 0;
    }

    /// <summary>Cancels every event whose callback's function is named <paramref name="methodName"/> ("delegate" for anonymous ones).</summary>
    public static void CancelAll(string methodName)
    {
        foreach (var e in s_active)
            if (e.MethodName == methodName)
                e.Id = 0;
    }

    /// <summary>Forgets every record, active and pooled; handles bound to them become inactive.</summary>
    public static void DestroyAll()
    {
        foreach (var e in s_active)
        {
            e.m_inActive = false;
            e.Id = 0;
        }
        s_active.Clear();
        s_pool.Clear();
        s_eventIterator = 0;
    }

    public static Stats EditorGetStats() => new()
    {
        Created = s_active.Count + s_pool.Count,
        Inactive = s_pool.Count,
        Active = s_active.Count,
    };

    public static string EditorGetMethodInfo(int eventIndex) =>
        eventIndex < 0 || eventIndex >= s_active.Count ? "Argument out of range." : s_active[eventIndex].MethodInfo;

    public static int EditorGetMethodId(int eventIndex) =>
        eventIndex < 0 || eventIndex >= s_active.Count ? 0 : s_active[eventIndex].Id;

    internal static Event? FindActive(int id)
    {
        for (int i = s_active.Count - 1; i >= 0; i--)
            if (s_active[i].Id == id)
                return s_active[i];
        return null;
    }

    protected override void CreateStep()
    {
        // the scheduler runs only on its own holder
        if (SceneObject != s_mainObject)
            Destroy(this);
    }

    protected override void FrameStep() => Advance();

    /// <summary>One frame of the scheduler: examines up to <see cref="MaxEventsPerFrame"/> records from where the last frame stopped.</summary>
    internal static void Advance()
    {
        s_eventsThisFrame = 0;
        int stamp = ++s_stepStamp;
        bool unscaled = ZuTimeUtility.ignoreTimeScale;
        bool clockChanged = unscaled != s_lastClockUnscaled;
        s_lastClockUnscaled = unscaled;
        float now = Clock;
        float delta = FrameDelta;
        int activeAtStart = s_active.Count;
        int cap = Math.Min(MaxEventsPerFrame, activeAtStart);

        while (s_active.Count > 0 && s_eventsThisFrame < cap)
        {
            if (s_eventIterator >= s_active.Count)
                s_eventIterator = 0;
            var e = s_active[s_eventIterator];
            // advance first: a failing callback must not stop the walk on the same record for ever
            s_eventIterator++;
            s_eventsThisFrame++;

            // a removal shifts later records forward, so the walk can come round to a record
            // again in the same step; it is examined once
            if (e.m_visitStamp == stamp)
                continue;
            e.m_visitStamp = stamp;

            // time since this record was last examined (not just this frame's delta), so records
            // skipped by the per-frame cap still pause and age by the time that passed
            float elapsed = clockChanged || e.m_unscaledClock != unscaled ? delta : MathF.Max(0f, now - e.m_lastVisit);
            e.m_lastVisit = now;
            e.m_unscaledClock = unscaled;

            // Execute may recycle e: the record behind it moves into its place, behind the
            // cursor, and is reached when the walk comes round again (or in the next frame)
            if (now >= e.DueTime || e.Id == 0)
                e.Execute();
            else if (e.Paused)
                e.DueTime += elapsed;
            else
                e.LifeTime += elapsed;
        }
    }

    internal static void RemoveActive(Event e)
    {
        if (!e.m_inActive)
            return;
        e.m_inActive = false;
        // the record being recycled is usually the one just examined
        int i = s_eventIterator - 1;
        if (i < 0 || i >= s_active.Count || s_active[i] != e)
            i = s_active.IndexOf(e);
        if (i >= 0)
            s_active.RemoveAt(i);
        s_pool.Add(e);
    }

    internal static void DestroyRecord(Event e)
    {
        if (e.m_inActive)
        {
            e.m_inActive = false;
            s_active.Remove(e);
        }
        s_pool.Remove(e);
    }
}
