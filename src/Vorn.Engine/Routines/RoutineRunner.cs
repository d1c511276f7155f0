using System.Collections;

namespace Vorn.Engine;

/// <summary>
/// Advances every <see cref="Routine"/> once a frame, after the components' frame step (before the
/// frame tweens), and resumes the routines that wait for a fixed step after each fixed step. A
/// routine whose component is no longer enabled and active stops. Every engine gets one.
/// </summary>
public sealed class RoutineRunner : EngineSystem
{
    private readonly List<Routine> m_routines = new();
    private int m_fixedCount;
    private bool m_inFrame;

    /// <summary>Number of routines still running.</summary>
    public int Count => m_routines.Count(r => !r.IsDone);

    /// <summary>Starts a routine that belongs to no component and runs it at once up to its first wait.</summary>
    public Routine Start(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Adopt(new Routine(body, null));
    }

    internal Routine Adopt(Routine r)
    {
        r.m_runner = this;
        m_routines.Add(r);
        r.Step(CurrentFrame, m_fixedCount);
        return r;
    }

    // started between frames, a routine goes on in the coming frame; started inside one, in the next
    private int CurrentFrame => m_inFrame ? Time.FrameCount : Time.FrameCount - 1;

    protected internal override void InputStep() => m_inFrame = true;

    protected internal override void DrawStep(IGraphics graphics) => m_inFrame = false;

    protected internal override void FixedStep()
    {
        m_fixedCount++;
        int n = m_routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = m_routines[i];
            if (r.IsDone || r.m_wait != Routine.WaitKind.FixedStep || r.m_stepFixed == m_fixedCount)
                continue;
            if (OwnerGone(r))
                r.Stop();
            else
                r.Step(Time.FrameCount, m_fixedCount);
        }
    }

    protected internal override void FrameStep()
    {
        int frame = Time.FrameCount;
        int n = m_routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = m_routines[i];
            if (r.IsDone || r.m_stepFrame == frame)
                continue;
            if (OwnerGone(r))
            {
                r.Stop();
                continue;
            }
            bool over;
            try
            {
                over = r.WaitOver(Time.DeltaTime, Time.UnscaledDeltaTime);
            }
            catch (Exception e)
            {
                // a faulty wait condition ends its own routine, not the frame's other routines
                EngineLog.Exception(e);
                r.Stop();
                continue;
            }
            if (over)
                r.Step(frame, m_fixedCount);
        }
        m_routines.RemoveAll(static r => r.IsDone);
    }

    protected internal override void Shutdown()
    {
        foreach (var r in m_routines.ToArray())
            r.Stop();
        m_routines.Clear();
    }

    private static bool OwnerGone(Routine r) => r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.IsActiveAndEnabled);
}
