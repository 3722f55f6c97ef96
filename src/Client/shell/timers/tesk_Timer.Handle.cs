using Orrin;

namespace Client.Shell.Timers;

public sealed partial class tesk_Timer
{
    /// <summary>
    /// The caller's reference to at most one event. It is active only while its event still carries
    /// the id it was bound to; an inactive handle reads zeros and acts on nothing.
    /// </summary>
    public sealed class Handle
    {
        Event? m_Event;
        int m_Id;
        int m_StartIterations = 1;
        double m_FirstDueTime;

        /// <summary>Writing a positive id binds the handle to that scheduled event; writing 0 cancels it.</summary>
        public int Id
        {
            get => m_Id;
            set
            {
                if (value == 0)
                {
                    // Events are pooled: a stale handle must not cancel whatever timer now uses its old event.
                    if (Active) m_Event!.Id = 0;
                    m_Id = 0;
                    return;
                }
                m_Id = value;
                m_Event = FindActive(value);
                if (m_Event is null)
                {
                    EngineLog.Error("Error: (tesk_Timer.Handle) Failed to assign event with Id '" + value + "'.");
                    return;
                }
                m_StartIterations = m_Event.Iterations;
                m_FirstDueTime = m_Event.DueTime;
            }
        }

        public bool Active => m_Event is not null && m_Id != 0 && m_Event.Id == m_Id;

        public void Cancel() => tesk_Timer.Cancel(this);

        /// <summary>Makes the event due now, so that it runs when the walk next reaches it.</summary>
        public void Execute()
        {
            if (Active) m_Event!.DueTime = m_Event.Clock;
        }

        public bool Paused
        {
            get => Active && m_Event!.Paused;
            set
            {
                if (Active) m_Event!.Paused = value;
            }
        }

        public double TimeOfInitiation => Active ? m_Event!.StartTime : 0;
        public double TimeOfFirstIteration => Active ? m_FirstDueTime : 0;
        public double TimeOfNextIteration => Active ? m_Event!.DueTime : 0;
        public double TimeOfLastIteration => Active ? m_Event!.Clock + DurationLeft : 0;
        public double Delay => Math.Round((m_FirstDueTime - TimeOfInitiation) * 1000, MidpointRounding.ToEven) / 1000;
        public double Interval => Active ? m_Event!.Interval : 0;
        public double TimeUntilNextIteration => Active ? m_Event!.DueTime - m_Event.Clock : 0;
        public double DurationLeft => Active ? TimeUntilNextIteration + (m_Event!.Iterations - 1) * (double)m_Event.Interval : 0;

        public double DurationTotal
        {
            get
            {
                if (!Active) return 0;
                return m_StartIterations >= 2 ? Delay + m_StartIterations * (double)m_Event!.Interval : Delay;
            }
        }

        public double Duration => Active ? m_Event!.LifeTime : 0;
        public int IterationsTotal => m_StartIterations;
        public int IterationsLeft => Active ? m_Event!.Iterations : 0;
        public string? MethodName => m_Event?.MethodName;
        public string? MethodInfo => m_Event?.MethodInfo;
    }
}
