using System.Globalization;

namespace Orrin;

/// <summary>Colours to and from the "#RRGGBB" / "#RRGGBBAA" text form (also "#RGB", "#RGBA", without '#' too).</summary>
public static class ColorText
{
    public static string ToHtmlRGB(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}");
    }

    public static string ToHtmlRGBA(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}{a:X2}");
    }

    /// <summary>Reads a colour text; false (and clear black) when it is not one.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text[0] == '#' ? text[1..] : text;
        if (s.Length is 3 or 4) s = string.Concat(s.Select(ch => new string(ch, 2)));
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
