using Orrin;
using Orrin.Rendering;

namespace ContentBuilder;

/// <summary>
/// The generated siege soldier: 17 bones with boxes for a body (root at the feet, hips, spine, chest, head, two
/// arms with hands, two legs with feet), and its clips as pose functions of time. The right hand is exposed as the
/// weapon joint. Everything is made here; nothing is read from elsewhere.
/// </summary>
public static class SoldierFigure
{
    public const string Name = "Soldier";
    public const int Fps = 30;
    public const int RootBone = 0;
    public const int HandBone = 10;
    /// <summary>Run speed carried by the run clip's root motion (units per second).</summary>
    public const float RunSpeed = 3f;
    public const int ImpactFrame = 15;

    public sealed record Bone(string Name, int Parent, Vector3 BindPosition, Vector3 BoxCenter, Vector3 BoxSize, Color Color, int Lod);

    static readonly Color Skin = new(0.95f, 0.75f, 0.6f);
    static readonly Color Tabard = new(0.75f, 0.15f, 0.12f);
    static readonly Color Mail = new(0.55f, 0.57f, 0.62f);
    static readonly Color Leather = new(0.35f, 0.22f, 0.12f);

    // Lod: the coarsest mesh that still carries the box (0 only the full mesh, 1 also the first LOD, 2 every mesh).
    public static readonly Bone[] Bones =
    [
        new("Root", -1, new(0, 0, 0), default, default, Mail, -1),
        new("Hips", 0, new(0, 1.0f, 0), new(0, 0.02f, 0), new(0.36f, 0.2f, 0.22f), Leather, 2),
        new("Spine", 1, new(0, 1.1f, 0), new(0, 0.13f, 0), new(0.4f, 0.3f, 0.24f), Tabard, 2),
        new("Chest", 2, new(0, 1.35f, 0), new(0, 0.08f, 0), new(0.46f, 0.2f, 0.26f), Tabard, 2),
        new("Head", 3, new(0, 1.5f, 0), new(0, 0.15f, 0), new(0.24f, 0.26f, 0.24f), Skin, 2),
        new("L_UpperArm", 3, new(-0.3f, 1.48f, 0), new(0, -0.14f, 0), new(0.12f, 0.3f, 0.12f), Mail, 1),
        new("L_LowerArm", 5, new(-0.3f, 1.2f, 0), new(0, -0.12f, 0), new(0.1f, 0.26f, 0.1f), Mail, 1),
        new("L_Hand", 6, new(-0.3f, 0.94f, 0), new(0, -0.05f, 0), new(0.09f, 0.1f, 0.09f), Skin, 0),
        new("R_UpperArm", 3, new(0.3f, 1.48f, 0), new(0, -0.14f, 0), new(0.12f, 0.3f, 0.12f), Mail, 1),
        new("R_LowerArm", 8, new(0.3f, 1.2f, 0), new(0, -0.12f, 0), new(0.1f, 0.26f, 0.1f), Mail, 1),
        new("R_Hand", 9, new(0.3f, 0.94f, 0), new(0, -0.05f, 0), new(0.09f, 0.1f, 0.09f), Skin, 0),
        new("L_UpperLeg", 1, new(-0.11f, 0.95f, 0), new(0, -0.22f, 0), new(0.15f, 0.45f, 0.15f), Leather, 2),
        new("L_LowerLeg", 11, new(-0.11f, 0.5f, 0), new(0, -0.2f, 0), new(0.13f, 0.4f, 0.13f), Leather, 1),
        new("L_Foot", 12, new(-0.11f, 0.08f, 0), new(0, -0.04f, 0.05f), new(0.12f, 0.08f, 0.24f), Leather, 0),
        new("R_UpperLeg", 1, new(0.11f, 0.95f, 0), new(0, -0.22f, 0), new(0.15f, 0.45f, 0.15f), Leather, 2),
        new("R_LowerLeg", 14, new(0.11f, 0.5f, 0), new(0, -0.2f, 0), new(0.13f, 0.4f, 0.13f), Leather, 1),
        new("R_Foot", 15, new(0.11f, 0.08f, 0), new(0, -0.04f, 0.05f), new(0.12f, 0.08f, 0.24f), Leather, 0),
    ];

