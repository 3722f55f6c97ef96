namespace Client.UI;

/// <summary>
/// One-shot callbacks after a delay in unscaled time, pumped by the window manager's frame step, for the
/// windows' close animations. Stands in for the shared timer service until it exists here.
/// </summary>
public static class WindowTimer
{
    public sealed class Handle
    {
        internal Entry? Pending;

        /// <summary>Cancels the pending callback, if any.</summary>
        public void Cancel()
        {
            if (Pending is not null) Pending.Cancelled = true;
            Pending = null;
        }
    }

    internal sealed class Entry(double due, Action callback)
    {
        public readonly double Due = due;
        public readonly Action Callback = callback;
        public bool Cancelled;
    }

    static readonly List<Entry> s_entries = new();

    static WindowTimer() => Engine.Resetting += () => s_entries.Clear();

    /// <summary>Cancels what is pending on the handle, then calls back once after delay seconds.</summary>
    public static void In(float delay, Action callback, Handle handle)
    {
        handle.Cancel();
        var e = new Entry(Time.UnscaledElapsed + Math.Max(0, delay), callback);
        handle.Pending = e;
        s_entries.Add(e);
    }

    /// <summary>Runs the due callbacks in scheduling order; a throwing one is logged.</summary>
    public static void Tick()
    {
        if (s_entries.Count == 0) return;
        var now = Time.UnscaledElapsed;
        foreach (var e in s_entries.ToArray())
        {
            if (e.Cancelled) { s_entries.Remove(e); continue; }
            if (e.Due > now) continue;
            s_entries.Remove(e);
            try { e.Callback(); }
            catch (Exception ex) { LogManager.LogError("WindowTimer: " + ex.Message + "," + ex.StackTrace); }
        }
    }

    public static int PendingCount => s_entries.Count(e => !e.Cancelled);
}
