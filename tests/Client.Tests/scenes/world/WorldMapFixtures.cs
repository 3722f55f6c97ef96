using Client.Scenes.World;
using Orrin.Rendering;

namespace Client.Tests.Scenes;

/// <summary>Small atlases and scene pieces for the world-map tests.</summary>
static class WorldMapFixtures
{
    /// <summary>An atlas of the given size with the given frames: name → (x, y, w, h, rotated, sx, sy, sw, sh).</summary>
    public static string Atlas(int w, int h, params (string name, int x, int y, int fw, int fh, bool rot, int sx, int sy, int sw, int sh)[] frames)
    {
        var parts = frames.Select(f => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"\"{f.name}\":{{\"frame\":{{\"x\":{f.x},\"y\":{f.y},\"w\":{f.fw},\"h\":{f.fh}}},\"rotated\":{(f.rot ? "true" : "false")},\"trimmed\":true,\"spriteSourceSize\":{{\"x\":{f.sx},\"y\":{f.sy},\"w\":{f.fw},\"h\":{f.fh}}},\"sourceSize\":{{\"w\":{f.sw},\"h\":{f.sh}}}}}"));
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{{\"frames\":{{{string.Join(",", parts)}}},\"meta\":{{\"app\":\"test\",\"image\":\"a.png\",\"size\":{{\"w\":{w},\"h\":{h}}},\"scale\":\"1\"}}}}");
    }

    /// <summary>An atlas template object: material of that name, description text.</summary>
    public static SceneObject Template(string materialName, string json)
    {
        var o = new SceneObject("template " + materialName);
        var pack = o.Add<TexturePackMaterial>();
        pack.material = new Material("Orrin/Unlit Transparent") { Name = materialName };
        pack.textureJsonConfig = json;
        o.SetActive(false);
        return o;
    }

    /// <summary>An orthographic camera at z −10 looking at the map around the origin.</summary>
    public static Camera MapCamera(float halfHeight = 10)
    {
        var o = new SceneObject("map camera");
        o.Transform.Position = new Vector3(0, 0, -10);
        var c = o.Add<Camera>();
        c.Orthographic = true;
        c.OrthoHalfHeight = halfHeight;
        return c;
    }
}
