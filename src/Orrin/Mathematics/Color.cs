/*
 * Holds two small value types, a float colour and a 2D rectangle, each with exact equality and no
 * tolerance. Colours convert to and from bytes by a factor of 255, and values outside 0..1 survive
 * in the floats until ToBytes squeezes them into range. The rectangle keeps its minimum corner and
 * size and derives the far edges when asked.
 */
namespace Orrin;

/// <summary>A linear colour with float channels 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);

    /// <summary>Channels interpolate unclamped in value (bright colours exceed 1), t clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Alpha blends like the other channels and the colour is not premultiplied, so fading to
        // Clear also darkens: White to Clear at 0.5 gives 0.5 in all four channels.
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Clamping comes before the byte cast, which would otherwise wrap: 1.5 becomes 382 and is held
    /// at 255, where a bare cast would give 126.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}

/// <summary>A rectangle: x, y of its minimum corner, width and height.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public readonly float XMax => x + width;
    public readonly float YMax => y + height;
    /// <summary>
    /// Minimum edges are inside and maximum edges outside, so rectangles laid side by side do not
    /// both claim a point on the shared edge. With x 0 and width 10, 0 is in and 10 is out; a zero
    /// or negative width or height contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= x && p.x < XMax && p.y >= y && p.y < YMax;

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
}
