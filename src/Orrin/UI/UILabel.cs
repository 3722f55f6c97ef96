using System.Globalization;
using Orrin.Rendering;
using Orrin.Text;

namespace Orrin.UI;

public enum UILabelOverflow { ShrinkContent, ClampContent, ResizeFreely, ResizeHeight }
public enum UILabelEffect { None, Shadow, Outline, Outline8 }
public enum UITextAlignment { Left, Center, Right }

/// <summary>
/// Text with a dynamic font: glyphs come from the glyph cache (the window's TTF, or boxes headless), laid
/// out with its metric. Markup: [RRGGBB] pushes a colour, [-] pops it; [b] [i] [u] [s] [sup] [sub] [c]
/// [url=…] and their closers are recognised (only colour and url change what is drawn).
/// Lines break at "\n", at spaces, and anywhere between CJK characters.
/// </summary>
[OrrinComponent("UILabel")]
public sealed class UILabel : UIWidget
{
    string _text = "";
    int _fontSize = 20;
    UILabelOverflow _overflow = UILabelOverflow.ShrinkContent;
    UITextAlignment _alignment = UITextAlignment.Left;
    UILabelEffect _effect;
    Color _effectColor = Color.Black;
    Vector2 _effectDistance = new(1, 1);
    float _spacingX;
    float _spacingY;
    Font? _font;
    int _maxLines;
    Texture2D? _page;
    readonly List<(Vector4 Box, string Url)> _urls = new();

    /// <summary>The printed lines after the last layout (markup removed).</summary>
    public List<string> PrintedLines { get; } = new();
    public Vector2 TextSize { get; private set; }

