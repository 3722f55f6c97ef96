using Orrin.Text;

namespace Orrin.UI;

/// <summary>
/// The font labels print with: the glyph cache's (the window host's TTF, or the headless metric), at any size.
/// Measures text as an unbounded label would print it: markup left out, lines broken only at "\n".
/// </summary>
public sealed class UIFont
{
    int _defaultSize = 20;

    public UIFont() { }

    public UIFont(int defaultSize) => DefaultSize = defaultSize;

    /// <summary>The size text is measured at when no size is given.</summary>
    public int DefaultSize { get => _defaultSize; set => _defaultSize = Math.Max(1, value); }

    public float LineHeight(int size) => GlyphCache.Metrics.LineHeight(Math.Max(1, size));

    /// <summary>How far the pen moves past the first character of text.</summary>
    public float Advance(string text, int size) =>
        string.IsNullOrEmpty(text) ? 0f : GlyphCache.Metrics.Advance(char.ConvertToUtf32(text, 0), Math.Max(1, size));

    public Vector2 CalculatePrintedSize(string text) => CalculatePrintedSize(text, _defaultSize, 0, 0);

    /// <summary>Width of the widest line and height of all lines, with the label's spacing between characters and lines.</summary>
    public Vector2 CalculatePrintedSize(string text, int size, int spacingX, int spacingY)
    {
        size = Math.Max(1, size);
        var m = GlyphCache.Metrics;
        var lines = UIText.StripSymbols(text).Split('\n');
        var width = 0f;
        foreach (var line in lines)
        {
            var w = 0f;
            var count = 0;
            foreach (var r in line.EnumerateRunes())
            {
                w += m.Advance(r.Value, size) + spacingX;
                count++;
            }
            width = MathF.Max(width, Math.Max(0f, w - (count > 0 ? spacingX : 0)));
        }
        return new Vector2(width, lines.Length * (m.LineHeight(size) + spacingY) - spacingY);
    }
}