    public sealed record Clip(string Name, float Length, bool Loop, bool RootMotion, (int Frame, int Id)[] Events);

    /// <summary>The clips the siege plays; attack sends event 2 at its impact frame and 1 at its end.</summary>
    public static readonly Clip[] Clips =
    [
        new("stand", 1.0f, true, false, []),
        new("run", 0.8f, true, true, []),
        new("attack", 1.0f, false, false, [(ImpactFrame, 2), (29, 1)]),
        new("die", 1.0f, false, false, []),
        new("win", 1.2f, true, false, []),
        new("hit", 0.4f, false, false, []),
    ];

    /// <summary>The motion values the animator's "curMotion" parameter takes for each clip.</summary>
    public static readonly Dictionary<string, int> MotionValues = new()
    {
        ["stand"] = 0, ["attack"] = 1, ["run"] = 2, ["die"] = 3, ["win"] = 4, ["hit"] = 6,
    };

    /// <summary>Bind pose of bone b: from the figure's space into the bone's (the bones are not turned at bind).</summary>
    public static Matrix4x4 BindPose(int b) => Matrix4x4.Translate(-Bones[b].BindPosition);

    public static Vector3 BindLocalPosition(int b) =>
        Bones[b].Parent < 0 ? Bones[b].BindPosition : Bones[b].BindPosition - Bones[Bones[b].Parent].BindPosition;

    /// <summary>The local pose of every bone of a clip at time t.</summary>
    public static (Vector3 Position, Quaternion Rotation)[] Pose(string clip, float t)
    {
        var pose = new (Vector3, Quaternion)[Bones.Length];
        var euler = new Vector3[Bones.Length];
        var offset = new Vector3[Bones.Length];
        const float Tau = MathF.PI * 2;
        switch (clip)
        {
            case "stand":
            {
                var s = MathF.Sin(Tau * t);
                euler[2].x = 2 * s;
                euler[5].z = -4 - 2 * s;
                euler[8].z = 4 + 2 * s;
                euler[6].x = -10;
                euler[9].x = -25;
                offset[1].y = 0.01f * s;
                break;
            }
            case "run":
            {
                var p = Tau * t / 0.8f;
                var s = MathF.Sin(p);
                euler[11].x = -35 * s;
                euler[14].x = 35 * s;
                euler[12].x = 35 * (1 + MathF.Sin(p + 1.6f)) * 0.5f + 5;
                euler[15].x = 35 * (1 - MathF.Sin(p + 1.6f)) * 0.5f + 5;
                euler[5].x = 30 * s;
                euler[8].x = -30 * s;
                euler[6].x = -45;
                euler[9].x = -45;
                euler[2].x = 8;
                offset[1].y = 0.05f * MathF.Abs(s);
                offset[0].z = RunSpeed * t;
                break;
            }
            case "attack":
            {
                // Wind up over the head until 0.4 s, strike down by the impact frame (0.5 s), recover by the end.
                var raise = t < 0.4f ? t / 0.4f : t < 0.5f ? 1 - (t - 0.4f) / 0.1f * 1.4f : -0.4f * (1 - (t - 0.5f) / 0.5f);
                euler[8].x = -150 * raise;
                euler[9].x = -20 - 20 * MathF.Max(0, raise);
                euler[2].y = 15 * raise;
                euler[2].x = t > 0.4f && t < 0.8f ? 12 : 0;
                euler[11].x = -15;
                euler[14].x = 10;
                break;
            }
            case "die":
            {
                var k = MathF.Min(1, t / 0.7f);
                euler[1].x = -85 * k;
                offset[1].y = -0.8f * k;
                offset[1].z = -0.3f * k;
                euler[11].x = -40 * k;
                euler[14].x = -30 * k;
                euler[5].z = -60 * k;
                euler[8].z = 60 * k;
                euler[4].x = -20 * k;
                break;
            }
            case "win":
            {
                var s = MathF.Sin(Tau * t / 0.6f);
                euler[5].x = -165 + 12 * s;
                euler[8].x = -165 - 12 * s;
                euler[5].z = -15;
                euler[8].z = 15;
                offset[1].y = 0.08f * MathF.Abs(s);
                euler[4].x = -10;
                break;
            }
            case "hit":
            {
                var k = MathF.Sin(MathF.PI * t / 0.4f);
                euler[2].x = -20 * k;
                euler[4].x = -15 * k;
                euler[5].x = 25 * k;
                euler[8].x = 25 * k;
                offset[1].z = -0.08f * k;
                break;
            }
        }
        for (var b = 0; b < Bones.Length; b++)
            pose[b] = (BindLocalPosition(b) + offset[b], Quaternion.FromEuler(euler[b]));
        return pose;
    }

