using System.Text.Json;
using System.Text.Json.Nodes;
using Orrin;
using Orrin.Assets;
using Orrin.Rendering;

namespace Client.Resources;

/// <summary>
/// The sprites of a sprite sheet, for the loads of "all sprites at a path": a sheet is a texture stored with its
/// description ({"texture": file name, "pixelsPerUnit", "sprites": [{name, x, y, w, h (pixels from the top left),
/// pivotX, pivotY (0..1 from the bottom left)}]}); the load gives the assets followed by one sprite per entry.
/// </summary>
public static class SpriteSheetAssets
{
    public const float DefaultPixelsPerUnit = 100;

    /// <summary>The assets as they are when none describes a sheet; otherwise the assets and then the sheet's sprites.</summary>
    public static object[] WithSprites(Asset[] assets)
    {
        List<object>? all = null;
        foreach (var a in assets)
        {
            if (a is not TextAsset text || Describe(text) is not { } sheet) continue;
            if (TextureOf(assets, sheet["texture"]?.GetValue<string>()) is not { } texture) continue;
            all ??= new List<object>(assets);
            var ppu = Number(sheet["pixelsPerUnit"], DefaultPixelsPerUnit);
            foreach (var s in ((JsonArray)sheet["sprites"]!).OfType<JsonObject>())
            {
                int x = (int)Number(s["x"], 0), y = (int)Number(s["y"], 0), w = (int)Number(s["w"], 0), h = (int)Number(s["h"], 0);
                // Rectangles outside the texture are a broken description: skipped, not clamped.
                if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > texture.Width || y + h > texture.Height) continue;
                var pivot = new Vector2(Number(s["pivotX"], 0.5f), Number(s["pivotY"], 0.5f));
                all.Add(new Sprite(texture, new Rect(x, texture.Height - y - h, w, h), pivot, ppu) { Name = s["name"]?.GetValue<string>() ?? "" });
            }
        }
        return all?.ToArray() ?? assets;
    }

    static JsonObject? Describe(TextAsset text)
    {
        var t = text.Text;
        if (!t.Contains("\"sprites\"", StringComparison.Ordinal)) return null;
        try { return JsonNode.Parse(t) is JsonObject o && o["sprites"] is JsonArray && o["texture"] is JsonValue ? o : null; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { return null; }
    }

    /// <summary>The sheet's texture among the assets, by its file name (the asset name ends with it, extension or not).</summary>
    static Texture2D? TextureOf(Asset[] assets, string? file)
    {
        if (string.IsNullOrEmpty(file)) return null;
        var bare = Path.GetFileNameWithoutExtension(file);
        foreach (var a in assets)
        {
            if (a is not RawAsset { Kind: AssetKind.Texture } raw) continue;
            var name = Path.GetFileNameWithoutExtension(raw.Name);
            if (!string.Equals(name, bare, StringComparison.Ordinal)) continue;
            var t = new Texture2D(1, 1) { Name = bare };
            return t.Decode(raw.Data.ToArray()) ? t : null;
        }
        return null;
    }

    static float Number(JsonNode? n, float otherwise)
    {
        try { return n is null ? otherwise : (float)n.GetValue<double>(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { return otherwise; }
    }
}
