namespace Orrin;

/// <summary>The routines one engine runs; the engine's reset replaces it as a whole.</summary>
internal sealed class RoutinesState
{
    internal readonly List<RoutineHandle> Running = new();
}
