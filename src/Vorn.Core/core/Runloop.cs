using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The one road from worker threads to the main thread: workers <see cref="Add"/> observers, and
/// every frame the main thread runs the posted ones in posting order.
/// (First cut: queue and drain; recycling comes with the run-loop work.)
/// </summary>
public sealed class Runloop : Component
{
    private static Runloop? s_instance;
    private static bool s_isDestroy;
    private readonly object m_lock = new();
    private readonly Queue<RunloopObserver> m_queue = new();

    public static Runloop Instance()
    {
        if (s_instance == null || s_instance.IsDestroyed)
        {
            var o = new SceneObject("Runloop");
            SceneObject.DontDestroyOnLoad(o);
            s_instance = o.AddComponent<Runloop>();
        }
        return s_instance;
    }

    public static void Add(RunloopObserver observer)
    {
        if (s_isDestroy)
            return;
        Instance().AddObserver(observer);
    }

    public void AddObserver(RunloopObserver observer)
    {
        lock (m_lock)
            m_queue.Enqueue(observer);
    }

    protected override void DestroyStep()
    {
        if (s_instance == this)
            s_isDestroy = true;
    }

    protected override void FrameStep()
    {
        while (true)
        {
            RunloopObserver? o;
            lock (m_lock)
                if (!m_queue.TryDequeue(out o))
                    return;
            try
            {
                o.Operate();
            }
            catch (Exception e)
            {
                Log.Error("Runloop observer failed: " + e);
            }
        }
    }
}
