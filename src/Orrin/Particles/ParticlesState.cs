namespace Orrin.Particles;

/// <summary>The particle systems one engine steps and the count its new systems take their seeds from; the engine's
/// reset replaces it as a whole.</summary>
internal sealed class ParticlesState
{
    internal readonly List<ParticleSystem> Running = new();
    internal uint SeedCounter;
}
