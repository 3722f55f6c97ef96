using System.Globalization;
using System.Text;
using K4os.Compression.LZ4;
using Orrin;
using Orrin.Rendering;

namespace ContentBuilder;

/// <summary>
/// The world map's and the main city's generated sample data, written into the built-in folder: the map's atlas
/// (a rotated frame, trimmed frames, an odd untrimmed size, the diamond terrain set, numbered sequences), a second
/// atlas of another material, the tile configuration as one raw LZ4 block, the march-line texture of four bands,
/// and the city's walker paths, animator controller, cut-scene clip, lighting keys, profiles and gradients.
/// </summary>
public static class SampleWorldData
{
    public const string Folder = "WorldMap";
    public const string CityFolder = "City";
    public const string TileConfigPath = "Scenes/WorldMap/config/client_slg1.txt";
    public const int AtlasSize = 512;
    /// <summary>The layout's side: the map repeats this square of terrain.</summary>
    public const int LayoutSide = 64;
    public static readonly string[] Terrains = ["grass", "sand", "water", "rock"];

    sealed record Frame(string Name, int X, int Y, int W, int H, bool Rotated, int Sx, int Sy, int Sw, int Sh, bool Trimmed);

    static readonly List<Frame> s_frames = BuildFrames();

    static List<Frame> BuildFrames()
    {
        var f = new List<Frame>();
        for (var i = 0; i < 4; i++) f.Add(new(Terrains[i], (i % 2) * 256, (i / 2) * 128, 256, 128, false, 0, 0, 256, 128, false));
        for (var i = 0; i < 8; i++) f.Add(new("fire_" + I(i), i * 32, 256, 32, 48, false, 2, 4, 36, 52, true));
        for (var i = 0; i < 4; i++) f.Add(new("flag_" + I(i), 256 + i * 24, 256, 24, 40, false, 0, 0, 24, 40, false));
        f.Add(new("tree", 0, 320, 40, 60, true, 4, 2, 48, 64, true));
        f.Add(new("stone", 64, 320, 41, 21, false, 0, 0, 41, 21, false));
        f.Add(new("town", 128, 320, 96, 80, false, 0, 0, 96, 80, false));
        f.Add(new("fort", 224, 320, 96, 80, false, 0, 0, 96, 80, false));
        f.Add(new("camp", 320, 320, 80, 64, false, 8, 16, 96, 80, true));
        f.Add(new("field", 400, 320, 80, 48, false, 0, 0, 80, 48, false));
        f.Add(new("army", 0, 416, 32, 32, false, 0, 0, 32, 32, false));
        for (var i = 0; i < 4; i++) f.Add(new("bird_" + I(i), 64 + i * 32, 416, 32, 24, false, 0, 0, 32, 24, false));
        return f;
    }