    /// <summary>Setting the text the label already shows changes nothing: no new layout, no new mesh.</summary>
    public string Text { get => _text; set { value ??= ""; if (_text == value) return; _text = value; MarkAsChanged(); } }
    public int FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = Math.Max(1, value); MarkAsChanged(); } }
    public UILabelOverflow Overflow { get => _overflow; set { if (_overflow == value) return; _overflow = value; MarkAsChanged(); } }
    public UITextAlignment Alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; MarkAsChanged(); } }
    public UILabelEffect Effect { get => _effect; set { if (_effect == value) return; _effect = value; MarkAsChanged(); } }
    public Color EffectColor { get => _effectColor; set { if (_effectColor == value) return; _effectColor = value; MarkAsChanged(); } }
    public Vector2 EffectDistance { get => _effectDistance; set { if (_effectDistance == value) return; _effectDistance = value; MarkAsChanged(); } }
    public int SpacingX { get => (int)_spacingX; set => FloatSpacingX = value; }
    public int SpacingY { get => (int)_spacingY; set => FloatSpacingY = value; }
    /// <summary>Character spacing in pixels, fractions kept.</summary>
    public float FloatSpacingX { get => _spacingX; set { if (_spacingX == value) return; _spacingX = value; MarkAsChanged(); } }
    /// <summary>Line spacing in pixels, fractions kept.</summary>
    public float FloatSpacingY { get => _spacingY; set { if (_spacingY == value) return; _spacingY = value; MarkAsChanged(); } }
    /// <summary>The typeface; null draws with the default one.</summary>
    public Font? TrueTypeFont { get => _font; set { if (ReferenceEquals(_font, value)) return; _font = value; MarkAsChanged(); } }
    /// <summary>0: no limit.</summary>
    public int MaxLines { get => _maxLines; set { var v = Math.Max(0, value); if (_maxLines == v) return; _maxLines = v; MarkAsChanged(); } }

    public override Texture2D? MainTexture { get => _page; set { } }

    readonly struct Ch(int cp, Color32 color, string? url)
    {
        public readonly int Cp = cp;
        public readonly Color32 Color = color;
        public readonly string? Url = url;
    }

    /// <summary>The longest markup tag looked for (a url included); longer bracketed text is printed.</summary>
    const int MaxTagLength = 1024;

    /// <summary>
    /// Splits markup from text: characters with their colour and url, read as the layout asks for them,
    /// so a layout that stops at its last line reads no further into a long text.
    /// </summary>
    IEnumerable<Ch> Parse()
    {
        var colors = new Stack<Color32>();
        Color32 baseColor = Color;
        string? url = null;
        var s = _text;
        // The next ']' at or after the current position: found once per run of text, not once per '['.
        var nextClose = -1;
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] == '[')
            {
                if (nextClose != int.MaxValue && nextClose <= i)
                {
                    nextClose = s.IndexOf(']', i + 1);
                    if (nextClose < 0) nextClose = int.MaxValue;
                }
                var close = nextClose;
                if (close != int.MaxValue && close - i - 1 <= MaxTagLength)
                {
                    var tag = s.Substring(i + 1, close - i - 1);
                    if (ApplyTag(tag, colors, ref url)) { i = close; continue; }
                }
            }
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            var c = colors.Count > 0 ? colors.Peek() : baseColor;
            yield return new Ch(cp, c, url);
        }
    }

    bool ApplyTag(string tag, Stack<Color32> colors, ref string? url)
    {
        if (tag == "-") { if (colors.Count > 0) colors.Pop(); return true; }
        if (tag.Length == 6 && int.TryParse(tag, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
        {
            var a = (byte)Math.Clamp((int)MathF.Round(Color.a * 255), 0, 255);
            colors.Push(new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a));
            return true;
        }
        switch (tag)
        {
            case "b": case "i": case "u": case "s": case "sup": case "sub": case "c":
            case "/b": case "/i": case "/u": case "/s": case "/sup": case "/sub": case "/c":
                return true;
            case "/url":
                url = null;
                return true;
        }
        if (tag.StartsWith("url=", StringComparison.Ordinal)) { url = tag[4..]; return true; }
        return false;
    }

    /// <summary>True when the text between brackets is markup the label reads (and does not print).</summary>
    public static bool IsMarkupTag(string tag) =>
        tag is "-" or "b" or "i" or "u" or "s" or "sup" or "sub" or "c" or "/b" or "/i" or "/u" or "/s" or "/sup" or "/sub" or "/c" or "/url"
        || tag.Length == 6 && int.TryParse(tag, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _)
        || tag.StartsWith("url=", StringComparison.Ordinal);

    static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    /// <summary>Breaks the characters into lines within the width limit, stopping after the last line kept.</summary>
    List<List<Ch>> Layout(IEnumerable<Ch> chars, IFontMetrics m, float limit, int keep)
    {
        var lines = new List<List<Ch>>();
        var line = new List<Ch>();
        var width = 0f;
        foreach (var ch in chars)
        {
            if (lines.Count >= keep) return lines;
            if (ch.Cp == '\n') { lines.Add(line); line = new List<Ch>(); width = 0; continue; }
            if (ch.Cp == '\r') continue;
            var adv = m.Advance(ch.Cp, _fontSize) + _spacingX;
            if (line.Count > 0 && width + adv - _spacingX > limit + 0.01f)
            {
                if (ch.Cp == ' ') { lines.Add(line); line = new List<Ch>(); width = 0; continue; }
                var lastSpace = line.FindLastIndex(c => c.Cp == ' ');
                if (!IsCjk(ch.Cp) && lastSpace >= 0 && !IsCjk(line[^1].Cp))
                {
                    // Move the last word down; the space it followed ends the line.
                    var word = line.GetRange(lastSpace + 1, line.Count - lastSpace - 1);
                    line.RemoveRange(lastSpace, line.Count - lastSpace);
                    lines.Add(line);
                    line = word;
                    width = word.Sum(c => m.Advance(c.Cp, _fontSize) + _spacingX);
                }
                else
                {
                    lines.Add(line);
                    line = new List<Ch>();
                    width = 0;
                }
            }
            line.Add(ch);
            width += adv;
        }
        if (lines.Count < keep) lines.Add(line);
        return lines;
    }

    public override void Fill(UIGeometry geometry)
    {
        var m = GlyphCache.MetricsOf(_font);
        var freely = _overflow == UILabelOverflow.ResizeFreely;
        var lh = m.LineHeight(_fontSize) + _spacingY;
        var keep = _maxLines > 0 ? _maxLines : int.MaxValue;
        if (_overflow is UILabelOverflow.ClampContent or UILabelOverflow.ShrinkContent)
            keep = Math.Min(keep, Math.Max(1, (int)((Height + _spacingY) / lh)));
        var lines = Layout(Parse(), m, freely ? float.PositiveInfinity : Width, keep);
        var widths = lines.Select(l => Math.Max(0, l.Sum(c => m.Advance(c.Cp, _fontSize) + _spacingX) - (l.Count > 0 ? _spacingX : 0))).ToList();
        var textW = widths.Count == 0 ? 0 : widths.Max();
        var textH = lines.Count * lh - _spacingY;
        TextSize = new Vector2(textW, textH);
        PrintedLines.Clear();
        foreach (var l in lines) PrintedLines.Add(string.Concat(l.Select(c => char.ConvertFromUtf32(c.Cp))));
        if (freely) { SetSizeSilently((int)MathF.Ceiling(textW), (int)MathF.Ceiling(textH)); }
        else if (_overflow == UILabelOverflow.ResizeHeight) SetSizeSilently(Width, (int)MathF.Ceiling(textH));

        var d = DrawingDimensions;
        _urls.Clear();
        _page = null;
        var quads = new List<(float X0, float Y0, float X1, float Y1, GlyphInfo G, Color32 C)>();
        for (var li = 0; li < lines.Count; li++)
        {
            var x = _alignment switch
            {
                UITextAlignment.Center => d.x + (d.z - d.x - widths[li]) * 0.5f,
                UITextAlignment.Right => d.z - widths[li],
                _ => d.x,
            };
            x = MathF.Round(x);
            var top = d.w - li * lh;
            foreach (var ch in lines[li])
            {
                var gi = GlyphCache.Get(_font, ch.Cp, _fontSize);
                if (gi.Width > 0 && gi.Height > 0)
                {
                    var x0 = x + gi.OffsetX;
                    var y1 = top - gi.OffsetY;
                    quads.Add((x0, y1 - gi.Height, x0 + gi.Width, y1, gi, ch.Color));
                }
                var adv = m.Advance(ch.Cp, _fontSize);
                if (ch.Url is not null) _urls.Add((new Vector4(x, top - lh, x + adv, top), ch.Url));
                x += adv + _spacingX;
            }
        }
        if (quads.Count == 0) return;
        // All glyphs of a label come from one page; glyphs that spilled onto another page are left out.
        _page = quads[^1].G.Page;
        void Emit(float dx, float dy, Color32? over)
        {
            foreach (var q in quads)
            {
                if (!ReferenceEquals(q.G.Page, _page)) continue;
                var ps = (float)GlyphCache.PageSize;
                float u0 = q.G.X / ps, u1 = (q.G.X + q.G.Width) / ps;
                float v1 = 1f - q.G.Y / ps, v0 = 1f - (q.G.Y + q.G.Height) / ps;
                geometry.Quad(q.X0 + dx, q.Y0 + dy, q.X1 + dx, q.Y1 + dy, u0, v0, u1, v1, over ?? q.C);
            }
        }
        Color32 ec = _effectColor;
        var ed = _effectDistance;
        switch (_effect)
        {
            case UILabelEffect.Shadow:
                Emit(ed.x, -ed.y, ec);
                break;
            case UILabelEffect.Outline:
                Emit(ed.x, ed.y, ec); Emit(-ed.x, ed.y, ec); Emit(ed.x, -ed.y, ec); Emit(-ed.x, -ed.y, ec);
                break;
            case UILabelEffect.Outline8:
                Emit(ed.x, ed.y, ec); Emit(-ed.x, ed.y, ec); Emit(ed.x, -ed.y, ec); Emit(-ed.x, -ed.y, ec);
                Emit(ed.x, 0, ec); Emit(-ed.x, 0, ec); Emit(0, ed.y, ec); Emit(0, -ed.y, ec);
                break;
        }
        Emit(0, 0, null);
    }

    bool _resizing;

    void SetSizeSilently(int w, int h)
    {
        // Resizing to the printed text must not start another fill of the same text.
        if (_resizing) return;
        _resizing = true;
        Width = w;
        Height = h;
        _resizing = false;
        ClearChanged();
    }

    /// <summary>The url under a world point, or null.</summary>
    public string? UrlAt(Vector3 worldPoint)
    {
        _ = Geometry;
        var p = Transform.WorldToLocal(worldPoint);
        foreach (var (box, url) in _urls)
            if (p.x >= box.x && p.x <= box.z && p.y >= box.y && p.y <= box.w) return url;
        return null;
    }

    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        var o = _overflow;
        _overflow = UILabelOverflow.ResizeFreely;
        MarkAsChanged();
        _ = Geometry;
        _overflow = o;
    }
}
