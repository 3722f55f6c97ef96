using Orrin.Text;
using Rl = Raylib_cs.Raylib;

namespace Orrin.Raylib;

/// <summary>
/// Rasterises single glyphs from TTF files with Raylib's font loader: the CJK font first (it has no Latin
/// letters), then a Latin face; a character neither has becomes the headless box so text never vanishes.
/// Each glyph is rasterised once per size and kept, since layout asks for advances again and again.
/// </summary>
public sealed class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public const string CjkFile = "DroidSansFallbackFull.ttf";

    readonly List<byte[]> _faces = new();
    readonly Dictionary<(int, int), GlyphBitmap> _cache = new();
    readonly HeadlessGlyphRasterizer _fallback = new();
    bool _loaded;

    /// <summary>The default faces: the CJK font, then a Latin one.</summary>
    public RaylibGlyphRasterizer() { }

    /// <summary>One font file's face first, then the default faces for what it lacks.</summary>
    public RaylibGlyphRasterizer(byte[] ttf) => _faces.Add(ttf);

    /// <summary>The font files tried, first choice first.</summary>
    public static string[] Candidates =>
    [
        AppPaths.Builtin + "/Fonts/" + CjkFile,
        "/usr/share/fonts/truetype/droid/" + CjkFile,
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    void Load()
    {
        if (_loaded) return;
        _loaded = true;
        var haveCjk = false;
        foreach (var path in Candidates)
        {
            var isCjk = path.EndsWith(CjkFile, StringComparison.Ordinal);
            if (isCjk && haveCjk) continue;
            try
            {
                if (!File.Exists(path)) continue;
                _faces.Add(File.ReadAllBytes(path));
                haveCjk |= isCjk;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Font {path} unreadable: {e.Message}");
            }
        }
        if (!haveCjk) EngineLog.Warning($"No {CjkFile} found; UI labels have no CJK glyphs.");
    }

    public float Advance(int codepoint, int size) => Rasterize(codepoint, size).Advance;

    public float LineHeight(int size) => size;

    public GlyphBitmap Rasterize(int codepoint, int size)
    {
        if (_cache.TryGetValue((codepoint, size), out var g)) return g;
        Load();
        g = null;
        foreach (var face in _faces)
        {
            g = FromFace(face, codepoint, size);
            if (g is not null) break;
        }
        g ??= _fallback.Rasterize(codepoint, size);
        _cache[(codepoint, size)] = g;
        return g;
    }

    static unsafe GlyphBitmap? FromFace(byte[] ttf, int codepoint, int size)
    {
        var cp = codepoint;
        fixed (byte* data = ttf)
        {
            var glyphs = Rl.LoadFontData(data, ttf.Length, size, &cp, 1, Raylib_cs.FontType.Default);
            if (glyphs == null) return null;
            try
            {
                var gi = glyphs[0];
                var img = gi.Image;
                // A character the face lacks loads as an empty glyph without an advance.
                if (gi.AdvanceX <= 0 && img.Width <= 0) return null;
                var w = Math.Max(0, img.Width);
                var h = Math.Max(0, img.Height);
                var alpha = new byte[w * h];
                if (w > 0 && h > 0 && img.Data != null)
                    new ReadOnlySpan<byte>(img.Data, w * h).CopyTo(alpha);
                return new GlyphBitmap(w, h, gi.OffsetX, gi.OffsetY, gi.AdvanceX, alpha);
            }
            finally
            {
                Rl.UnloadFontData(glyphs, 1);
            }
        }
    }
}
