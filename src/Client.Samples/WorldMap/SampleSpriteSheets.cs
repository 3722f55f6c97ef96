using System.Text.Json.Nodes;
using Orrin;
using Orrin.Rendering;

namespace Client.Samples.WorldMap;

/// <summary>
/// Loads the sample's sprite sheets for the map controller: a PNG of the built-in folder and, beside it, a JSON
/// description of the same name ({"sprites": [{name, x, y, w, h (pixels from the top left), pivotX, pivotY}]}).
/// The sample has no asset bundles, so the map's sprite loads come here instead of through the asset manager.
/// </summary>
public static class SampleSpriteSheets
{
    public const float PixelsPerUnit = 80;

    /// <summary>The sprites of the sheet at a path ("WorldMap/map_sprites.png"), each named as its description names it;
    /// none when the sheet or its description is missing.</summary>
    public static Sprite[] Load(string path)
    {
        if (SampleFiles.Bytes(path) is null || SampleFiles.Text(Path.ChangeExtension(path, ".json")) is not { } json) return [];
        if (JsonNode.Parse(json)?["sprites"] is not JsonArray list) return [];
        var texture = SampleFiles.Texture(path);
        var sprites = new List<Sprite>();
        foreach (var s in list.OfType<JsonObject>())
        {
            int x = Int(s["x"]), y = Int(s["y"]), w = Int(s["w"]), h = Int(s["h"]);
            if (w <= 0 || h <= 0) continue;
            var rect = new Rect(x, texture.Height - y - h, w, h);
            var pivot = new Vector2(Float(s["pivotX"], 0.5f), Float(s["pivotY"], 0.5f));
            sprites.Add(new Sprite(texture, rect, pivot, PixelsPerUnit) { Name = s["name"]?.GetValue<string>() ?? "" });
        }
        return sprites.ToArray();
    }

    /// <summary>The map controller's sprite loader: the sheet is read at once and handed over with its path.</summary>
    public static void Loader(string path, bool priority, Action<object?, object?> done) => done(Load(path), path);

    static int Int(JsonNode? n) => n is null ? 0 : (int)n.GetValue<double>();

    static float Float(JsonNode? n, float otherwise) => n is null ? otherwise : (float)n.GetValue<double>();
}
