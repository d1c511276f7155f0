namespace Vorn;

/// <summary>A message from a worker thread, run on the main thread by <see cref="Runloop"/>.</summary>
public class RunloopObserver
{
    /// <summary>Runs on the main thread in the frame after posting.</summary>
    public virtual void Operate() { }

    /// <summary>Clears the observer after <see cref="Operate"/>, before it is kept for reuse; main thread.</summary>
    public virtual void Reset() { }
}
