using Vorn.Engine;

namespace Vorn;

public sealed partial class ZuTimer
{
    /// <summary>One scheduled callback. Records are pooled and reused; <see cref="Id"/> names the current use (0: cancelled or free).</summary>
    public sealed class Event
    {
        public const string TYPE_NAME = "ZuTimer.Event";

        public int Id;
        public Action? Function;
        public Action<object?>? ArgFunction;
        public object? Arguments;
        /// <summary>Calls left; 0 repeats for ever.</summary>
        public int Iterations = 1;
        public float Interval = -1f;
        public float DueTime;
        public float StartTime;
        public float LifeTime;
        public bool Paused;
        /// <summary>Recorded per event; scene loads cancel nothing.</summary>
        public bool CancelOnLoad = true;

        internal bool m_inActive;
        internal int m_visitStamp;
        internal float m_lastVisit;
        internal bool m_unscaledClock;

        /// <summary>Calls the callback; counts the call, then recycles the record or sets the next due time.</summary>
        public void Execute()
        {
            if (Id == 0)
            {
                Recycle();
                return;
            }
            if (Function == null && ArgFunction == null)
            {
                Error("Aborted event because function is null.");
                Recycle();
                return;
            }
            try
            {
                if (Function != null)
                    Function();
                else
                    ArgFunction!(Arguments);
            }
            finally
            {
                // a failing callback still counts as a call: otherwise it would fail again every frame
                if (Iterations > 0 && --Iterations == 0)
                    Recycle();
                else
                    DueTime = Clock + Interval;
            }
        }

        /// <summary>Clears the record and, when it is in the active list, moves it to the pool.</summary>
        public void Recycle()
        {
            Id = 0;
            DueTime = 0f;
            StartTime = 0f;
            Function = null;
            ArgFunction = null;
            Arguments = null;
            CancelOnLoad = true;
            RemoveActive(this);
        }

        /// <summary>Takes the record out of both the active list and the pool.</summary>
        public void Destroy()
        {
            Id = 0;
            DestroyRecord(this);
        }

        public void Error(string message) => EngineLog.Error("Error: (" + TYPE_NAME + ") " + message);

        /// <summary>The name of the called function; "delegate" for an anonymous one; empty when none is set.</summary>
        public string MethodName
        {
            get
            {
                Delegate? d = Function != null ? Function : ArgFunction;
                if (d == null)
                    return "";
                string name = d.Method.Name;
                return name.StartsWith('<') ? "delegate" : name;
            }
        }

        public string MethodInfo
        {
            get
            {
                string name = MethodName;
                if (name.Length == 0)
                    return "(function = null)";
                string args = Arguments switch
                {
                    null => "",
                    Array a => string.Join(", ", a.Cast<object?>().Select(x => x?.ToString() ?? "")),
                    _ => Arguments.ToString() ?? "",
                };
                return name + "(" + args + ")";
            }
        }
    }
}
