namespace Orrin;

/// <summary>
/// Order-2 spherical harmonics for light probes: 3 colour channels × 9 coefficients on the real basis
/// (index 0 = l0; 1..3 = l1 by y, z, x; 4..8 = l2 by xy, yz, 3z²−1, xz, x²−y²).
/// </summary>
public sealed class ShOrder2
{
    float[]? _c;

    float[] C => _c ??= new float[27];

    public ShOrder2 Clone() => new() { _c = (float[]?)_c?.Clone() };

    /// <summary>Channel (0 red, 1 green, 2 blue) and coefficient 0..8.</summary>
    public float this[int channel, int coefficient]
    {
        get => _c is null ? 0f : _c[channel * 9 + coefficient];
        set => C[channel * 9 + coefficient] = value;
    }

    public void Clear() => _c = null;

    /// <summary>The basis functions in a unit direction.</summary>
    public static void Basis(Vector3 d, Span<float> y)
    {
        y[0] = 0.282095f;
        y[1] = 0.488603f * d.y;
        y[2] = 0.488603f * d.z;
        y[3] = 0.488603f * d.x;
        y[4] = 1.092548f * d.x * d.y;
        y[5] = 1.092548f * d.y * d.z;
        y[6] = 0.315392f * (3f * d.z * d.z - 1f);
        y[7] = 1.092548f * d.x * d.z;
        y[8] = 0.546274f * (d.x * d.x - d.y * d.y);
    }

    /// <summary>Adds a colour seen the same from every direction.</summary>
    public void AddAmbient(Color c)
    {
        var k = 1f / 0.282095f;
        C[0] += c.r * k;
        C[9] += c.g * k;
        C[18] += c.b * k;
    }

    /// <summary>Adds a directional light; dir points toward the light. Bands are weighted by the cosine lobe A/π.</summary>
    public void AddDirectional(Vector3 dir, Color color, float intensity)
    {
        Span<float> y = stackalloc float[9];
        Basis(dir.Normalized, y);
        var c = C;
        for (var i = 0; i < 9; i++)
        {
            var a = i == 0 ? 1f : i < 4 ? 2f / 3f : 0.25f;
            var w = y[i] * a * intensity;
            c[i] += color.r * w;
            c[9 + i] += color.g * w;
            c[18 + i] += color.b * w;
        }
    }

    /// <summary>The colour in a direction.</summary>
    public Color Evaluate(Vector3 direction)
    {
        if (_c is null) return new Color(0, 0, 0, 1);
        Span<float> y = stackalloc float[9];
        Basis(direction.Normalized, y);
        float r = 0, g = 0, b = 0;
        for (var i = 0; i < 9; i++)
        {
            r += _c[i] * y[i];
            g += _c[9 + i] * y[i];
            b += _c[18 + i] * y[i];
        }
        return new Color(r, g, b, 1);
    }
}
