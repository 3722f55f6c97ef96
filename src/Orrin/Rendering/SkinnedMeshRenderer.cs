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
    int _skinnedMeshVersion = -1;
    // The mesh's weights and bind poses as the skinning takes them, rebuilt when the mesh changes.
    int _weightsOf = -1;
    int[] _indices = [];
    float[] _weights = [];
    float[] _bindPoses = [];

    public Mesh? SharedMesh { get => _shared; set { _shared = value; _skinnedStamp = -1; } }

    /// <summary>A copy of the array; setting stores a copy. Bone i goes with the mesh's bind pose i.</summary>
    public Transform?[] Bones { get => (Transform?[])_bones.Clone(); set { _bones = (Transform?[])(value ?? []).Clone(); _skinnedStamp = -1; } }

    /// <summary>The transform the skinned bounds are placed by; the renderer's own when null.</summary>
    public Transform? RootBone { get; set; }

    internal override Mesh? DrawnMesh
    {
        get
        {
            if (_shared is null || _shared.VertexCount == 0) return null;
            // Transform stamps come from one process-wide counter: the newest along the renderer's and the bones'
            // chains changes whenever any of them moved. The mesh's own version is kept apart.
            var stamp = BonesStamp();
            if (stamp != _skinnedStamp || _shared.Version != _skinnedMeshVersion || _skinned is null)
            {
                _skinnedStamp = stamp;
                _skinnedMeshVersion = _shared.Version;
                _skinned ??= new Mesh { Name = _shared.Name + " (Skinned)" };
                BakeMesh(_skinned);
            }
            return _skinned;
        }
    }

    private protected override Matrix4x4 ModelMatrix() => TransformMatrix.LocalToWorldUnscaled(Transform);

    long BonesStamp()
    {
        var v = Transform.ChainVersion;
        foreach (var b in _bones)
            if (b is not null) v = Math.Max(v, b.ChainVersion);
        return v;
    }

    /// <summary>Writes the posed mesh (vertices, normals, uv, groups) into mesh, in renderer-local space without scale.</summary>
    public void BakeMesh(Mesh mesh)
    {
        if (mesh is null || _shared is null) return;
        var src = _shared;
        PrepareWeights(src);
        var toWorld = TransformMatrix.LocalToWorldUnscaled(Transform);
        var boneCount = _bindPoses.Length / 16;
        var bones = new float[boneCount * 16];
        for (var i = 0; i < boneCount; i++)
        {
            // A missing bone leaves its vertices as the mesh has them: its matrix undoes the bind pose and the way back.
            var m = i < _bones.Length && _bones[i] is { } b ? TransformMatrix.LocalToWorld(b) : toWorld * src.BindPosesRaw[i].Inverse;
            m.WriteRows(bones, i * 16);
        }
        var toLocal = new float[16];
        toWorld.Inverse.WriteRows(toLocal);
        var verts = new Vector3[src.VertexCount];
        var normals = new Vector3[src.NormalsRaw.Length];
        Animation.CpuSkinning.Skin(src.VerticesRaw, src.NormalsRaw, _indices, _weights, bones, _bindPoses, toLocal, verts, normals);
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

    void PrepareWeights(Mesh src)
    {
        if (_weightsOf == src.Version) return;
        _weightsOf = src.Version;
        var w = src.BoneWeightsRaw;
        _indices = new int[w.Length * 4];
        _weights = new float[w.Length * 4];
        for (var i = 0; i < w.Length; i++)
        {
            var k = i * 4;
            (_indices[k], _indices[k + 1], _indices[k + 2], _indices[k + 3]) = (w[i].boneIndex0, w[i].boneIndex1, w[i].boneIndex2, w[i].boneIndex3);
            (_weights[k], _weights[k + 1], _weights[k + 2], _weights[k + 3]) = (w[i].weight0, w[i].weight1, w[i].weight2, w[i].weight3);
        }
        var bind = src.BindPosesRaw;
        _bindPoses = new float[bind.Length * 16];
        for (var i = 0; i < bind.Length; i++) bind[i].WriteRows(_bindPoses, i * 16);
    }
}
