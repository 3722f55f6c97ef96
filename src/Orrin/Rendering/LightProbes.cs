namespace Orrin.Rendering;

/// <summary>Baked light probes: positions and one set of spherical-harmonic coefficients each. Getters copy; setters store copies.</summary>
public sealed class LightProbes
{
    Vector3[] _positions = [];
    ShOrder2[] _coefficients = [];

    public Vector3[] Positions { get => (Vector3[])_positions.Clone(); set => _positions = (Vector3[])(value ?? []).Clone(); }
    public ShOrder2[] Coefficients
    {
        get => _coefficients.Select(c => c.Clone()).ToArray();
        set => _coefficients = (value ?? []).Select(c => c.Clone()).ToArray();
    }

    public int Count => Math.Min(_positions.Length, _coefficients.Length);

    /// <summary>The coefficients of the probe nearest to a point; null when there is none.</summary>
    public ShOrder2? Nearest(Vector3 p)
    {
        var best = -1;
        var bestD = float.MaxValue;
        for (var i = 0; i < Count; i++)
        {
            var d = (_positions[i] - p).Magnitude;
            if (d < bestD) { bestD = d; best = i; }
        }
        return best < 0 ? null : _coefficients[best].Clone();
    }
}
