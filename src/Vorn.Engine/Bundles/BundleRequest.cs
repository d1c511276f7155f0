using System.Collections;

namespace Vorn.Engine;

/// <summary>
/// Work done off the main thread whose result is published on the main thread: while an engine
/// runs, the bundle module completes pending requests once a frame (after the components' frame
/// step); without one, asking <see cref="IsDone"/> completes a finished request at once. A request
/// is also a routine step (it keeps a routine waiting while not done).
/// </summary>
public abstract class BundleRequest : IEnumerator
{
    private static readonly List<BundleRequest> s_pending = new();
    private bool m_done;

    protected BundleRequest() => Register(this);

    public bool IsDone
    {
        get
        {
            if (!m_done && GameEngine.Current == null && IsWorkFinished)
                Complete();
            return m_done;
        }
    }

    public virtual float Progress => IsDone ? 1f : 0.5f;

    /// <summary>Called on the main thread once the request is done.</summary>
    public event Action<BundleRequest>? Completed;

    protected abstract bool IsWorkFinished { get; }
    protected abstract void Publish();

    private void Complete()
    {
        lock (s_pending)
            s_pending.Remove(this);
        Publish();
        m_done = true;
        var cb = Completed;
        Completed = null;
        cb?.Invoke(this);
    }

    /// <summary>Drops the requests of an engine that has gone, so their callbacks never run in the next one.</summary>
    internal static void Forget()
    {
        lock (s_pending)
            s_pending.Clear();
    }

    private static void Register(BundleRequest r)
    {
        lock (s_pending)
            s_pending.Add(r);
    }

    /// <summary>Completes the requests whose work has finished (main thread).</summary>
    internal static void Pump()
    {
        BundleRequest[] ready;
        lock (s_pending)
        {
            if (s_pending.Count == 0)
                return;
            ready = s_pending.Where(r => r.m_done || r.IsWorkFinished).ToArray();
            // remove exactly those seen finished: work that finishes meanwhile waits for the next pump
            foreach (var r in ready)
                s_pending.Remove(r);
        }
        foreach (var r in ready)
            if (!r.m_done)
                GameEngine.Guard(r.Complete);
    }

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() { }
}

/// <summary>An archive being opened: <see cref="Archive"/> or <see cref="Error"/> once done.</summary>
public sealed class BundleCreateRequest : BundleRequest
{
    private readonly Task<(BundleArchive? archive, string? error)> m_task;

    internal BundleCreateRequest(Task<(BundleArchive?, string?)> task) => m_task = task;

    public BundleArchive? Archive { get; private set; }
    public string? Error { get; private set; }

    protected override bool IsWorkFinished => m_task.IsCompleted;

    protected override void Publish()
    {
        if (m_task.IsCompletedSuccessfully)
            (Archive, Error) = m_task.Result;
        else
            Error = m_task.Exception?.InnerException?.Message ?? "the load was cancelled";
    }
}

/// <summary>An object being decoded: <see cref="Asset"/> (null when there is none) once done.</summary>
public sealed class BundleObjectRequest : BundleRequest
{
    private readonly Task<object?> m_task;

    internal BundleObjectRequest(Task<object?> task) => m_task = task;

    public object? Asset { get; private set; }

    protected override bool IsWorkFinished => m_task.IsCompleted;

    protected override void Publish() => Asset = m_task.IsCompletedSuccessfully ? m_task.Result : null;
}
