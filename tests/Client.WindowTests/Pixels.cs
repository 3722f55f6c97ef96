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
}
