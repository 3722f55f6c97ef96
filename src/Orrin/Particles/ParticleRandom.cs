namespace Orrin.Particles;

/// <summary>
/// A small seeded generator (xorshift32) owned by one system, so that a system's particles depend on its
/// seed alone and not on what else drew numbers before it.
/// </summary>
internal sealed class ParticleRandom
{
    uint _state;

    public ParticleRandom(uint seed) => Reset(seed);

    public void Reset(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A number in [0, 1).</summary>
    public float Value()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public float Range(float a, float b) => a + (b - a) * Value();

    /// <summary>A point inside the unit sphere, by rejection.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1, 1), Range(-1, 1), Range(-1, 1));
            if (Vector3.Dot(p, p) <= 1f) return p;
        }
    }
}
