using System.Collections;
using System.Text.Json;

namespace Client.Scenes.World;

/// <summary>
/// One parsed atlas description (the JSON Hash sprite-sheet layout): the frames by name and the texture size.
/// Only "frames" and "meta"."size" are read; every number read must be a whole 32-bit number.
/// </summary>
public sealed class TexturePackConfig
{
    public Hashtable FramesTable { get; } = new();
    public int TextureWidth { get; }
    public int TextureHeight { get; }
    /// <summary>The text it was parsed from: a cache hit under the same name is checked against it.</summary>
    public string RawJsonData { get; }

    public TexturePackConfig(string RawJsonData)
    {
        this.RawJsonData = RawJsonData ?? throw new ArgumentNullException(nameof(RawJsonData));
        using var doc = JsonDocument.Parse(RawJsonData);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("atlas description is not an object");
        var size = root.GetProperty("meta").GetProperty("size");
        TextureWidth = Int(size, "w");
        TextureHeight = Int(size, "h");
        foreach (var p in root.GetProperty("frames").EnumerateObject())
        {
            var v = p.Value;
            var f = v.GetProperty("frame");
            var ss = v.GetProperty("spriteSourceSize");
            var src = v.GetProperty("sourceSize");
            FramesTable[p.Name] = new Frame
            {
                x = Int(f, "x"), y = Int(f, "y"), w = Int(f, "w"), h = Int(f, "h"),
                source_x = Int(ss, "x"), source_y = Int(ss, "y"),
                source_w = Int(src, "w"), source_h = Int(src, "h"),
                rotated = v.GetProperty("rotated").GetBoolean(), trimmed = v.GetProperty("trimmed").GetBoolean(),
            };
        }
    }

    static int Int(JsonElement e, string name)
    {
        var v = e.GetProperty(name);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw new FormatException("atlas number \"" + name + "\" is not a whole 32-bit number: " + v.GetRawText());
        return i;
    }

    /// <summary>The frame of that name, or null when the atlas has none.</summary>
    public Frame? GetFrameInfoByName(string frameName) => frameName is null ? null : FramesTable[frameName] as Frame;
}
