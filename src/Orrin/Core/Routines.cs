using System.Collections;

namespace Orrin;

/// <summary>Something a routine can wait on; polled once a frame.</summary>
public interface IYieldCondition
{
    bool IsDone { get; }
}

/// <summary>Waits for routines.</summary>
public static class Wait
{
    public static IYieldCondition Seconds(float s) => new TimeWait(() => Time.Elapsed, Time.Elapsed + s);
    public static IYieldCondition RealSeconds(float s) => new TimeWait(() => Time.RealElapsed, Time.RealElapsed + s);

    sealed class TimeWait(Func<double> clock, double due) : IYieldCondition
    {
        public bool IsDone => clock() >= due;
    }
}

public sealed class RoutineHandle
{
    internal RoutineHandle(Behaviour host) => Host = host;
    internal Behaviour Host { get; }
    internal readonly Stack<IEnumerator> Stack = new();
    internal IYieldCondition? Waiting;
    /// <summary>The frame of the last advance: a yield made in a frame resumes in a later one.</summary>
    internal int AdvancedFrame = -1;
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Routines (coroutines) hosted by behaviours, stepped once a frame after the frame steps.</summary>
internal static class Routines
{
    // The one engine's routines: the engine's reset puts a new set in their place.
    static RoutinesState s_state = new();

    internal static void Reset() => s_state = new RoutinesState();

    internal static RoutineHandle Start(Behaviour host, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var h = new RoutineHandle(host);
        // A routine lives only while its host is active in the tree: on an inactive or destroyed host it never runs.
        if (!host.IsAlive || host.OwnerOrNull is not { } owner || !owner.ActiveInTree)
        {
            EngineLog.Warning($"StartRoutine on \"{host.Name}\": the host is inactive or destroyed; the routine does not run.");
            h.IsRunning = false;
            return h;
        }
        h.Stack.Push(routine);
        s_state.Running.Add(h);
        Advance(h);
        return h;
    }

    internal static void Stop(RoutineHandle? h)
    {
        if (h is null) return;
        h.IsRunning = false;
        s_state.Running.Remove(h);
    }

    internal static void StopAll(Behaviour host)
    {
        var state = s_state;
        for (var i = state.Running.Count - 1; i >= 0; i--)
            if (ReferenceEquals(state.Running[i].Host, host)) { state.Running[i].IsRunning = false; state.Running.RemoveAt(i); }
    }

    internal static void Step()
    {
        using var running = ListSnapshot<RoutineHandle>.Of(s_state.Running);
        foreach (var h in running.Items)
        {
            if (!h.IsRunning) continue;
            if (!h.Host.IsAlive || h.Host.OwnerOrNull is not { } o || !o.ActiveInTree) { Stop(h); continue; }
            if (h.AdvancedFrame == Time.Frame) continue;
            if (h.Waiting is { } w)
            {
                bool done;
                try { done = w.IsDone; }
                catch (Exception e)
                {
                    EngineLog.Exception(e, $"routine condition on \"{h.Host.Name}\"");
                    Stop(h);
                    continue;
                }
                if (!done) continue;
            }
            h.Waiting = null;
            Advance(h);
        }
    }

    static void Advance(RoutineHandle h)
    {
        h.AdvancedFrame = Time.Frame;
        while (h.IsRunning && h.Stack.Count > 0)
        {
            var top = h.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"routine on \"{(h.Host.IsFinished ? "(destroyed)" : h.Host.Name)}\"");
                Stop(h);
                return;
            }
            if (!moved) { h.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return;
                case IEnumerator nested: h.Stack.Push(nested); continue;
                case IYieldCondition c: h.Waiting = c; return;
                default: return;
            }
        }
        if (h.Stack.Count == 0) Stop(h);
    }
}
