namespace Orrin.Particles;

/// <summary>How many particles are made: a steady rate per second and bursts at set times of the cycle.</summary>
public sealed class EmissionModule
{
    public bool Enabled { get; set; } = true;
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; set; } = new();
}
