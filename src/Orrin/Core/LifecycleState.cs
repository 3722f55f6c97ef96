namespace Orrin;

/// <summary>
/// What one engine's lifecycle holds: the created behaviours, the pass registries and the destroys still to come.
/// The engine's reset replaces it as a whole.
/// </summary>
internal sealed class LifecycleState(int generation)
{
    internal readonly List<Behaviour> Created = new();
    internal readonly List<EngineObject> DestroyQueue = new();
    internal readonly List<(EngineObject Obj, double Due)> DelayedDestroys = new();
    internal long EnableSeq;
    /// <summary>Counts resets: a behaviour first enabled before the last reset belongs to no registry of this engine.</summary>
    internal readonly int Generation = generation;

    // The passes walk registries, not every behaviour: those enabled once and not started yet for the start
    // pass, and per step those enabled now whose type overrides that step. All are in first-enable order.
    internal readonly StepRegistry StartPending = new();
    internal readonly StepRegistry[] Steps = [new(), new(), new(), new()];
}
