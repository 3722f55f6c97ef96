using Orrin.Rendering;

namespace Orrin.Text;

/// <summary>Where a glyph lies in a page, in pixels, and how to place it.</summary>
public sealed record GlyphInfo(Texture2D Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, float Advance);

/// <summary>
/// Glyphs rasterised on first use into 1024² pages (white, coverage in alpha), packed in shelves.
/// Labels draw from the pages like any texture, so text batches with the same command as sprites.
/// </summary>
public static class GlyphCache
{
    public const int PageSize = 1024;
    const int Pad = 1;

    static readonly Dictionary<(IGlyphRasterizer Face, int Codepoint, int Size), GlyphInfo> s_glyphs = new();
    static readonly List<Texture2D> s_pages = new();
    static int s_x, s_y, s_shelf;
    static IGlyphRasterizer s_rasterizer = new HeadlessGlyphRasterizer();

    /// <summary>The rasteriser, also the metric of layout. The window host installs its TTF one.</summary>
    public static IGlyphRasterizer Rasterizer
    {
        get => s_rasterizer;
        set { s_rasterizer = value; Clear(); }
    }

    public static IFontMetrics Metrics => s_rasterizer;
    public static IReadOnlyList<Texture2D> Pages => s_pages;

    /// <summary>The metric of a font, or of the default face without one.</summary>
    public static IFontMetrics MetricsOf(Font? font) => font is { IsAlive: true } f ? f.Rasterizer : s_rasterizer;

    public static GlyphInfo Get(int codepoint, int size) => Get(null, codepoint, size);

    /// <summary>A glyph of a font (the default face without one), rasterised on first use.</summary>
    public static GlyphInfo Get(Font? font, int codepoint, int size)
    {
        var face = font is { IsAlive: true } f ? f.Rasterizer : s_rasterizer;
        if (s_glyphs.TryGetValue((face, codepoint, size), out var g)) return g;
        var bmp = face.Rasterize(codepoint, size);
        g = Place(bmp);
        s_glyphs[(face, codepoint, size)] = g;
        return g;
    }

    static GlyphInfo Place(GlyphBitmap bmp)
    {
        if (s_pages.Count == 0) NewPage();
        var w = Math.Min(bmp.Width, PageSize - 2 * Pad);
        var h = Math.Min(bmp.Height, PageSize - 2 * Pad);
        if (s_x + w + Pad > PageSize) { s_x = Pad; s_y += s_shelf + Pad; s_shelf = 0; }
        if (s_y + h + Pad > PageSize) NewPage();
        var page = s_pages[^1];
        var px = page.RawPixels;
        // Page rows are bottom first; the glyph's rows top first, so its top row lands highest.
        var top = PageSize - 1 - s_y;
        for (var row = 0; row < h; row++)
        {
            var dst = (top - row) * PageSize + s_x;
            for (var col = 0; col < w; col++)
                px[dst + col] = new Color32(255, 255, 255, bmp.Alpha[row * bmp.Width + col]);
        }
        if (w > 0) page.MarkChanged();
        var info = new GlyphInfo(page, s_x, s_y, w, h, bmp.OffsetX, bmp.OffsetY, bmp.Advance);
        s_x += w + Pad;
        s_shelf = Math.Max(s_shelf, h);
        return info;
    }

    static void NewPage()
    {
        s_pages.Add(new Texture2D(PageSize, PageSize) { Name = "GlyphPage" + s_pages.Count, Filter = FilterMode.Bilinear });
        s_x = Pad; s_y = Pad; s_shelf = 0;
    }

    /// <summary>Forgets every glyph; pages are made again on demand.</summary>
    public static void Clear()
    {
        s_glyphs.Clear();
        s_pages.Clear();
        s_x = s_y = s_shelf = 0;
    }
}
