namespace Orrin.Rendering;

/// <summary>
/// Draws geometry with materials. Visibility is decided on the CPU after the late step: an enabled renderer on an
/// active object, with geometry and a material, in a camera's mask, whose world bounds meet the camera's frustum.
/// <see cref="IsVisible"/> is "seen by any camera in the last rendered frame"; "OnSeen" and "OnUnseen" are sent to
/// the object when that changes.
/// </summary>
public abstract class Renderer : Behaviour, IRenderable
{
    static readonly List<Renderer> s_all = new();
    [ProcessWide("unique numbers of which only the order counts")]
    static long s_seq;
    [ProcessWide("it only ever grows, and the render list compares it with the value it saw last")]
    static int s_allVersion;
    // False once a renderer left the list or came in before the last one, until the render list asked.
    static bool s_onlyAppended;
    bool _inAll;

    Material?[] _shared = [];
    bool _instanced;
    PropertyBlock? _block;
    long _boundsChain = -1;
    int _boundsGeometry = -1;
    Bounds _worldBounds;
    Matrix4x4 _model;
    int _receiversOf = -1;
    bool _hasBeforeDraw;

    internal readonly long Seq = ++s_seq;
    internal bool VisibleLastFrame;
    /// <summary>The render list build (one per frame) in which some camera last found this renderer visible.</summary>
    internal int SeenBuild;
    /// <summary>The place in the render list's submission order; −1 while not in the list.</summary>
    internal int ItemIndex = -1;
    /// <summary>The place of this renderer's culling record in the render list; −1 before it has one.</summary>
    internal int CullIndex = -1;

    /// <summary>What culling reads of this renderer may have changed: its record is refreshed before the next test.</summary>
    internal void CullStale()
    {
        DrawnMeshKnown = false;
        RenderList.CullStale(this);
    }

    /// <summary>
    /// Whether what <see cref="DrawnMesh"/> last found still holds: nothing of the object that tells its renderers
    /// about changes (components, their meshes, enabling) changed since.
    /// </summary>
    private protected bool DrawnMeshKnown;

    /// <summary>Only the renderer's place changed: culling recomputes its bounds, and nothing else.</summary>
    internal void CullMoved() => RenderList.CullMoved(this);

    /// <summary>
    /// Whether culling may keep what it read of this renderer until told otherwise: true for renderers whose mesh
    /// changes only through their object's components; false for those that build their mesh from other state.
    /// </summary>
    internal virtual bool CullCacheable => false;

    public int SortingOrder { get; set; }
    /// <summary>−1: no light map.</summary>
    public int LightmapIndex { get; set; } = -1;
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;
    /// <summary>Stored; light probes are not applied unless set.</summary>
    public bool UseLightProbes { get; set; }

