using System.Globalization;
using System.Text;

namespace Orrin.UI;

/// <summary>Text helpers for the labels' markup: removing it, and writing and reading its colour tags.</summary>
public static class UIText
{
    /// <summary>The text as printed: every markup tag a label reads removed.</summary>
    public static string StripSymbols(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '[')
            {
                var close = text.IndexOf(']', i + 1);
                if (close > i && UILabel.IsMarkupTag(text.Substring(i + 1, close - i - 1))) { i = close; continue; }
            }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    /// <summary>The colour as the six hex digits of a colour tag (alpha left out).</summary>
    public static string EncodeColor(Color c)
    {
        static int Byte(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (Byte(c.r) << 16 | Byte(c.g) << 8 | Byte(c.b)).ToString("X6", CultureInfo.InvariantCulture);
    }

    /// <summary>The colour of six hex digits at offset in text (opaque), or white when they are not hex digits.</summary>
    public static Color ParseColor(string? text, int offset = 0)
    {
        if (text is null || offset < 0 || offset + 6 > text.Length
            || !int.TryParse(text.AsSpan(offset, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
            return Color.White;
        return new Color((rgb >> 16 & 255) / 255f, (rgb >> 8 & 255) / 255f, (rgb & 255) / 255f, 1f);
    }
}
