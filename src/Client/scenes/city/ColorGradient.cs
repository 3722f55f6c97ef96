using Orrin;

namespace Client.Scenes.City;

/// <summary>A colour gradient: colour keys blended linearly over t in [0, 1] (all four channels), held at the ends.</summary>
public sealed class ColorGradient
{
    public List<(float time, Color color)> Keys { get; } = new();

    public ColorGradient Add(float time, Color color)
    {
        Keys.Add((time, color));
        Keys.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    public Color Evaluate(float t)
    {
        if (Keys.Count == 0) return Color.White;
        if (t <= Keys[0].time) return Keys[0].color;
        for (var i = 1; i < Keys.Count; i++)
        {
            var (t1, c1) = Keys[i];
            if (t > t1) continue;
            var (t0, c0) = Keys[i - 1];
            var f = t1 > t0 ? (t - t0) / (t1 - t0) : 1;
            return new Color(c0.r + (c1.r - c0.r) * f, c0.g + (c1.g - c0.g) * f, c0.b + (c1.b - c0.b) * f, c0.a + (c1.a - c0.a) * f);
        }
        return Keys[^1].color;
    }

    public static Color Scale(Color c, float s) => new(c.r * s, c.g * s, c.b * s, c.a * s);
}
