namespace Orrin.Rendering;

/// <summary>
/// Draws a mesh deformed by bones on the CPU (linear-blend skinning) when visible. <see cref="BakeMesh"/> writes the
/// skinned vertices and normals in renderer-local space, without the renderer's own scale.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    Mesh? _shared;
    Transform?[] _bones = [];
    Mesh? _skinned;
    long _skinnedStamp = -1;
    int _skinnedFrame = -1;

    public Mesh? SharedMesh { get => _shared; set { _shared = value; _skinnedStamp = -1; } }

    /// <summary>A copy of the array; setting stores a copy. Bone i goes with the mesh's bind pose i.</summary>
    public Transform?[] Bones { get => (Transform?[])_bones.Clone(); set { _bones = (Transform?[])(value ?? []).Clone(); _skinnedStamp = -1; } }

    /// <summary>The transform the skinned bounds are placed by; the renderer's own when null.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>
    /// The pure skinning step the drawing and baking use: (mesh, bone matrices from bind pose to renderer-local space,
    /// vertices out, normals out). The animation area supplies it; without one the built-in linear blend below is used.
    /// </summary>
    public static SkinningFunction? Skinning { get; set; }

    internal override Mesh? DrawnMesh
    {
        get
        {
            if (_shared is null || _shared.VertexCount == 0) return null;
            if (_skinnedFrame != Time.Frame)
            {
                _skinnedFrame = Time.Frame;
                var stamp = BonesStamp();
                if (stamp != _skinnedStamp || _skinned is null)
                {
                    _skinnedStamp = stamp;
                    _skinned ??= new Mesh { Name = _shared.Name + " (Skinned)" };
                    BakeMesh(_skinned);
                }
            }
            return _skinned;
        }
    }

    private protected override Matrix4x4 ModelMatrix() => TransformMatrix.LocalToWorldUnscaled(Transform);

    long BonesStamp()
    {
        long v = Transform.ChainVersion ^ ((long)_shared!.Version << 40);
        foreach (var b in _bones)
            if (b is not null) v = Math.Max(v, b.ChainVersion) + 1;
        return v;
    }

    /// <summary>Writes the posed mesh (vertices, normals, uv, groups) into mesh, in renderer-local space without scale.</summary>
    public void BakeMesh(Mesh mesh)
    {
        if (mesh is null || _shared is null) return;
        var src = _shared;
        var toLocal = TransformMatrix.LocalToWorldUnscaled(Transform).Inverse;
        var bind = src.BindPosesRaw;
        var bones = new Matrix4x4[bind.Length];
        for (var i = 0; i < bones.Length; i++)
            bones[i] = i < _bones.Length && _bones[i] is { } b ? toLocal * TransformMatrix.LocalToWorld(b) * bind[i] : Matrix4x4.Identity;
        var verts = new Vector3[src.VertexCount];
        var normals = new Vector3[src.NormalsRaw.Length];
        (Skinning ?? LinearBlend)(src, bones, verts, normals);
        if (!ReferenceEquals(mesh, src))
        {
            mesh.Clear();
            mesh.Vertices = verts;
            mesh.Normals = normals;
            mesh.Uv = src.UvRaw;
            mesh.Uv2 = src.Uv2Raw;
            mesh.Colors = src.ColorsRaw;
            mesh.GroupCount = src.GroupCount;
            for (var g = 0; g < src.GroupCount; g++) mesh.SetTriangles(src.GroupRaw(g), g);
        }
    }

    /// <summary>The stand-in skinning: each vertex is the weighted sum of its bones' transforms.</summary>
    static void LinearBlend(Mesh mesh, Matrix4x4[] bones, Vector3[] vertices, Vector3[] normals)
    {
        var v = mesh.VerticesRaw;
        var n = mesh.NormalsRaw;
        var w = mesh.BoneWeightsRaw;
        for (var i = 0; i < v.Length; i++)
        {
            if (i >= w.Length || bones.Length == 0)
            {
                vertices[i] = v[i];
                if (i < normals.Length) normals[i] = n[i];
                continue;
            }
            var bw = w[i];
            Vector3 p = default, q = default;
            Add(bones, bw.boneIndex0, bw.weight0, v[i], i < n.Length ? n[i] : default, ref p, ref q);
            Add(bones, bw.boneIndex1, bw.weight1, v[i], i < n.Length ? n[i] : default, ref p, ref q);
            Add(bones, bw.boneIndex2, bw.weight2, v[i], i < n.Length ? n[i] : default, ref p, ref q);
            Add(bones, bw.boneIndex3, bw.weight3, v[i], i < n.Length ? n[i] : default, ref p, ref q);
            vertices[i] = p;
            if (i < normals.Length) normals[i] = q.Normalized;
        }
    }

    static void Add(Matrix4x4[] bones, int index, float weight, Vector3 v, Vector3 n, ref Vector3 p, ref Vector3 q)
    {
        if (weight == 0 || index < 0 || index >= bones.Length) return;
        p += bones[index].MultiplyPoint3x4(v) * weight;
        q += bones[index].MultiplyVector(n) * weight;
    }
}
