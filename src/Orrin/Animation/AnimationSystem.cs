namespace Orrin.Animation;

/// <summary>Evaluates the animators, then the animation players, once a frame after the frame steps, each in the
/// order it was first enabled.</summary>
internal static class AnimationSystem
{
    // The one engine's animators and players: the engine's reset puts a new set in their place.
    static AnimationSystemState s_state = new();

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
        foreach (var a in animators.Items)
        {
            if (!a.Running) continue;
            try { a.Evaluate(); }
            catch (Exception e) { EngineLog.Exception(e, $"Animator on \"{a.Name}\""); }
        }
        using var players = ListSnapshot<AnimationPlayer>.Of(s_state.Players);
        foreach (var p in players.Items)
        {
            if (!p.Running) continue;
            try { p.Evaluate(Time.Delta); }
            catch (Exception e) { EngineLog.Exception(e, $"AnimationPlayer on \"{p.Name}\""); }
        }
    }

    internal static void Reset() => s_state = new AnimationSystemState();
}
