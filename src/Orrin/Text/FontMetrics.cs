namespace Orrin.Text;

/// <summary>How wide a character is and how tall a line is, in pixels at a font size.</summary>
public interface IFontMetrics
{
    float Advance(int codepoint, int size);
    float LineHeight(int size);
}

/// <summary>The metric the headless host lays text out with: half the size for Latin, the full size otherwise.</summary>
public sealed class HeadlessFontMetrics : IFontMetrics
{
    public static readonly HeadlessFontMetrics Instance = new();

    public float Advance(int codepoint, int size) => codepoint is >= 0x20 and <= 0x24F ? 0.5f * size : size;
    public float LineHeight(int size) => size;
}

/// <summary>One glyph as a coverage bitmap; rows top first; offsets in pixels from the pen at the line top.</summary>
public sealed record GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, float Advance, byte[] Alpha);

/// <summary>Turns characters into coverage bitmaps. The window host gives one reading the TTF; headless draws boxes.</summary>
public interface IGlyphRasterizer : IFontMetrics
{
    GlyphBitmap Rasterize(int codepoint, int size);
}

/// <summary>Boxes as wide as the headless metric, so headless frames still carry geometry for labels.</summary>
public sealed class HeadlessGlyphRasterizer : IGlyphRasterizer
{
    public float Advance(int codepoint, int size) => HeadlessFontMetrics.Instance.Advance(codepoint, size);
    public float LineHeight(int size) => size;

    public GlyphBitmap Rasterize(int codepoint, int size)
    {
        var adv = Advance(codepoint, size);
        if (codepoint == ' ' || codepoint < 0x20) return new GlyphBitmap(0, 0, 0, 0, adv, []);
        var w = Math.Max(1, (int)(adv * 0.8f));
        var h = Math.Max(1, (int)(size * 0.8f));
        var a = new byte[w * h];
        Array.Fill(a, (byte)255);
        return new GlyphBitmap(w, h, (int)(adv * 0.1f), (int)(size * 0.1f), adv, a);
    }
}
