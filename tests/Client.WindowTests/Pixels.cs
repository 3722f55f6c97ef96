using StbImageSharp;

namespace Client.WindowTests;

/// <summary>Pixel measures of screenshots.</summary>
static class Pixels
{
    /// <summary>The share of the image's pixels within a small tolerance of a colour.</summary>
    public static double Share(ImageResult img, (int r, int g, int b) c)
    {
        var n = 0;
        for (var i = 0; i < img.Data.Length; i += 4)
            if (Math.Abs(img.Data[i] - c.r) + Math.Abs(img.Data[i + 1] - c.g) + Math.Abs(img.Data[i + 2] - c.b) <= 12) n++;
        return n / (double)(img.Width * img.Height);
    }

    /// <summary>
    /// The colour of the pixel at a point given as the frame's draw commands give it: pixels from the bottom
    /// left. Image files store the top row first, so the row is counted from the other end.
    /// </summary>
    public static (int R, int G, int B) AtBottomLeft(ImageResult img, float x, float y)
    {
        var column = Math.Clamp((int)x, 0, img.Width - 1);
        var row = Math.Clamp(img.Height - 1 - (int)y, 0, img.Height - 1);
        var i = (row * img.Width + column) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    /// <summary>Asserts the colour at a bottom-left point within a sum of channel differences.</summary>
    public static void AssertAt(ImageResult img, (int R, int G, int B) expected, float x, float y, string what, int tolerance = 12)
    {
        var got = AtBottomLeft(img, x, y);
        var d = Math.Abs(got.R - expected.R) + Math.Abs(got.G - expected.G) + Math.Abs(got.B - expected.B);
        Assert.True(d <= tolerance,
            $"{what}: pixel ({(int)x}, {(int)y} from the bottom left) is {got.R},{got.G},{got.B}, expected {expected.R},{expected.G},{expected.B}");
    }
}
