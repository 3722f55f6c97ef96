using Orrin;
using Orrin.Animation;
using Orrin.Rendering;

namespace Client.Samples.Scene;

/// <summary>The generated assets of the sample scene: the ground's checker texture, the figure's two-bone mesh and its sway clip.</summary>
public static class SampleSceneGeometry
{
    /// <summary>Height of the figure's column; the spine bone starts halfway up.</summary>
    public const float FigureHeight = 2f;
    public const float FigureWidth = 0.5f;
    /// <summary>How far the clip bends the upper half to each side, in degrees.</summary>
    public const float SwayDegrees = 40f;
    public const float SwaySeconds = 2f;
    const int Rings = 8;

    /// <summary>A two-colour checker of squares cells on a side.</summary>
    public static Texture2D Checker(int cells, int cellPixels, Color32 a, Color32 b)
    {
        var size = cells * cellPixels;
        var tex = new Texture2D(size, size, mipmaps: true) { Name = "SampleChecker", Filter = FilterMode.Bilinear };
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                pixels[y * size + x] = ((x / cellPixels) + (y / cellPixels)) % 2 == 0 ? a : b;
        tex.SetPixels(pixels);
        return tex;
    }

    /// <summary>
    /// A square column standing on the origin, its four sides in rings up its height: the lower half follows the hip
    /// bone, the upper half the spine bone (one unit up), the rings between them both.
    /// </summary>
    public static Mesh Figure()
    {
        var h = FigureWidth / 2;
        // The four sides, each from its left to its right corner seen from outside, with their outward normals.
        (Vector3 From, Vector3 To, Vector3 Normal)[] sides =
        [
            (new(-h, 0, -h), new(h, 0, -h), new(0, 0, -1)),
            (new(h, 0, -h), new(h, 0, h), new(1, 0, 0)),
            (new(h, 0, h), new(-h, 0, h), new(0, 0, 1)),
            (new(-h, 0, h), new(-h, 0, -h), new(-1, 0, 0)),
        ];
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var weights = new List<BoneWeight>();
        var triangles = new List<int>();
        foreach (var (from, to, normal) in sides)
        {
            var first = vertices.Count;
            for (var ring = 0; ring <= Rings; ring++)
            {
                var y = FigureHeight * ring / Rings;
                // Below a quarter of the height: hip only; above three quarters: spine only; a blend between.
                var spine = Math.Clamp((y / FigureHeight - 0.25f) * 2f, 0f, 1f);
                var w = new BoneWeight { boneIndex0 = 0, weight0 = 1 - spine, boneIndex1 = 1, weight1 = spine };
                foreach (var (corner, u) in new[] { (from, 0f), (to, 1f) })
                {
                    vertices.Add(new Vector3(corner.x, y, corner.z));
                    normals.Add(normal);
                    uvs.Add(new Vector2(u, (float)ring / Rings));
                    weights.Add(w);
                }
            }
            // Clockwise seen from outside: bottom left, top left, top right; top right, bottom right, bottom left.
            for (var ring = 0; ring < Rings; ring++)
            {
                var bl = first + ring * 2;
                int br = bl + 1, tl = bl + 2, tr = bl + 3;
                triangles.AddRange([bl, tl, tr, tr, br, bl]);
            }
        }
        var mesh = new Mesh { Name = "SampleFigure" };
        mesh.Vertices = vertices.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.Triangles = triangles.ToArray();
        mesh.BoneWeights = weights.ToArray();
        // From the figure's space into each bone's at rest: the hip at the origin, the spine one unit up.
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.Translate(new Vector3(0, -FigureHeight / 2, 0))];
        return mesh;
    }

    /// <summary>The spine bends to one side and the other about z and back, looping.</summary>
    public static AnimationClip Sway(string spinePath)
    {
        var clip = new AnimationClip("Sway") { Length = SwaySeconds, WrapMode = Orrin.Animation.WrapMode.Loop };
        float[] angles = [0, SwayDegrees, 0, -SwayDegrees, 0];
        var z = new Keyframe[angles.Length];
        var w = new Keyframe[angles.Length];
        for (var i = 0; i < angles.Length; i++)
        {
            var t = SwaySeconds * i / (angles.Length - 1);
            var half = angles[i] * MathF.PI / 360f;
            z[i] = new Keyframe(t, MathF.Sin(half), 0, 0);
            w[i] = new Keyframe(t, MathF.Cos(half), 0, 0);
        }
        clip.Curves.Add(new CurveBinding { Path = spinePath, Property = "LocalRotation.z", Curve = new AnimationCurve(z) });
        clip.Curves.Add(new CurveBinding { Path = spinePath, Property = "LocalRotation.w", Curve = new AnimationCurve(w) });
        return clip;
    }
}