    /// <summary>Every bone's matrix in the figure's space for a pose.</summary>
    public static Matrix4x4[] World((Vector3 Position, Quaternion Rotation)[] pose)
    {
        var world = new Matrix4x4[Bones.Length];
        for (var b = 0; b < Bones.Length; b++)
        {
            var local = Matrix4x4.TRS(pose[b].Position, pose[b].Rotation, Vector3.One);
            world[b] = Bones[b].Parent < 0 ? local : world[Bones[b].Parent] * local;
        }
        return world;
    }

    /// <summary>The skinning matrix of each bone: bind-pose positions to this pose.</summary>
    public static Matrix4x4[] Skinning(string clip, float t)
    {
        var world = World(Pose(clip, t));
        for (var b = 0; b < world.Length; b++) world[b] *= BindPose(b);
        return world;
    }

    /// <summary>The figure's mesh at a level of detail: one box per bone, each vertex bound to its bone with weight 1;
    /// bone indices and weights are also in channels 0 and 1 for the GPU skinning shader.</summary>
    public static Mesh BuildMesh(int lod)
    {
        var cube = Mesh.CreateCube();
        var cv = cube.Vertices;
        var cn = cube.Normals;
        var cu = cube.Uv;
        var ct = cube.Triangles;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Color>();
        var indices = new List<Vector4>();
        var weights = new List<Vector4>();
        var bw = new List<BoneWeight>();
        var tris = new List<int>();
        for (var b = 0; b < Bones.Length; b++)
        {
            var bone = Bones[b];
            if (bone.Lod < lod) continue;
            var first = verts.Count;
            var center = bone.BindPosition + bone.BoxCenter;
            for (var i = 0; i < cv.Length; i++)
            {
                verts.Add(center + new Vector3(cv[i].x * bone.BoxSize.x, cv[i].y * bone.BoxSize.y, cv[i].z * bone.BoxSize.z));
                normals.Add(cn[i]);
                uv.Add(cu[i]);
                // A little shading by face so that the boxes read as solid without lights.
                var shade = 0.8f + 0.2f * Vector3.Dot(cn[i], new Vector3(0.3f, 0.8f, -0.5f).Normalized);
                colors.Add(new Color(bone.Color.r * shade, bone.Color.g * shade, bone.Color.b * shade, 1));
                indices.Add(new Vector4(b, 0, 0, 0));
                weights.Add(new Vector4(1, 0, 0, 0));
                bw.Add(new BoneWeight { boneIndex0 = b, weight0 = 1 });
            }
            foreach (var t in ct) tris.Add(first + t);
        }
        var m = new Mesh { Name = lod == 0 ? Name : Name + "_LOD" + lod.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        m.Vertices = verts.ToArray();
        m.Normals = normals.ToArray();
        m.Uv = uv.ToArray();
        m.Colors = colors.ToArray();
        m.SetChannel(0, indices);
        m.SetChannel(1, weights);
        m.BoneWeights = bw.ToArray();
        m.BindPoses = Enumerable.Range(0, Bones.Length).Select(BindPose).ToArray();
        m.Triangles = tris.ToArray();
        return m;
    }
}