    static string I(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>A bird seen from above, its wings a dark "V" that flaps through the four frames.</summary>
    static Func<int, int, Color32> Bird(int frame)
    {
        var lift = new[] { 0.45f, 0.15f, -0.2f, 0.15f }[frame];
        return (u, v) =>
        {
            var d = Math.Abs(u - 16);
            if (d > 15) return Clear;
            var wing = 12 + d * lift;
            if (Math.Abs(v - wing) < 1.8f || (d < 2 && Math.Abs(v - 12) < 3)) return new Color32(35, 35, 45, 255);
            return Clear;
        };
    }

    public static int Write(string builtinDir, Func<string, byte[], bool> write)
    {
        var n = 0;
        var dir = Path.Combine(builtinDir, Folder);
        n += write(Path.Combine(dir, "worldmap_atlas.png"), AtlasImage().EncodePng()) ? 1 : 0;
        n += write(Path.Combine(dir, "worldmap_atlas.json"), Utf8(AtlasJson(s_frames, AtlasSize))) ? 1 : 0;
        n += write(Path.Combine(dir, "marks_atlas.png"), MarksImage().EncodePng()) ? 1 : 0;
        n += write(Path.Combine(dir, "marks_atlas.json"), Utf8(AtlasJson([new("highlight", 0, 0, 256, 128, false, 0, 0, 256, 128, false), new("marker", 0, 128, 32, 32, false, 0, 0, 32, 32, false)], 256))) ? 1 : 0;
        n += write(Path.Combine(dir, "march_line.png"), MarchLineImage().EncodePng()) ? 1 : 0;
        n += write(Path.Combine(dir, SpriteSheetName + ".png"), SpriteSheetImage().EncodePng()) ? 1 : 0;
        n += write(Path.Combine(dir, SpriteSheetName + ".json"), Utf8(SpriteSheetJson())) ? 1 : 0;
        n += write(Path.Combine(dir, "tile_tex.json"), Utf8(TileTexJson)) ? 1 : 0;
        n += write(Path.Combine(builtinDir, TileConfigPath), TileConfig()) ? 1 : 0;
        n += SampleCityData.Write(Path.Combine(builtinDir, CityFolder), write);
        return n;
    }

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>The tile texture description: the terrain names by index and the layout's side.</summary>
    public const string TileTexJson = "{\"terrains\":[\"grass\",\"sand\",\"water\",\"rock\"],\"side\":64}";
    public const string TileTexPath = Folder + "/tile_tex.json";

    /// <summary>What the map loads through the asset manager, by its path below content/: the tile configuration
    /// and its texture description go into bundles like content files.</summary>
    public static IEnumerable<(string Rel, byte[] Data, string? Joins)> BundleInputs()
    {
        yield return (TileConfigPath, TileConfig(), null);
        yield return (TileTexPath, Utf8(TileTexJson), null);
        // The sprite sheet with its description in one bundle: a load of all sprites at the sheet's path gets both.
        var sheet = Folder + "/" + SpriteSheetName + ".png";
        yield return (sheet, SpriteSheetImage().EncodePng(), null);
        yield return (Folder + "/" + SpriteSheetName + ".json", Utf8(SpriteSheetJson()), sheet);
    }

    static string AtlasJson(IEnumerable<Frame> frames, int size)
    {
        var sb = new StringBuilder("{\"frames\":{");
        var first = true;
        foreach (var f in frames)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append(CultureInfo.InvariantCulture, $"\"{f.Name}\":{{\"frame\":{{\"x\":{f.X},\"y\":{f.Y},\"w\":{f.W},\"h\":{f.H}}},\"rotated\":{(f.Rotated ? "true" : "false")},\"trimmed\":{(f.Trimmed ? "true" : "false")},");
            sb.Append(CultureInfo.InvariantCulture, $"\"spriteSourceSize\":{{\"x\":{f.Sx},\"y\":{f.Sy},\"w\":{f.W},\"h\":{f.H}}},\"sourceSize\":{{\"w\":{f.Sw},\"h\":{f.Sh}}}}}");
        }
        sb.Append(CultureInfo.InvariantCulture, $"}},\"meta\":{{\"app\":\"ContentBuilder\",\"version\":\"1.0\",\"image\":\"atlas.png\",\"format\":\"RGBA8888\",\"size\":{{\"w\":{size},\"h\":{size}}},\"scale\":\"1\"}}}}");
        return sb.ToString();
    }

    /// <summary>Sets atlas pixel (x, y) counted from the top left, as the description counts them.</summary>
    static void Put(Texture2D t, int x, int y, Color32 c) => t.SetPixel(x, t.Height - 1 - y, c);

    /// <summary>Draws a shown sprite of frame f through its picture function (u right, v down), stored turned when rotated.</summary>
    static void Paint(Texture2D t, Frame f, Func<int, int, Color32> picture)
    {
        for (var v = 0; v < f.H; v++)
            for (var u = 0; u < f.W; u++)
            {
                var c = picture(u, v);
                if (f.Rotated) Put(t, f.X + (f.H - 1 - v), f.Y + u, c);
                else Put(t, f.X + u, f.Y + v, c);
            }
    }

    static readonly Color32 Clear = new(0, 0, 0, 0);

    static Color32 Diamond(int u, int v, int w, int h, Color32 inner, Color32 edge)
    {
        float dx = MathF.Abs(u + 0.5f - w / 2f) / (w / 2f), dy = MathF.Abs(v + 0.5f - h / 2f) / (h / 2f);
        var d = dx + dy;
        if (d > 1) return Clear;
        return d > 0.93f ? edge : inner;
    }

    public static readonly Color32[] TerrainColors = [new(86, 160, 70, 255), new(214, 190, 120, 255), new(60, 110, 200, 255), new(130, 125, 120, 255)];

