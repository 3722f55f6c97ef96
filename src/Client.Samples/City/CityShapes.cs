using Orrin;
using Orrin.Animation;
using Orrin.Rendering;

namespace Client.Samples.City;

/// <summary>Simple generated pieces of the city: a ground quad with light-map uvs, the walkers' clips.</summary>
static class CityShapes
{
    /// <summary>A flat square facing up, size × size, with its second uvs covering the light map once.</summary>
    public static Mesh Ground(float size)
    {
        var h = size / 2;
        var m = new Mesh { Name = "CityGround" };
        m.Vertices = [new(-h, 0, -h), new(h, 0, h), new(h, 0, -h), new(-h, 0, h)];
        Vector2[] uv = [new(0, 0), new(1, 1), new(1, 0), new(0, 1)];
        m.Uv = uv.Select(u => u * 6).ToArray();
        m.Uv2 = uv;
        m.Normals = [Vector3.Up, Vector3.Up, Vector3.Up, Vector3.Up];
        m.Triangles = [0, 3, 1, 1, 2, 0];
        return m;
    }

    /// <summary>The walkers' clips: a bob while walking, a lean for the idle gesture, stillness standing.</summary>
    public static AnimationClip? Clip(string name) => name switch
    {
        "walker_walk" => Bob(name, 0.5f, 0.12f),
        "walker_idle" => Lean(name),
        "walker_stand" => Bob(name, 2f, 0.01f),
        _ => null,
    };

    static AnimationClip Curve(string name, float length, string property, float[] values, bool loop)
    {
        var clip = new AnimationClip(name) { Length = length, WrapMode = loop ? Orrin.Animation.WrapMode.Loop : Orrin.Animation.WrapMode.Once };
        var keys = values.Select((v, i) => new Keyframe(length * i / (values.Length - 1), v, 0, 0)).ToArray();
        clip.Curves.Add(new CurveBinding { Path = "Body", Property = property, Curve = new AnimationCurve(keys) });
        return clip;
    }

    static AnimationClip Bob(string name, float period, float height) => Curve(name, period, "LocalPosition.y", [0.5f, 0.5f + height, 0.5f], true);

    static AnimationClip Lean(string name) => Curve(name, 1, "LocalScale.y", [1, 0.7f, 1], false);

    public static Texture2D Checker(int cells, Color32 a, Color32 b)
    {
        var t = new Texture2D(cells * 4, cells * 4) { Filter = FilterMode.Point, Wrap = Orrin.Rendering.WrapMode.Repeat };
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++) t.SetPixel(x, y, ((x / 4 + y / 4) & 1) == 0 ? a : b);
        return t;
    }
}
