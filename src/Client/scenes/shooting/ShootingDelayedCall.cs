using Orrin;

namespace Client.Scenes.Shooting;

/// <summary>
/// Calls made a while later in game time, run after the frame step. A call runs even when its component's object
/// is inactive (that is what it may be about to change), is dropped when the component was destroyed, and calls
/// are not merged: two scheduled calls run twice.
/// </summary>
public static class ShootingDelayedCall
{
    static readonly List<(double Due, Behaviour Owner, Action Call)> s_calls = new();
    static bool s_hooked;

    public static int pendingCount => s_calls.Count;

    public static void Schedule(Behaviour owner, float delay, Action call)
    {
        if (!s_hooked)
        {
            s_hooked = true;
            Engine.AfterFrameStep += Run;
        }
        s_calls.Add((Time.Elapsed + delay, owner, call));
    }

    /// <summary>Drops the calls of one component.</summary>
    public static void Cancel(Behaviour owner) => s_calls.RemoveAll(c => c.Owner == owner);

    static void Run()
    {
        if (s_calls.Count == 0) return;
        var now = Time.Elapsed;
        var due = new List<(double Due, Behaviour Owner, Action Call)>();
        for (var i = 0; i < s_calls.Count; i++)
            if (s_calls[i].Due <= now + 1e-9) due.Add(s_calls[i]);
        if (due.Count == 0) return;
        s_calls.RemoveAll(c => c.Due <= now + 1e-9);
        foreach (var (_, owner, call) in due)
        {
            if (!owner.IsAlive) continue;
            try { call(); }
            catch (Exception e) { EngineLog.Exception(e, "delayed call on \"" + owner.Name + "\""); }
        }
    }

    internal static void ResetStatics()
    {
        s_calls.Clear();
        if (s_hooked) Engine.AfterFrameStep -= Run;
        s_hooked = false;
    }
}
