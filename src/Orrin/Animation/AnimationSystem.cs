namespace Orrin.Animation;

/// <summary>Evaluates the animators, then the animation players, once a frame after the frame steps, each in the
/// order it was first enabled. From ParallelFrom animators on, they are evaluated on several threads and the events
/// and failures of all of them are sent and logged afterwards, in the same order: a receiver then sees every
/// animator's pose of the frame written, and what it changes on another animator shows from the next frame.</summary>
internal static class AnimationSystem
{
    // The one engine's animators and players: the engine's reset puts a new set in their place.
    static AnimationSystemState s_state = new();

    // Once for the process, as the hierarchy's other watchers: the handler reads whichever state is current.
    static AnimationSystem() => Transform.Reparented += OnReparented;

    static void OnReparented(Transform t, Transform? oldParent)
    {
        var state = s_state;
        // A small scene's step keeps no grouping: it is told without the walk.
        if (state.Animators.Count < state.ParallelFrom || HoldsAnimator(t)) state.ParentsVersion++;
    }

    static bool HoldsAnimator(Transform t)
    {
        foreach (var c in t.SceneObject.ComponentList)
            if (c is Animator) return true;
        foreach (var child in t.ChildrenRaw)
            if (HoldsAnimator(child)) return true;
        return false;
    }

    internal static void Register(Animator a)
    {
        if (!s_state.Animators.Contains(a)) s_state.Animators.Add(a);
    }

    internal static void Register(AnimationPlayer p)
    {
        if (!s_state.Players.Contains(p)) s_state.Players.Add(p);
    }

    internal static void Step()
    {
        s_state.Animators.RemoveAll(a => !a.IsAlive);
        s_state.Players.RemoveAll(p => !p.IsAlive);
        using var animators = ListSnapshot<Animator>.Of(s_state.Animators);
        if (!s_state.Batch.TryEvaluate(animators.Items, s_state.ParallelFrom, s_state.ParentsVersion))
            foreach (var a in animators.Items)
            {
                if (!a.Running) continue;
                try { a.Evaluate(); }
                catch (Exception e) { LogFailure(a, e); }
            }
        using var players = ListSnapshot<AnimationPlayer>.Of(s_state.Players);
        foreach (var p in players.Items)
        {
            if (!p.Running) continue;
            try { p.Evaluate(Time.Delta); }
            catch (Exception e) { EngineLog.Exception(e, $"AnimationPlayer on \"{p.Name}\""); }
        }
    }

    internal static void LogFailure(Animator a, Exception e) => EngineLog.Exception(e, $"Animator on \"{a.Name}\"");

    /// <summary>From how many live animators (running or not) a step spreads them over several threads; tests lower it.</summary>
    internal static int ParallelFrom
    {
        get => s_state.ParallelFrom;
        set => s_state.ParallelFrom = value;
    }

    /// <summary>Which group the last step on several threads put an animator in (−1: none).</summary>
    internal static int GroupOf(Animator a) => s_state.Batch.GroupOf(a);

    internal static void Reset() => s_state = new AnimationSystemState();
}
