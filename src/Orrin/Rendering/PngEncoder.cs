using StbImageWriteSharp;

namespace Orrin.Rendering;

/// <summary>Writes RGBA pixels (row 0 at the bottom) as a PNG file's bytes, top row first as image files store them.</summary>
internal static class PngEncoder
{
    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        var rows = new byte[width * 4 * height];
        var o = 0;
        for (var y = height - 1; y >= 0; y--)
        {
            for (var x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                rows[o++] = c.r; rows[o++] = c.g; rows[o++] = c.b; rows[o++] = c.a;
            }
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rows, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
