using Client.Resources;
using Orrin.Rendering;

namespace ContentBuilder;

/// <summary>
/// The sample web atlas's texture, which the resource server serves and no bundle holds: a 48×48 badge (a magenta
/// square in a dark frame) at "webatlas/" + its material path, written with the engine's PNG writer.
/// </summary>
public static class SampleWebAtlas
{
    public const string MaterialPath = "UI/WebAtlas/sample_web.png";
    public const int Size = 48;
    public const int Frame = 4;
    public static readonly Color32 Fill = new(230, 40, 200, 255);
    public static readonly Color32 Border = new(40, 20, 60, 255);

    /// <summary>Writes the texture below the resource server's folder; returns its path.</summary>
    public static string Write(string serverDir)
    {
        var pixels = new Color32[Size * Size];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var edge = x < Frame || y < Frame || x >= Size - Frame || y >= Size - Frame;
                pixels[y * Size + x] = edge ? Border : Fill;
            }
        var path = Path.Combine(serverDir, WebUIAtlasManager.WebAtlasFolder, MaterialPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, PngEncoder.Encode(pixels, Size, Size));
        return path;
    }
}