    static Texture2D AtlasImage()
    {
        var t = new Texture2D(AtlasSize, AtlasSize);
        foreach (var f in s_frames)
        {
            Func<int, int, Color32> pic = f.Name switch
            {
                _ when Array.IndexOf(Terrains, f.Name) is var ti and >= 0 => (u, v) =>
                {
                    var c = TerrainColors[ti];
                    var speck = ((u * 7 + v * 13) % 23) == 0 ? 20 : 0;
                    return Diamond(u, v, f.W, f.H, new Color32((byte)Math.Min(255, c.r + speck), (byte)Math.Min(255, c.g + speck), c.b, 255), new Color32((byte)(c.r * 3 / 4), (byte)(c.g * 3 / 4), (byte)(c.b * 3 / 4), 255));
                },
                _ when f.Name.StartsWith("fire_", StringComparison.Ordinal) => Flame(int.Parse(f.Name[5..], CultureInfo.InvariantCulture), f.W, f.H),
                _ when f.Name.StartsWith("flag_", StringComparison.Ordinal) => Flag(int.Parse(f.Name[5..], CultureInfo.InvariantCulture), f.W, f.H),
                _ when f.Name.StartsWith("bird_", StringComparison.Ordinal) => Bird(int.Parse(f.Name[5..], CultureInfo.InvariantCulture)),
                "tree" => (u, v) => v < 40 ? (Math.Abs(u - 20) < 20 - v / 3 ? new Color32(40, 120, 50, 255) : Clear) : (Math.Abs(u - 20) < 4 ? new Color32(110, 70, 40, 255) : Clear),
                "stone" => (u, v) => Diamond(u, v, f.W, f.H, new Color32(160, 160, 170, 255), new Color32(90, 90, 100, 255)),
                "town" => Building(new Color32(200, 80, 60, 255), f.W, f.H),
                "fort" => Building(new Color32(90, 90, 110, 255), f.W, f.H),
                "camp" => Building(new Color32(150, 40, 150, 255), f.W, f.H),
                "field" => (u, v) => Diamond(u, v, f.W, f.H, new Color32(230, 210, 60, 255), new Color32(160, 140, 30, 255)),
                "army" => (u, v) => (u - 16) * (u - 16) + (v - 16) * (v - 16) < 196 ? new Color32(230, 30, 30, 255) : Clear,
                _ => (_, _) => Clear,
            };
            Paint(t, f, pic);
        }
        return t;
    }

    static Func<int, int, Color32> Flame(int i, int w, int h) => (u, v) =>
    {
        var top = 8 + (i * 5) % 14;
        var half = (w / 2f) * (v - top) / (h - top);
        if (v < top || MathF.Abs(u - w / 2f) > half) return Clear;
        return v > h - 14 ? new Color32(255, 220, 60, 255) : new Color32(250, 110, 20, 230);
    };

    static Func<int, int, Color32> Flag(int i, int w, int h) => (u, v) =>
    {
        if (u < 3) return new Color32(80, 60, 40, 255);
        var wave = (int)(3 * MathF.Sin((u + i * 4) * 0.5f));
        return v >= 4 + wave && v < 20 + wave ? new Color32(30, 60, 220, 255) : Clear;
    };

    // ----- the sprite sheet of the map's buildings, drawn by sprite renderers -----

    public const string SpriteSheetName = "map_sprites";
    public const int SpriteSheetWidth = 512, SpriteSheetHeight = 128;
    public const int SheetPixelsPerUnit = 80;

    /// <summary>The sheet's sprites: name, rect from the top left, and the foot of the building as the pivot.</summary>
    public static readonly (string Name, int X, int Y, int W, int H)[] SheetSprites =
    [
        ("town_0", 0, 0, 96, 80), ("town_1", 96, 0, 96, 80), ("fort", 192, 0, 96, 80), ("camp", 288, 0, 96, 80), ("field", 384, 0, 80, 48),
    ];

    static Texture2D SpriteSheetImage()
    {
        var t = new Texture2D(SpriteSheetWidth, SpriteSheetHeight);
        foreach (var (name, x, y, w, h) in SheetSprites)
        {
            Func<int, int, Color32> pic = name switch
            {
                "town_0" => Building(new Color32(200, 80, 60, 255), w, h, lit: false),
                "town_1" => Building(new Color32(200, 80, 60, 255), w, h, lit: true),
                "fort" => Building(new Color32(90, 90, 110, 255), w, h, lit: false),
                "camp" => Building(new Color32(150, 40, 150, 255), w, h, lit: false),
                _ => (u, v) => Diamond(u, v, w, h, new Color32(230, 210, 60, 255), new Color32(160, 140, 30, 255)),
            };
            Paint(t, new Frame(name, x, y, w, h, false, 0, 0, w, h, false), pic);
        }
        return t;
    }