    /// <summary>Seen by any camera in the last rendered frame.</summary>
    public bool IsVisible => VisibleLastFrame;

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0) _shared = [value];
            else { _shared = (Material?[])_shared.Clone(); _shared[0] = value; }
            _instanced = false;
            CullStale();
        }
    }

    /// <summary>A copy of the array; setting stores a copy.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set { _shared = (Material?[])(value ?? []).Clone(); _instanced = false; CullStale(); }
    }

    /// <summary>The renderer's own copy of its first material, made on first access ("… (Instance)").</summary>
    public Material? Material
    {
        get { Instance(); return SharedMaterial; }
        set => SharedMaterial = value;
    }

    /// <summary>The renderer's own copies of its materials, made on first access.</summary>
    public Material?[] Materials
    {
        get { Instance(); return SharedMaterials; }
        set => SharedMaterials = value;
    }

    void Instance()
    {
        if (_instanced) return;
        _instanced = true;
        _slotsOf = null;
        RenderList.DrawInputChanged();
        for (var i = 0; i < _shared.Length; i++)
            if (_shared[i] is { } m) _shared[i] = new Material(m) { Name = m.Name + " (Instance)" };
    }

    internal Material?[] MaterialsRaw => _shared;

    // The only material and its queue as of the last read, kept while the materials are the same array and no
    // material's queue changed: the render list collects a one-material renderer without reaching its material.
    Material?[]? _slotsOf;
    long _slotsStamp;
    Material? _only;
    int _onlyQueue;

    /// <summary>The material in a slot; a one-material renderer's is read without reaching its materials array.</summary>
    internal Material? MaterialAt(int slot) => slot == 0 && ReferenceEquals(_slotsOf, _shared) ? _only : _shared[slot];

    /// <summary>For a renderer of one material slot: that slot's material (null when empty) and queue; false for other renderers.</summary>
    internal bool OnlyMaterial(out Material? material, out int queue)
    {
        if (!ReferenceEquals(_slotsOf, _shared) || _slotsStamp != Material.QueueStamp)
        {
            if (_shared.Length != 1)
            {
                material = null;
                queue = 0;
                return false;
            }
            _slotsOf = _shared;
            _slotsStamp = Material.QueueStamp;
            _only = _shared[0];
            _onlyQueue = _only?.RenderQueue ?? 0;
        }
        material = _only;
        queue = _onlyQueue;
        return true;
    }

    /// <summary>A copy of the renderer's overrides (null when there are none); setting stores a copy, null clears.</summary>
    public PropertyBlock? PropertyBlock
    {
        get => _block is null || _block.IsEmpty ? null : _block.Copy();
        set
        {
            _block = value is null || value.IsEmpty ? null : value.Copy();
            RenderList.DrawInputChanged();
        }
    }

    internal PropertyBlock? BlockRaw => _block;

    /// <summary>The overrides a draw uses: the block, plus what the renderer kind adds.</summary>
    internal virtual PropertyBlock? DrawBlock => _block;

    /// <summary>World bounds of the drawn geometry.</summary>
    public Bounds Bounds
    {
        get { UpdateWorld(); return _worldBounds; }
    }

    internal Matrix4x4 Model { get { UpdateWorld(); return _model; } }

    /// <summary>The mesh drawn this frame, or null when there is nothing to draw.</summary>
    internal abstract Mesh? DrawnMesh { get; }

    /// <summary>The local-to-world matrix the mesh is drawn with.</summary>
    private protected virtual Matrix4x4 ModelMatrix() => Place.WorldMatrix;

    // A component's object, and so its transform, never change: culling reaches the transform without the object.
    Transform? _place;

    /// <summary>The object's transform, once it has been reached through the checked path.</summary>
    Transform Place => _place ??= Transform;

    internal void UpdateWorld() => UpdateWorld(DrawnMesh);

    /// <summary>Recomputes the model matrix and world bounds when the transform chain or the geometry changed.</summary>
    internal void UpdateWorld(Mesh? mesh)
    {
        _ = Transform;
        UpdateWorldUnchecked(mesh);
    }

    /// <summary><see cref="UpdateWorld(Mesh?)"/> for a renderer the render list knows is not destroyed.</summary>
    internal void UpdateWorldUnchecked(Mesh? mesh)
    {
        var chain = Place.WorldVersion;
        var geo = mesh is null ? 0 : GeometryVersionOf(mesh);
        if (chain == _boundsChain && geo == _boundsGeometry) return;
        _boundsChain = chain;
        _boundsGeometry = geo;
        _model = ModelMatrix();
        _worldBounds = mesh is not null ? mesh.Bounds.Transformed(_model) : new Bounds(Place.Position, Vector3.Zero);
    }

    private protected virtual int GeometryVersionOf(Mesh m) => m.Version ^ (m.InstanceId << 16);

    /// <summary>The bounds and matrix as of the last <see cref="UpdateWorld(Mesh?)"/>.</summary>
    internal ref readonly Bounds WorldBoundsRaw => ref _worldBounds;
    internal ref readonly Matrix4x4 ModelRaw => ref _model;

    /// <summary>What the model matrix and bounds were last computed from: the transform chain's and the geometry's versions.</summary>
    internal (long Chain, int Geometry) WorldStamp => (_boundsChain, _boundsGeometry);

    /// <summary>The draw commands this renderer last gave the render list.</summary>
    internal readonly DrawCommandCache Commands = new();

    internal bool HasMaterial
    {
        get
        {
            foreach (var mat in _shared)
                if (mat is not null) return true;
            return false;
        }
    }

    /// <summary>Whether it can be drawn at all this frame (before the frustum test).</summary>
    internal bool Drawable
    {
        get
        {
            if (!Running) return false;
            var m = DrawnMesh;
            return m is not null && m.VertexCount > 0 && HasMaterial;
        }
    }

    /// <summary>True when some component of the object has an "OnBeforeDraw" method; cached until the component list changes.</summary>
    internal bool WantsBeforeDraw
    {
        get
        {
            var owner = SceneObject;
            if (owner.ComponentsVersion == _receiversOf) return _hasBeforeDraw;
            _receiversOf = owner.ComponentsVersion;
            var comps = owner.ComponentsRaw;
            _hasBeforeDraw = false;
            for (var i = 0; i < comps.Count && !_hasBeforeDraw; i++) _hasBeforeDraw = BeforeDrawTypes.Has(comps[i].GetType());
            return _hasBeforeDraw;
        }
    }

    protected override void OnEnable()
    {
        if (!_inAll) InsertInCreationOrder(this);
        RenderList.Add(this);
        CullStale();
    }

    protected override void OnDisable()
    {
        RenderList.Remove(this);
        CullStale();
    }

    protected override void OnDestroy()
    {
        RenderList.Remove(this);
        // After the next layout of the culling records its old place may be another renderer's.
        CullIndex = -1;
        if (_inAll && s_all.Remove(this))
        {
            s_allVersion++;
            s_onlyAppended = false;
        }
        _inAll = false;
    }

    static void InsertInCreationOrder(Renderer r)
    {
        var i = s_all.Count;
        while (i > 0 && s_all[i - 1].Seq > r.Seq) i--;
        if (i < s_all.Count) s_onlyAppended = false;
        s_all.Insert(i, r);
        r._inAll = true;
        s_allVersion++;
    }

    /// <summary>Every renderer not destroyed, in creation order.</summary>
    internal static List<Renderer> AllRaw => s_all;

    /// <summary>Changes whenever a renderer joins or leaves <see cref="AllRaw"/>.</summary>
    internal static int AllVersion => s_allVersion;

    /// <summary>Whether renderers were only added at the end since the last call; starts over as true.</summary>
    internal static bool TakeOnlyAppended()
    {
        var only = s_onlyAppended;
        s_onlyAppended = true;
        return only;
    }

    internal static void Reset()
    {
        foreach (var r in s_all) r._inAll = false;
        s_all.Clear();
        s_allVersion++;
        s_onlyAppended = false;
    }

    // The render list asks renderers through the visibility pass, not through these.
    int IRenderable.Layer => SceneObject.Layer;
    bool IRenderable.IsVisibleTo(Camera camera) => false;
    void IRenderable.Emit(Camera camera, RenderFrame frame) { }
}
