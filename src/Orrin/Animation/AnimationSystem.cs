namespace Orrin.Animation;

/// <summary>Evaluates the animators, then the animation players, once a frame after the frame steps, each in the
/// order it was first enabled.</summary>
internal static class AnimationSystem
{
    static readonly List<Animator> s_animators = new();
    static readonly List<AnimationPlayer> s_players = new();

    internal static void Register(Animator a)
    {
        if (!s_animators.Contains(a)) s_animators.Add(a);
    }

    internal static void Register(AnimationPlayer p)
    {
        if (!s_players.Contains(p)) s_players.Add(p);
    }

    internal static void Step()
    {
        s_animators.RemoveAll(a => !a.IsAlive);
        s_players.RemoveAll(p => !p.IsAlive);
        using var animators = ListSnapshot<Animator>.Of(s_animators);
        foreach (var a in animators.Items)
        {
            if (!a.Running) continue;
            try { a.Evaluate(); }
            catch (Exception e) { EngineLog.Exception(e, $"Animator on \"{a.Name}\""); }
        }
        using var players = ListSnapshot<AnimationPlayer>.Of(s_players);
        foreach (var p in players.Items)
        {
            if (!p.Running) continue;
            try { p.Evaluate(Time.Delta); }
            catch (Exception e) { EngineLog.Exception(e, $"AnimationPlayer on \"{p.Name}\""); }
        }
    }

    internal static void Reset()
    {
        s_animators.Clear();
        s_players.Clear();
    }
}
