using Vorn.Engine;

namespace Vorn;

public sealed partial class ZuTimer
{
    /// <summary>
    /// A caller's grip on one scheduled event. It stays bound to the event's id, so once the record
    /// is recycled (and perhaps reused) the handle is inactive and reads 0, false or empty text.
    /// </summary>
    public class Handle
    {
        public const string TYPE_NAME = "ZuTimer.Handle";

        private Event? m_Event;
        private int m_Id;
        private int m_StartIterations = 1;
        private float m_FirstDueTime;

        /// <summary>Bound to a record whose current use is still the one the handle was bound to.</summary>
        public bool Active => m_Event != null && m_Id != 0 && m_Event.Id == m_Id;

        /// <summary>The bound id. Setting 0 cancels the bound event; setting another id binds to that active event.</summary>
        public int Id
        {
            get => m_Id;
            set
            {
                if (value == 0)
                {
                    // only the use the handle was bound to; a recycled record belongs to someone else
                    if (Active)
                    {
                        m_Event!.DueTime = 0f;
                        m_Event.Id = 0;
                    }
                    m_Id = 0;
                    return;
                }
                var e = FindActive(value);
                if (e == null)
                {
                    EngineLog.Error("Error: (" + TYPE_NAME + ") Failed to assign event with Id '" + value + "'.");
                    return;
                }
                Bind(e);
            }
        }

        internal void Bind(Event e)
        {
            m_Event = e;
            m_Id = e.Id;
            m_StartIterations = e.Iterations;
            m_FirstDueTime = e.DueTime;
        }

        public void Cancel() => ZuTimer.Cancel(this);

        /// <summary>Makes the event due now, so it fires at its next visit.</summary>
        public void Execute()
        {
            if (Active)
                m_Event!.DueTime = Clock;
        }

        public bool Paused
        {
            get => Active && m_Event!.Paused;
            set
            {
                if (Active)
                    m_Event!.Paused = value;
            }
        }

        public float TimeOfInitiation => Active ? m_Event!.StartTime : 0f;
        public float TimeOfFirstIteration => Active ? m_FirstDueTime : 0f;
        public float TimeOfNextIteration => Active ? m_Event!.DueTime : 0f;
        public float TimeUntilNextIteration => Active ? m_Event!.DueTime - Clock : 0f;
        public float DurationLeft => Active ? TimeUntilNextIteration + m_Event!.Interval * (m_Event.Iterations - 1) : 0f;
        public float TimeOfLastIteration => Active ? Clock + DurationLeft : 0f;
        public float Delay => (float)Math.Round(m_FirstDueTime - TimeOfInitiation, 3, MidpointRounding.ToEven);
        public float Interval => Active ? m_Event!.Interval : 0f;

        public float DurationTotal
        {
            get
            {
                if (!Active)
                    return 0f;
                return m_StartIterations > 1 ? Delay + Interval * m_StartIterations : Delay;
            }
        }

        public float Duration => Active ? m_Event!.LifeTime : 0f;
        public int IterationsTotal => m_StartIterations;
        public int IterationsLeft => Active ? m_Event!.Iterations : 0;
        public string MethodName => Active ? m_Event!.MethodName : "";
        public string MethodInfo => Active ? m_Event!.MethodInfo : "";

        public bool CancelOnLoad
        {
            get => !Active || m_Event!.CancelOnLoad;
            set
            {
                if (!Active)
                {
                    EngineLog.Warn("Warning: (" + TYPE_NAME + ") Tried to set CancelOnLoad on inactive timer handle.");
                    return;
                }
                m_Event!.CancelOnLoad = value;
            }
        }
    }
}
