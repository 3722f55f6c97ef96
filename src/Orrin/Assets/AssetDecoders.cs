/*
 * Turns the file bytes held by a RawAsset into an engine object when a caller asks for the payload
 * as a particular type. As picks the maker from the payload's kind and the wanted type; the maker
 * returns the live object in raw.Decoded, or decodes the bytes and stores the result there.
 * Controllers and atlases also name other assets, which AssetResolver looks up with the payload's
 * own bundle and name. A maker that returns null stores nothing, so the next request decodes
 * again.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Orrin.Animation;
using Orrin.Rendering;
using Orrin.UI;

namespace Orrin.Assets;

/// <summary>
/// Makes the engine objects that stored payloads stand for: a PNG or JPEG into a <see cref="Texture2D"/>, an
/// atlas file (".atlas" JSON: {texture: asset name, premultipliedAlpha, sprites: [{name, x, y, width, height,
/// borderLeft, borderRight, borderTop, borderBottom}]}) into a <see cref="UIAtlas"/> with its material. Each
/// payload is made once; the object goes when the payload is destroyed.
/// </summary>
internal static class AssetDecoders
{
    /// <summary>
    /// Null means that kind and type do not go together or that the maker failed. The test accepts
    /// base types too: a Texture payload asked for as object gives its Texture2D, asked for as
    /// UIAtlas gives null.
    /// </summary>
    internal static object? As(RawAsset raw, Type t)
    {
        if (raw.Kind == AssetKind.Texture && t.IsAssignableFrom(typeof(Texture2D))) return TextureOf(raw);
        if (raw.Kind == AssetKind.UIAtlas && t.IsAssignableFrom(typeof(UIAtlas))) return AtlasOf(raw);
        if (raw.Kind == AssetKind.AnimationClip && t.IsAssignableFrom(typeof(AnimationClip))) return ClipOf(raw);
        if (raw.Kind == AssetKind.AnimatorController && t.IsAssignableFrom(typeof(AnimatorController))) return ControllerOf(raw);
        if (raw.Kind == AssetKind.Font && t.IsAssignableFrom(typeof(Orrin.Text.Font))) return FontOf(raw);
        return null;
    }

    internal static Orrin.Text.Font FontOf(RawAsset raw)
    {
        if (raw.Decoded is Orrin.Text.Font made && made.IsAlive) return made;
        // The font gets its own copy of the bytes, since raw.Data may be a slice of the array a
        // whole bundle shares.
        var font = Orrin.Text.Font.FromTtf(raw.Name, raw.Data.ToArray());
        raw.Decoded = font;
        return font;
    }

    internal static Texture2D? TextureOf(RawAsset raw)
    {
        // A destroyed texture can still sit in Decoded, so the IsAlive test lets a new one take
        // its place.
        if (raw.Decoded is Texture2D made && made.IsAlive) return made;
        var tex = new Texture2D(1, 1) { Name = raw.Name };
        if (!tex.Decode(raw.Data.ToArray()))
        {
            EngineLog.Warning($"Texture \"{raw.Name}\" cannot be decoded; the reference stays empty.");
            return null;
        }
        raw.Decoded = tex;
        return tex;
    }

    internal static AnimationClip? ClipOf(RawAsset raw)
    {
        if (raw.Decoded is AnimationClip made && made.IsAlive) return made;
        var clip = AnimationClip.FromJson(System.Text.Encoding.UTF8.GetString(raw.Data.Span), raw.Name);
        if (clip is not null) { clip.Bundle = raw.Bundle; raw.Decoded = clip; }
        return clip;
    }

    /// <summary>A controller's clips resolve like any asset reference of its bundle.</summary>
    internal static AnimatorController? ControllerOf(RawAsset raw)
    {
        if (raw.Decoded is AnimatorController made && made.IsAlive) return made;
        // The callback gives null for a clip name that resolves to nothing or to another type.
        var controller = AnimatorController.FromJson(System.Text.Encoding.UTF8.GetString(raw.Data.Span),
            name => AssetResolver.Resolve(name, typeof(AnimationClip), raw.Bundle, raw.Name) as AnimationClip, raw.Name);
        if (controller is not null) { controller.Bundle = raw.Bundle; raw.Decoded = controller; }
        return controller;
    }

    /// <summary>
    /// Text that does not parse, or whose root is not an object, gives null. A bad field further in
    /// only ends the reading: if the third sprite throws one of the caught exceptions, the atlas is
    /// still returned with the first two.
    /// </summary>
    internal static UIAtlas? AtlasOf(RawAsset raw)
    {
        if (raw.Decoded is UIAtlas made && made.IsAlive) return made;
        JsonObject? o;
        try { o = JsonNode.Parse(System.Text.Encoding.UTF8.GetString(raw.Data.Span)) as JsonObject; }
        catch (JsonException e)
        {
            EngineLog.Warning($"Atlas \"{raw.Name}\" cannot be read: {e.Message}");
            return null;
        }
        if (o is null)
        {
            EngineLog.Warning($"Atlas \"{raw.Name}\" is not a JSON object.");
            return null;
        }
        var ctx = new FieldContext(raw.Bundle, raw.Name);
        var atlas = new UIAtlas(raw.Name);
        try
        {
            // A texture value that is not a string throws here, and the fields below, sprites
            // included, are then skipped.
            if (o["texture"]?.GetValue<string>() is { Length: > 0 } textureName
                && AssetResolver.Resolve(textureName, typeof(Texture2D), raw.Bundle, raw.Name) is Texture2D tex)
                atlas.Material = new Material(UIWidget.DefaultShader, tex);
            // An atlas built without its texture names the material it gets at run time (a web atlas).
            if (o["materialPath"]?.GetValue<string>() is { Length: > 0 } materialPath) atlas.materialPath = materialPath;
            if (o["assetsPath"]?.GetValue<string>() is { Length: > 0 } assetsPath) atlas.assetsPath = assetsPath;
            if (o["premultipliedAlpha"] is { } pma)
                atlas.PremultipliedAlpha = (PremultipliedAlpha)FieldReader.Convert(pma, typeof(PremultipliedAlpha), ctx)!;
            if (o["sprites"] is JsonArray sprites)
                foreach (var s in sprites)
                    if (FieldReader.Convert(s, typeof(UISpriteData), ctx) is UISpriteData sd) atlas.spriteList.Add(sd);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            EngineLog.Warning($"Atlas \"{raw.Name}\": {e.Message}");
        }
        // Stored even after a warning, so a partly read atlas is reused and not parsed again while
        // it lives.
        raw.Decoded = atlas;
        return atlas;
    }
}
