using System.Globalization;
using Orrin;

namespace Client.Shell.Timers;

public sealed partial class tesk_Timer
{
    /// <summary>One scheduled callback; pooled and reused with a new id.</summary>
    public sealed class Event
    {
        /// <summary>The event's id; 0, and only 0, marks a cancelled or recycled event.</summary>
        public int Id;
        public Callback? Function;
        public ArgCallback? ArgFunction;
        public object? Arguments;
        /// <summary>Calls still to make; 0 means endless.</summary>
        public int Iterations = 1;
        public float Interval = -1f;
        public double StartTime;
        public bool isIgnoreTimeScale;

        double m_Due;
        bool m_Paused;
        double m_PauseStart;
        double m_PausedTotal;

        /// <summary>The engine's time since start, scaled or unscaled by the event's time base.</summary>
        public double Clock => isIgnoreTimeScale ? Time.UnscaledElapsed : Time.Elapsed;

        /// <summary>When the next call is due. While paused it moves forward with the clock.</summary>
        public double DueTime
        {
            get => m_Paused ? m_Due + (Clock - m_PauseStart) : m_Due;
            set => m_Due = m_Paused ? value - (Clock - m_PauseStart) : value;
        }

        /// <summary>
        /// Time spent waiting unpaused since scheduling. Derived from the clock and the paused total, so it
        /// stays right however rarely the walk reaches the event.
        /// </summary>
        public double LifeTime
        {
            get
            {
                if (Id == 0) return 0;
                var paused = m_PausedTotal + (m_Paused ? Clock - m_PauseStart : 0);
                return Clock - StartTime - paused;
            }
        }

        public bool Paused
        {
            get => m_Paused;
            set
            {
                if (value == m_Paused) return;
                if (value)
                {
                    m_PauseStart = Clock;
                    m_Paused = true;
                    return;
                }
                var d = Clock - m_PauseStart;
                m_Due += d;
                m_PausedTotal += d;
                m_Paused = false;
            }
        }

        internal bool IsDue => Clock >= DueTime;

        internal void Begin(float delay, int iterations, float interval)
        {
            m_Paused = false;
            m_PausedTotal = 0;
            m_PauseStart = 0;
            StartTime = Clock;
            m_Due = StartTime + delay;
            Iterations = iterations;
            Interval = interval;
        }

        /// <summary>The name of the callback's method; "delegate" for anonymous functions.</summary>
        public string? MethodName
        {
            get
            {
                Delegate? d = Function is not null ? Function : ArgFunction;
                if (d is null) return null;
                var name = d.Method.Name;
                return name.StartsWith('<') ? "delegate" : name;
            }
        }

        public string MethodInfo
        {
            get
            {
                var name = MethodName;
                if (string.IsNullOrEmpty(name)) return "(function = null)";
                var args = Arguments switch
                {
                    null => "",
                    object?[] array => string.Join(", ", array.Select(Text)),
                    var a => Text(a),
                };
                return name + "(" + args + ")";
            }
        }

        static string Text(object? o) => Convert.ToString(o, CultureInfo.InvariantCulture) ?? "";

        public void Execute()
        {
            if (Id == 0)
            {
                Recycle();
                return;
            }
            try
            {
                if (Function is not null) Function();
                else if (ArgFunction is not null) ArgFunction(Arguments);
                else
                {
                    Error("Aborted event because function is null.");
                    Recycle();
                    return;
                }
            }
            catch (Exception e)
            {
                // Counted as a call, so that a throwing event follows its interval instead of being retried every frame.
                EngineLog.Exception(e, "Error: (tesk_Timer.Event) " + MethodInfo);
            }
            if (Iterations > 0)
            {
                Iterations--;
                if (Iterations == 0)
                {
                    Recycle();
                    return;
                }
            }
            DueTime = Clock + Interval;
        }

        public void Recycle() => tesk_Timer.Recycle(this);

        public void Destroy() => tesk_Timer.Remove(this);

        public void Error(string message) => EngineLog.Error("Error: (tesk_Timer.Event) " + message);

        internal void Clear()
        {
            Id = 0;
            Function = null;
            ArgFunction = null;
            Arguments = null;
            m_Paused = false;
            m_Due = 0;
            StartTime = 0;
        }
    }
}
