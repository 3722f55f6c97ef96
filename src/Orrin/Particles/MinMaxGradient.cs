namespace Orrin.Particles;

/// <summary>A particle colour that is a constant or a random blend between two colours.</summary>
public struct MinMaxGradient
{
    public Color ColorMin;
    public Color ColorMax;

    public MinMaxGradient(Color color) { ColorMin = ColorMax = color; }
    public MinMaxGradient(Color min, Color max) { ColorMin = min; ColorMax = max; }

    public readonly Color Color => ColorMax;

    /// <summary>The colour for a particle's random fraction <paramref name="lerp"/>.</summary>
    public readonly Color Evaluate(float lerp)
    {
        var t = FloatMath.Clamp01(lerp);
        return new Color(ColorMin.r + (ColorMax.r - ColorMin.r) * t, ColorMin.g + (ColorMax.g - ColorMin.g) * t,
            ColorMin.b + (ColorMax.b - ColorMin.b) * t, ColorMin.a + (ColorMax.a - ColorMin.a) * t);
    }
}