    /// <summary>{"texture", "sprites": [{name, x, y, w, h (pixels from the top left), pivotX, pivotY (0..1 from the bottom left)}]}.</summary>
    static string SpriteSheetJson()
    {
        var sb = new StringBuilder("{\"texture\":\"" + SpriteSheetName + ".png\",\"pixelsPerUnit\":" + I(SheetPixelsPerUnit) + ",\"sprites\":[");
        for (var i = 0; i < SheetSprites.Length; i++)
        {
            var (name, x, y, w, h) = SheetSprites[i];
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"name\":\"{name}\",\"x\":{x},\"y\":{y},\"w\":{w},\"h\":{h},\"pivotX\":0.5,\"pivotY\":{(8.0 / h).ToString("0.####", CultureInfo.InvariantCulture)}}}");
        }
        return sb.Append("]}").ToString();
    }

    static Func<int, int, Color32> Building(Color32 roof, int w, int h, bool? lit = null) => (u, v) =>
    {
        var wallTop = h / 2;
        // The sheet's buildings have two windows in the wall, dark or lit.
        if (lit is { } on && v >= wallTop + h / 8 && v < wallTop + h / 4 && (Math.Abs(u - w / 3) < w / 16 || Math.Abs(u - 2 * w / 3) < w / 16))
            return on ? new Color32(255, 230, 90, 255) : new Color32(60, 50, 40, 255);
        if (v >= wallTop) return u > w / 8 && u < w - w / 8 ? new Color32(220, 210, 190, 255) : Clear;
        var half = (w / 2f) * v / wallTop;
        return MathF.Abs(u - w / 2f) <= half ? roof : Clear;
    };

    static Texture2D MarksImage()
    {
        var t = new Texture2D(256, 256);
        Paint(t, new Frame("highlight", 0, 0, 256, 128, false, 0, 0, 256, 128, false), (u, v) =>
            Diamond(u, v, 256, 128, new Color32(255, 255, 0, 70), new Color32(255, 255, 0, 255)));
        Paint(t, new Frame("marker", 0, 128, 32, 32, false, 0, 0, 32, 32, false), (u, v) =>
            (u - 16) * (u - 16) + (v - 16) * (v - 16) < 200 ? new Color32(255, 255, 255, 255) : Clear);
        return t;
    }

    /// <summary>Four quarter-height bands (green, blue, red, yellow from the bottom), each an arrow repeating along u.</summary>
    static Texture2D MarchLineImage()
    {
        Color32[] bands = [new(60, 220, 60, 255), new(60, 140, 255, 255), new(255, 60, 60, 255), new(255, 220, 40, 255)];
        var t = new Texture2D(64, 64);
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var band = y / 16;
                var local = y % 16 - 7.5f;
                var arrow = x - 20 > 2 * MathF.Abs(local) - 8 && x - 20 < 2 * MathF.Abs(local) + 8;
                t.SetPixel(x, y, arrow ? bands[band] : new Color32(bands[band].r, bands[band].g, bands[band].b, 90));
            }
        return t;
    }

    /// <summary>The terrain index of a map cell in the repeated layout (deterministic, with lakes and rocky patches).</summary>
    public static byte TerrainAt(int x, int y)
    {
        double fx = x * 0.19, fy = y * 0.23;
        var n = Math.Sin(fx) + Math.Cos(fy) + Math.Sin((fx + fy) * 0.6);
        return n > 1.3 ? (byte)2 : n > 0.5 ? (byte)1 : n < -1.3 ? (byte)3 : (byte)0;
    }

    /// <summary>The tile configuration: "side side\n" then side × side terrain indices, rows of y, packed as one raw LZ4 block.</summary>
    public static byte[] TileConfig()
    {
        var raw = new List<byte>(Encoding.ASCII.GetBytes(I(LayoutSide) + " " + I(LayoutSide) + "\n"));
        for (var y = 0; y < LayoutSide; y++)
            for (var x = 0; x < LayoutSide; x++) raw.Add(TerrainAt(x, y));
        var src = raw.ToArray();
        var packed = new byte[LZ4Codec.MaximumOutputSize(src.Length)];
        var n = LZ4Codec.Encode(src, packed);
        return packed[..n];
    }
}
