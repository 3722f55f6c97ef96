namespace Orrin.Rendering;

/// <summary>
/// Vertex channels and triangle groups. Getters return copies; every change bumps <see cref="Version"/>, which a
/// backend's upload is keyed by. Bounds follow the vertices. Front faces are clockwise seen from the front.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector4[] _tangents = [];
    Color[] _colors = [];
    Vector2[] _uv = [];
    Vector2[] _uv2 = [];
    readonly Vector4[]?[] _channels = new Vector4[]?[4];
    BoneWeight[] _boneWeights = [];
    Matrix4x4[] _bindPoses = [];
    readonly List<int[]> _groups = [[]];

    public Mesh() : base("") { }

    public int Version { get; private set; } = 1;
    public Bounds Bounds { get; private set; }
    public int VertexCount => _vertices.Length;

    /// <summary>Set once culling keeps this mesh's bounds until told otherwise: its edits count in <see cref="WatchedEdits"/>.</summary>
    internal bool CullWatched;

    [ProcessWide("it only ever grows, and the render list compares it with the value it saw last")]
    static int s_watchedEdits;

    /// <summary>Grows with every edit of a mesh culling keeps: unchanged, no kept bounds are out of date.</summary>
    internal static int WatchedEdits => s_watchedEdits;

    void Touch()
    {
        Version++;
        if (CullWatched) s_watchedEdits++;
    }

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set { _vertices = (Vector3[])(value ?? []).Clone(); RecalculateBounds(); Touch(); }
    }

    public Vector3[] Normals { get => (Vector3[])_normals.Clone(); set { _normals = (Vector3[])(value ?? []).Clone(); Touch(); } }
    public Vector4[] Tangents { get => (Vector4[])_tangents.Clone(); set { _tangents = (Vector4[])(value ?? []).Clone(); Touch(); } }
    public Color[] Colors { get => (Color[])_colors.Clone(); set { _colors = (Color[])(value ?? []).Clone(); Touch(); } }
    public Vector2[] Uv { get => (Vector2[])_uv.Clone(); set { _uv = (Vector2[])(value ?? []).Clone(); Touch(); } }
    public Vector2[] Uv2 { get => (Vector2[])_uv2.Clone(); set { _uv2 = (Vector2[])(value ?? []).Clone(); Touch(); } }
    public BoneWeight[] BoneWeights { get => (BoneWeight[])_boneWeights.Clone(); set { _boneWeights = (BoneWeight[])(value ?? []).Clone(); Touch(); } }
    public Matrix4x4[] BindPoses { get => (Matrix4x4[])_bindPoses.Clone(); set { _bindPoses = (Matrix4x4[])(value ?? []).Clone(); Touch(); } }

    /// <summary>Copies positions in, reusing the stored array when the count matches: a mesh animated every frame
    /// (sprite frames, scrolling uvs) then allocates nothing.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        if (_vertices.Length != values.Length) _vertices = new Vector3[values.Length];
        values.CopyTo(_vertices);
        RecalculateBounds();
        Touch();
    }

    /// <summary>Copies uvs in, reusing the stored array when the count matches.</summary>
    public void SetUv(ReadOnlySpan<Vector2> values)
    {
        if (_uv.Length != values.Length) _uv = new Vector2[values.Length];
        values.CopyTo(_uv);
        Touch();
    }

    // The stored arrays without a copy, for drawing and skinning.
    internal Vector3[] VerticesRaw => _vertices;
    internal Vector3[] NormalsRaw => _normals;
    internal Vector4[] TangentsRaw => _tangents;
    internal Color[] ColorsRaw => _colors;
    internal Vector2[] UvRaw => _uv;
    internal Vector2[] Uv2Raw => _uv2;
    internal BoneWeight[] BoneWeightsRaw => _boneWeights;
    internal Matrix4x4[] BindPosesRaw => _bindPoses;
    internal int[] GroupRaw(int group) => _groups[group];
    internal Vector4[]? ChannelRaw(int channel) => _channels[channel];

    /// <summary>One of the four extra vertex channels (bone indices and weights for GPU skinning, for example).</summary>
    public void SetChannel(int channel, IReadOnlyList<Vector4>? values)
    {
        if (channel is < 0 or > 3) { EngineLog.Error($"Mesh.SetChannel: channel {channel} is not 0 to 3."); return; }
        _channels[channel] = values?.ToArray();
        Touch();
    }

    public Vector4[] GetChannel(int channel) =>
        channel is >= 0 and <= 3 && _channels[channel] is { } c ? (Vector4[])c.Clone() : [];

    /// <summary>All groups' triangles in order; setting them makes one group.</summary>
    public int[] Triangles
    {
        get => _groups.SelectMany(g => g).ToArray();
        set
        {
            if (!IndicesFit(value ?? [], "Triangles")) return;
            _groups.Clear();
            _groups.Add((int[])(value ?? []).Clone());
            Touch();
        }
    }

    /// <summary>The number of triangle groups (one material each). Growing adds empty groups; shrinking drops the last.</summary>
    public int GroupCount
    {
        get => _groups.Count;
        set
        {
            var n = Math.Max(1, value);
            while (_groups.Count < n) _groups.Add([]);
            if (_groups.Count > n) _groups.RemoveRange(n, _groups.Count - n);
            Touch();
        }
    }

    public int[] GetTriangles(int group)
    {
        if (group < 0 || group >= _groups.Count) { EngineLog.Error($"Mesh.GetTriangles: no group {group}."); return []; }
        return (int[])_groups[group].Clone();
    }

    public void SetTriangles(IReadOnlyList<int> triangles, int group)
    {
        if (group < 0 || group >= _groups.Count) { EngineLog.Error($"Mesh.SetTriangles: no group {group} (the mesh has {_groups.Count})."); return; }
        var t = triangles.ToArray();
        if (!IndicesFit(t, "SetTriangles")) return;
        _groups[group] = t;
        Touch();
    }

    bool IndicesFit(int[] t, string what)
    {
        if (t.Length % 3 != 0) { EngineLog.Error($"Mesh.{what}: {t.Length} indices is not a whole number of triangles."); return false; }
        foreach (var i in t)
            if (i < 0 || i >= _vertices.Length) { EngineLog.Error($"Mesh.{what}: index {i} is outside the {_vertices.Length} vertices."); return false; }
        return true;
    }

    /// <summary>Drops every channel and triangle; the name stays.</summary>
    public void Clear()
    {
        _vertices = []; _normals = []; _tangents = []; _colors = []; _uv = []; _uv2 = [];
        Array.Clear(_channels);
        _boneWeights = []; _bindPoses = [];
        _groups.Clear();
        _groups.Add([]);
        Bounds = default;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = min;
        foreach (var v in _vertices)
        {
            min = new Vector3(MathF.Min(min.x, v.x), MathF.Min(min.y, v.y), MathF.Min(min.z, v.z));
            max = new Vector3(MathF.Max(max.x, v.x), MathF.Max(max.y, v.y), MathF.Max(max.z, v.z));
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Vertex normals from the faces around each vertex, weighted by area, pointing to the clockwise side.</summary>
    public void ComputeNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var g in _groups)
            for (var i = 0; i + 2 < g.Length; i += 3)
            {
                var a = _vertices[g[i]];
                var face = Vector3.Cross(_vertices[g[i + 1]] - a, _vertices[g[i + 2]] - a);
                n[g[i]] += face; n[g[i + 1]] += face; n[g[i + 2]] += face;
            }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].Normalized;
        _normals = n;
        Touch();
    }

    /// <summary>
    /// The standard quad, facing −z: vertices 0 (−.5,−.5) bottom-left, 1 (.5,.5) top-right, 2 (.5,−.5) bottom-right,
    /// 3 (−.5,.5) top-left; uv (0,0), (1,1), (1,0), (0,1); triangles (0,3,1) and (1,2,0).
    /// </summary>
    public static Mesh CreateQuad()
    {
        var m = new Mesh { Name = "Quad" };
        m.Vertices = [new(-.5f, -.5f, 0), new(.5f, .5f, 0), new(.5f, -.5f, 0), new(-.5f, .5f, 0)];
        m.Uv = [new(0, 0), new(1, 1), new(1, 0), new(0, 1)];
        m.Normals = [new(0, 0, -1), new(0, 0, -1), new(0, 0, -1), new(0, 0, -1)];
        m.Triangles = [0, 3, 1, 1, 2, 0];
        return m;
    }

    /// <summary>A unit cube around the origin, 24 vertices, faces outward.</summary>
    public static Mesh CreateCube()
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // Each face: the standard quad turned to face outward along its axis.
        Quaternion[] turns =
        [
            Quaternion.Identity, Quaternion.FromAxisAngle(Vector3.Up, 180), Quaternion.FromAxisAngle(Vector3.Up, 90),
            Quaternion.FromAxisAngle(Vector3.Up, -90), Quaternion.FromAxisAngle(Vector3.Right, 90), Quaternion.FromAxisAngle(Vector3.Right, -90),
        ];
        Vector3[] quad = [new(-.5f, -.5f, -.5f), new(.5f, .5f, -.5f), new(.5f, -.5f, -.5f), new(-.5f, .5f, -.5f)];
        Vector2[] quadUv = [new(0, 0), new(1, 1), new(1, 0), new(0, 1)];
        foreach (var q in turns)
        {
            var b = verts.Count;
            for (var i = 0; i < 4; i++) { verts.Add(q * quad[i]); uvs.Add(quadUv[i]); }
            tris.AddRange([b, b + 3, b + 1, b + 1, b + 2, b]);
        }
        var m = new Mesh { Name = "Cube" };
        m.Vertices = verts.ToArray();
        m.Uv = uvs.ToArray();
        m.Triangles = tris.ToArray();
        m.ComputeNormals();
        return m;
    }
}
