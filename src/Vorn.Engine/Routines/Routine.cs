using System.Collections;

namespace Vorn.Engine;

/// <summary>
/// A running routine: an enumerator advanced once per frame by the <see cref="RoutineRunner"/>.
/// What it yields decides when it goes on: null (next frame), <see cref="WaitForSeconds"/> (scaled
/// time), <see cref="WaitForSecondsRealtime"/> (unscaled time), <see cref="WaitForFixedStep"/>,
/// an <see cref="IRoutineWait"/> such as <see cref="WaitUntil"/> and <see cref="WaitWhile"/>, a
/// nested enumerator (run to its end first), another <see cref="Routine"/> or a
/// <see cref="SceneLoadOperation"/> (wait until done). Anything else waits one frame.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, Scaled, Unscaled, FixedStep, Custom, Routine, SceneLoad }

    private readonly Stack<IEnumerator> m_stack = new();
    internal WaitKind m_wait;
    internal float m_remaining;
    internal object? m_waitOn;
    internal int m_stepFrame = -1;
    internal int m_stepFixed = -1;
    internal RoutineRunner? m_runner;

    internal Routine(IEnumerator body, Component? owner)
    {
        m_stack.Push(body);
        Owner = owner;
    }

    /// <summary>The component it belongs to; it stops when that component is disabled or destroyed.</summary>
    public Component? Owner { get; }
    /// <summary>True once it has ended, was stopped or threw.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Stops it where it stands; a routine waiting on it goes on.</summary>
    public void Stop()
    {
        if (IsDone)
            return;
        IsDone = true;
        m_stack.Clear();
        m_waitOn = null;
        if (Owner != null)
            Owner.ForgetRoutine(this);
    }

    /// <summary>Whether the current wait is over; called by the runner once per frame.</summary>
    internal bool WaitOver(float scaledDelta, float unscaledDelta)
    {
        switch (m_wait)
        {
            case WaitKind.Scaled:
                m_remaining -= scaledDelta;
                return m_remaining <= 1e-5f;
            case WaitKind.Unscaled:
                m_remaining -= unscaledDelta;
                return m_remaining <= 1e-5f;
            case WaitKind.Custom:
                return !((IRoutineWait)m_waitOn!).KeepWaiting;
            case WaitKind.Routine:
                return ((Routine)m_waitOn!).IsDone;
            case WaitKind.SceneLoad:
                return ((SceneLoadOperation)m_waitOn!).IsDone;
            case WaitKind.FixedStep:
                return false;
            default:
                return true;
        }
    }

    /// <summary>Advances until the next wait or the end.</summary>
    internal void Step(int frame, int fixedCount)
    {
        m_stepFrame = frame;
        m_stepFixed = fixedCount;
        m_waitOn = null;
        while (!IsDone)
        {
            var top = m_stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                Stop();
                return;
            }
            if (IsDone)
                return; // stopped from inside its own body
            if (!more)
            {
                m_stack.Pop();
                if (m_stack.Count == 0)
                {
                    Stop();
                    return;
                }
                continue; // the enclosing enumerator goes on at once
            }
            if (Yield(top.Current))
                return;
        }
    }

    // true when the yielded value makes it wait; false to go on at once
    private bool Yield(object? value)
    {
        switch (value)
        {
            case null:
                m_wait = WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                m_wait = WaitKind.Scaled;
                m_remaining = w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                m_wait = WaitKind.Unscaled;
                m_remaining = w.Seconds;
                return true;
            case WaitForFixedStep:
                m_wait = WaitKind.FixedStep;
                return true;
            case IRoutineWait w:
                m_wait = WaitKind.Custom;
                m_waitOn = w;
                return true;
            case IEnumerator nested:
                m_stack.Push(nested);
                return false;
            case Routine r when r != this:
                if (r.IsDone)
                    return false;
                m_wait = WaitKind.Routine;
                m_waitOn = r;
                return true;
            case SceneLoadOperation op:
                m_wait = WaitKind.SceneLoad;
                m_waitOn = op;
                return true;
            default:
                m_wait = WaitKind.NextFrame;
                return true;
        }
    }
}
