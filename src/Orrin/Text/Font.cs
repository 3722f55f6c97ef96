namespace Orrin.Text;

/// <summary>
/// A typeface labels can be given instead of the default one: its own advances and glyphs. A font made from a
/// TTF file is read by the window host's rasteriser; without one (headless) it measures as the default does.
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>
    /// Makes the rasteriser of a TTF file's bytes; headless leaves it null. Process-wide, as the default rasteriser
    /// is: the window host sets both with its drawer, and they depend on nothing an engine reset clears.
    /// </summary>
    public static Func<byte[], IGlyphRasterizer>? TtfRasterizer { get; set; }

    readonly byte[]? _ttf;
    IGlyphRasterizer? _rasterizer;

    /// <summary>A font drawn and measured by the given rasteriser.</summary>
    public Font(string name, IGlyphRasterizer rasterizer) : base(name) => _rasterizer = rasterizer;

    Font(string name, byte[] ttf) : base(name) => _ttf = ttf;

    /// <summary>A font of a TTF file's bytes, read when first drawn.</summary>
    public static Font FromTtf(string name, byte[] ttf) => new(name, ttf);

    /// <summary>The rasteriser of this font (the default one while no TTF reader is installed).</summary>
    public IGlyphRasterizer Rasterizer
    {
        get
        {
            if (_rasterizer is not null) return _rasterizer;
            if (_ttf is not null && TtfRasterizer is { } make) return _rasterizer = make(_ttf);
            return GlyphCache.Rasterizer;
        }
    }
}
