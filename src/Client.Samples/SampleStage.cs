using Orrin;
using Orrin.Rendering;

namespace Client.Samples;

/// <summary>The small builders the sample scenes put their stages together with.</summary>
internal static class SampleStage
{
    /// <summary>A new object below <paramref name="parent"/>, at a local position, on a layer.</summary>
    public static SceneObject NewChild(this Transform parent, string name, Vector3 localPosition, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>Draws <paramref name="mesh"/> with <paramref name="material"/> on the object.</summary>
    public static MeshRenderer Draw(this SceneObject o, Mesh mesh, Material material)
    {
        o.Add<MeshFilter>().SharedMesh = mesh;
        var r = o.Add<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>The stage's sun: a warm light ten units above it, turned by Euler angles.</summary>
    public static Light NewSun(this Transform stage, Vector3 euler)
    {
        var sun = stage.NewChild("Sun", new Vector3(0, 10, 0)).Add<Light>();
        sun.Transform.Rotation = Quaternion.FromEuler(euler);
        sun.Color = new Color(1f, 0.95f, 0.85f);
        return sun;
    }
}
