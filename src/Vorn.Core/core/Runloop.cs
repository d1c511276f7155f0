using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The one road from worker threads to the main thread: workers <see cref="Add"/> observers, and
/// every frame the main thread runs each posted observer's <see cref="RunloopObserver.Operate"/> in
/// posting order, then resets it and keeps up to <see cref="MaxRecycle"/> per type for reuse.
/// Its holder "Runloop" survives scene loads; it is made on the main thread only. Observers posted
/// before it exists wait in a locked queue that the instance takes over when it is created.
/// </summary>
public sealed class Runloop : Component
{
    public const string OBJECT_NAME = "Runloop";

    /// <summary>Most handled observers kept for reuse per observer type.</summary>
    public static int MaxRecycle = 64;

    private static volatile Runloop? s_instance;
    private static volatile bool s_isDestroy;
    // the engine whose run loop was destroyed: a later engine (tests make one each) posts again
    private static volatile GameEngine? s_destroyedIn;
    // guards s_pending and the hand-over from it to a new instance; taken before m_lock, never after
    private static readonly object s_pendingLock = new();
    private static readonly Queue<RunloopObserver> s_pending = new();

    private readonly object m_lock = new();
    private readonly Queue<RunloopObserver> m_queue = new();
    private readonly Dictionary<Type, Queue<RunloopObserver>> m_recycleDict = new();

    /// <summary>
    /// The run loop, made (on the main thread only) when there is none. On another thread it
    /// returns the instance when there is one and null otherwise; posting goes through <see cref="Add"/>.
    /// </summary>
    public static Runloop? Instance()
    {
        var inst = s_instance;
        if (inst != null && !inst.IsDestroyed)
            return inst;
        if (!MainThread.IsCurrent)
        {
            Log.Error("Runloop.Instance: the run loop is made on the main thread; post from workers with Runloop.Add");
            return null;
        }
        if (GameEngine.Current == null)
        {
            Log.Error("Runloop.Instance: no engine is running");
            return null;
        }
        s_isDestroy = false;   // a new run loop (a new engine) takes messages again
        var o = new SceneObject(OBJECT_NAME);
        SceneObject.DontDestroyOnLoad(o);
        o.AddComponent<Runloop>();
        return s_instance;
    }

    /// <summary>Posts an observer from any thread; it runs on the main thread next frame. Dropped once the run loop is destroyed.</summary>
    public static void Add(RunloopObserver observer)
    {
        if (IsDropping)
            return;
        if (observer == null)
        {
            Log.Error("Runloop.Add: null observer");
            return;
        }
        var inst = s_instance;
        if (inst != null && !inst.IsDestroyed)
        {
            inst.AddObserver(observer);
            return;
        }
        if (MainThread.IsCurrent)
        {
            Instance()?.AddObserver(observer);
            return;
        }
        // no run loop yet and not on the main thread: wait for the instance
        lock (s_pendingLock)
        {
            inst = s_instance;
            if (inst != null && !inst.IsDestroyed)
                inst.AddObserver(observer);
            else if (!IsDropping)
                s_pending.Enqueue(observer);
        }
    }

    private static bool IsDropping
    {
        get
        {
            if (!s_isDestroy)
                return false;
            var current = GameEngine.Current;
            return current == null || current == s_destroyedIn;
        }
    }

    public void AddObserver(RunloopObserver observer)
    {
        // a null in the queue would stop the draining for good
        if (observer == null)
        {
            Log.Error("Runloop.AddObserver: null observer");
            return;
        }
        lock (m_lock)
            m_queue.Enqueue(observer);
    }

    /// <summary>The oldest posted observer, left in the queue; null when none.</summary>
    public RunloopObserver? Front()
    {
        lock (m_lock)
            return m_queue.TryPeek(out var o) ? o : null;
    }

    /// <summary>Removes and returns the oldest posted observer; null when none.</summary>
    public RunloopObserver? Pop()
    {
        lock (m_lock)
            return m_queue.TryDequeue(out var o) ? o : null;
    }

    /// <summary>Resets a handled observer and keeps it for reuse when its type has room.</summary>
    public void RecycleObserver(RunloopObserver observer)
    {
        Queue<RunloopObserver>? q;
        lock (m_lock)
        {
            var type = observer.GetType();
            if (!m_recycleDict.TryGetValue(type, out q))
                m_recycleDict[type] = q = new Queue<RunloopObserver>();
            if (q.Count >= MaxRecycle)
                return;
        }
        // the observer's own code runs outside the lock
        observer.Reset();
        lock (m_lock)
            if (q.Count < MaxRecycle)
                q.Enqueue(observer);
    }

    /// <summary>The oldest kept observer of that type, taken out of the store; null when none.</summary>
    public RunloopObserver? CreateObserverFromRecycle(Type type)
    {
        lock (m_lock)
            return m_recycleDict.TryGetValue(type, out var q) && q.TryDequeue(out var o) ? o : null;
    }

    /// <summary>Posted observers not yet handled.</summary>
    public int PendingCount
    {
        get
        {
            lock (m_lock)
                return m_queue.Count;
        }
    }

    protected override void CreateStep()
    {
        lock (s_pendingLock)
        {
            var current = s_instance;
            if (current != null && current != this && !current.IsDestroyed)
            {
                Destroy(this);   // one run loop per process
                return;
            }
            // what workers posted before the run loop existed goes first, in posting order
            lock (m_lock)
                while (s_pending.TryDequeue(out var o))
                    m_queue.Enqueue(o);
            s_isDestroy = false;
            s_instance = this;
        }
    }

    protected override void DestroyStep()
    {
        lock (s_pendingLock)
        {
            if (s_instance != this)
                return;
            s_isDestroy = true;
            s_destroyedIn = SceneObject.Engine;
            s_instance = null;
            s_pending.Clear();
        }
    }

    protected override void FrameStep()
    {
        // everything posted so far, and whatever is posted while draining
        while (true)
        {
            var observer = Front();
            if (observer == null)
                return;
            try
            {
                observer.Operate();
            }
            finally
            {
                // a failing observer is still taken off and recycled; the failure ends this
                // frame's draining and the rest waits for the next frame
                var done = Pop();
                if (done != null)
                    RecycleObserver(done);
            }
        }
    }
}
