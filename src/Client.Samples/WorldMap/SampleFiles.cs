using Orrin;
using Orrin.Rendering;

namespace Client.Samples.WorldMap;

/// <summary>The generated sample data of the map and the city, read from the built-in folder.</summary>
public static class SampleFiles
{
    public static string PathOf(string relative) => Path.Combine(AppPaths.Builtin, relative);

    public static string? Text(string relative) => File.Exists(PathOf(relative)) ? File.ReadAllText(PathOf(relative)) : null;

    public static byte[]? Bytes(string relative) => File.Exists(PathOf(relative)) ? File.ReadAllBytes(PathOf(relative)) : null;

    /// <summary>A PNG of the built-in folder as a texture (a white 1 × 1 texture when it is missing).</summary>
    public static Texture2D Texture(string relative, FilterMode filter = FilterMode.Bilinear, Orrin.Rendering.WrapMode wrap = Orrin.Rendering.WrapMode.Clamp)
    {
        var t = new Texture2D(1, 1) { Name = Path.GetFileNameWithoutExtension(relative), Filter = filter, Wrap = wrap };
        if (!t.Decode(Bytes(relative))) t.SetPixel(0, 0, new Color32(255, 255, 255, 255));
        return t;
    }
}
