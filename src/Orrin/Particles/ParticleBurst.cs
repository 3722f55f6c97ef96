namespace Orrin.Particles;

/// <summary>A number of particles emitted at once, at a time within each cycle.</summary>
public sealed class ParticleBurst
{
    public ParticleBurst() { }

    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }

    public float Time { get; set; }
    public int Count { get; set; }
}
