using Orrin.Media;
using Orrin.Text;

namespace Orrin.Raylib;

/// <summary>
/// The one place the window host hands the engine its Raylib backends: the TTF glyph rasterisers (labels lay out
/// with the font's advances), sound and the clipboard. Installed once the window is open, since the audio device
/// and the clipboard belong to it.
/// </summary>
internal static class RaylibBackends
{
    public static void Install(RaylibAudio audio)
    {
        GlyphCache.Rasterizer = new RaylibGlyphRasterizer();
        Font.TtfRasterizer = ttf => new RaylibGlyphRasterizer(ttf);
        AudioService.Backend = audio;
        Clipboard.Backend = new RaylibClipboard();
    }

    /// <summary>The window closes: the clipboard goes with it. The sound backend goes with the engine's reset; the
    /// rasterisers need no window and stay.</summary>
    public static void Remove() => Clipboard.Backend = null;
}
