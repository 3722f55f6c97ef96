namespace Orrin.Animation;

/// <summary>The animators and animation players one engine evaluates; the engine's reset replaces it as a whole.</summary>
internal sealed class AnimationSystemState
{
    internal readonly List<Animator> Animators = new();
    internal readonly List<AnimationPlayer> Players = new();
    internal readonly AnimatorBatch Batch = new();
    // Below this many live animators one thread is quicker than handing them out.
    internal int ParallelFrom = 256;
    // Grows when a reparented subtree holds an animator: which animators lie below which may have changed.
    internal int ParentsVersion;
}
