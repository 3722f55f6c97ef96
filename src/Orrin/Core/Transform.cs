namespace Orrin;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of a scene object within its parent.</summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Transform? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    // The local-to-world matrix as last computed, and whether this transform or one above it changed since. A dirty
    // transform's descendants are all dirty too: marking stops at the first one already marked. The render list's
    // culling workers may compute one matrix at once on several threads: each writes the same values, and clears the
    // mark only after the matrix and its version are written.
    Matrix4x4 _world;
    bool _worldDirty = true;
    long _worldVersion;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    internal void Check()
    {
        if (SceneObject.IsFinished) throw new DestroyedObjectException(nameof(Transform), SceneObject.Name);
    }

    [ProcessWide("stamps only ever grow and are compared with each other")]
    static long s_stamp;

    /// <summary>Grows whenever an object at or below this transform is renamed, reparented or destroyed: what caches child-path lookups compares it.</summary>
    internal int SubtreeVersion;

    /// <summary>This transform's name, children or liveness changed: every transform above sees its subtree change.</summary>
    internal void SubtreeChanged()
    {
        for (var t = this; t is not null; t = t._parent) t.SubtreeVersion++;
    }

    /// <summary>A stamp from one process-wide counter, taken by every change of this transform's own position, rotation, scale or parent.</summary>
    internal long Version;

    /// <summary>The newest stamp handed out: a transform whose Version is above a value read earlier changed since.</summary>
    internal static long CurrentStamp => Volatile.Read(ref s_stamp);

    // While several threads write transforms, each takes its stamps from a block of its own, taken from the one
    // counter at once, so that writes need not all meet at the counter. A block belongs to the round it was taken in;
    // ending the round abandons every block, so that no stamp handed out later lies below a CurrentStamp read after it.
    const int StampBlock = 1024;
    [ProcessWide("only tells whether the current round of blocks is open; every round ends before its step returns")]
    static volatile bool s_blockStamps;
    [ProcessWide("a round number, compared only with the round a thread's block was taken in")]
    static int s_stampRound;
    [ThreadStatic, ProcessWide("a thread's block of stamps, abandoned with the round it was taken in")]
    static long t_nextStamp, t_blockEnd;
    [ThreadStatic, ProcessWide("the round of the thread's block")]
    static int t_blockRound;

    /// <summary>Lets several threads write transforms (each its own) until <see cref="EndStampBlocks"/>.</summary>
    internal static void BeginStampBlocks()
    {
        Interlocked.Increment(ref s_stampRound);
        s_blockStamps = true;
    }

    /// <summary>Writes are back on one thread: the blocks handed out are abandoned.</summary>
    internal static void EndStampBlocks()
    {
        s_blockStamps = false;
        Interlocked.Increment(ref s_stampRound);
    }

    static long NextStamp()
    {
        if (!s_blockStamps) return ++s_stamp;
        var round = Volatile.Read(ref s_stampRound);
        if (t_blockRound != round || t_nextStamp == t_blockEnd)
        {
            t_blockEnd = Interlocked.Add(ref s_stamp, StampBlock);
            t_nextStamp = t_blockEnd - StampBlock;
            t_blockRound = round;
        }
        return ++t_nextStamp;
    }

    /// <summary>Raised after SetParent changed a parent, with the transform and its old parent (those caching what lies above use it).</summary>
    internal static event Action<Transform, Transform?>? Reparented;

    /// <summary>Grows whenever this transform or a parent changed: the newest stamp along the chain.</summary>
    internal long ChainVersion
    {
        get
        {
            long v = 0;
            for (var t = this; t is not null; t = t._parent) v = Math.Max(v, t.Version);
            return v;
        }
    }

    /// <summary>This transform's own position, rotation, scale or parent changed: a new stamp, and the world matrices below go stale.</summary>
    void Changed()
    {
        Version = NextStamp();
        MarkWorldDirty();
    }

    void MarkWorldDirty()
    {
        if (!_worldDirty) MarkSubtreeDirty();
    }

    void MarkSubtreeDirty()
    {
        _worldDirty = true;
        // Only the first mark since the matrix was last computed reaches the renderers: one notice per renderer and frame.
        if (HasRenderers) SceneObject.RenderPlaceChanged();
        var children = _children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c._worldDirty) c.MarkSubtreeDirty();
        }
    }

    /// <summary>Whether the object has renderers, kept here by the object so that a mark need not look at it.</summary>
    internal bool HasRenderers;

    /// <summary>Whether the world matrix waits to be recomputed.</summary>
    internal bool WorldDirty => _worldDirty;

    /// <summary>The local-to-world matrix (translation, rotation and scale of the whole chain), recomputed only after a change along the chain.</summary>
    internal ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            if (Volatile.Read(ref _worldDirty)) ComputeWorld();
            return ref _world;
        }
    }

    /// <summary>
    /// Grows each time this transform's world matrix is recomputed: unchanged while neither this transform nor one
    /// above it changed. Compared only with earlier values of the same transform.
    /// </summary>
    internal long WorldVersion
    {
        get
        {
            if (Volatile.Read(ref _worldDirty)) ComputeWorld();
            return _worldVersion;
        }
    }

    void ComputeWorld()
    {
        var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        _world = _parent is null ? local : _parent.WorldMatrix * local;
        _worldVersion++;
        Volatile.Write(ref _worldDirty, false);
    }

    internal Transform? ParentRaw => _parent;
    internal List<Transform> ChildrenRaw => _children;

    public Transform? Parent { get { Check(); return _parent; } }
    public int ChildCount { get { Check(); return _children.Count; } }
    public Transform GetChild(int i) { Check(); return _children[i]; }

    public Transform Root
    {
        get
        {
            Check();
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition { get { Check(); return _localPosition; } set { Check(); _localPosition = value; Changed(); } }
    public Quaternion LocalRotation { get { Check(); return _localRotation; } set { Check(); _localRotation = value; Changed(); } }
    public Vector3 LocalScale { get { Check(); return _localScale; } set { Check(); _localScale = value; Changed(); } }

    public Vector3 Position
    {
        get { Check(); return _parent is null ? _localPosition : _parent.LocalToWorld(_localPosition); }
        set { Check(); _localPosition = _parent is null ? value : _parent.WorldToLocal(value); Changed(); }
    }

    public Quaternion Rotation
    {
        get { Check(); return _parent is null ? _localRotation : _parent.Rotation * _localRotation; }
        set { Check(); _localRotation = _parent is null ? value : _parent.Rotation.Inverse * value; Changed(); }
    }

    public Vector3 EulerAngles { get => Rotation.EulerAngles; set => Rotation = Quaternion.FromEuler(value); }
    public Vector3 LocalEulerAngles { get => LocalRotation.EulerAngles; set => LocalRotation = Quaternion.FromEuler(value); }

    public Vector3 WorldScale
    {
        get { Check(); return _parent is null ? _localScale : Vector3.Scale(_parent.WorldScale, _localScale); }
    }

    /// <summary>Setting it turns +z along the value with +y as near to world up as possible.</summary>
    public Vector3 Forward
    {
        get => Rotation * Vector3.Forward;
        set => Rotation = Quaternion.FromLook(value, Vector3.Up);
    }
    public Vector3 Right => Rotation * Vector3.Right;
    public Vector3 Up => Rotation * Vector3.Up;

    /// <summary>A point in this transform's local space to world space.</summary>
    public Vector3 LocalToWorld(Vector3 p)
    {
        var v = _localRotation * Vector3.Scale(_localScale, p) + _localPosition;
        return _parent is null ? v : _parent.LocalToWorld(v);
    }

    public Vector3 WorldToLocal(Vector3 p)
    {
        var v = _parent is null ? p : _parent.WorldToLocal(p);
        v = _localRotation.Inverse * (v - _localPosition);
        return new Vector3(Div(v.x, _localScale.x), Div(v.y, _localScale.y), Div(v.z, _localScale.z));
    }

    /// <summary>
    /// Many world points to local space at once, each as <see cref="WorldToLocal(Vector3)"/> gives it: every level's
    /// inverse rotation is worked out once for all of them. <paramref name="into"/> may be <paramref name="points"/> itself.
    /// </summary>
    public void WorldToLocal(ReadOnlySpan<Vector3> points, Span<Vector3> into)
    {
        if (into.Length < points.Length) throw new ArgumentException("The span for the results is shorter than the points.", nameof(into));
        points.CopyTo(into);
        ToLocalInPlace(into[..points.Length]);
    }

    void ToLocalInPlace(Span<Vector3> v)
    {
        _parent?.ToLocalInPlace(v);
        var inverse = _localRotation.Inverse;
        for (var i = 0; i < v.Length; i++)
        {
            var l = inverse * (v[i] - _localPosition);
            v[i] = new Vector3(Div(l.x, _localScale.x), Div(l.y, _localScale.y), Div(l.z, _localScale.z));
        }
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public Vector3 LocalToWorldDirection(Vector3 d) => Rotation * d;
    public Vector3 WorldToLocalDirection(Vector3 d) => Rotation.Inverse * d;

    public void Translate(Vector3 v, Space space = Space.Self) =>
        Position += space == Space.Self ? Rotation * v : v;

    /// <summary>Turns +z toward a world point, +y as near to up as possible.</summary>
    public void LookAt(Vector3 point, Vector3 up) => Rotation = Quaternion.FromLook(point - Position, up);

    public void LookAt(Vector3 point) => LookAt(point, Vector3.Up);

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quaternion.FromAxisAngle(axis, degrees);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Reparents; keepWorld true keeps the world pose, false keeps the local values.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        Check();
        if (parent == _parent) return;
        if (parent is not null && (parent == this || parent.IsChildOf(this)))
        {
            EngineLog.Error($"SetParent: \"{SceneObject.Name}\" cannot become a child of its own descendant.");
            return;
        }
        if (parent is not null && !parent.SceneObject.IsAlive)
        {
            // A destroyed parent would take this object down with it without its being marked destroyed.
            EngineLog.Error($"SetParent: the parent of \"{SceneObject.Name}\" has been destroyed.");
            return;
        }
        var wasActive = SceneObject.ActiveInTree;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = WorldScale;
        // The scene the object belongs to is its root's: it stays there when it becomes a root again.
        var scene = Root.SceneObject.Scene;
        var oldParent = _parent;
        if (_parent is null) Scenes.DetachRoot(SceneObject);
        else _parent._children.Remove(this);
        oldParent?.SubtreeChanged();
        _parent = parent;
        SceneObject.ActivityChanged();
        SubtreeChanged();
        Changed();
        if (parent is null)
        {
            SceneObject.Scene = scene is not null && Scenes.IsLoaded(scene) ? scene : null;
            Scenes.AttachRoot(SceneObject);
        }
        else parent._children.Add(this);
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.WorldScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
            Changed();
        }
        SceneObject.OnParentActivityChanged(wasActive);
        Reparented?.Invoke(this, oldParent);
    }

    public bool IsChildOf(Transform other)
    {
        Check();
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>A descendant by child path "a/b"; inactive children included.</summary>
    public Transform? Find(string path)
    {
        Check();
        var t = this;
        // Segment by segment without splitting: animation looks its curves' paths up every frame.
        var rest = path.AsSpan();
        while (true)
        {
            var cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.IsAlive && part.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            if (next is null) return null;
            t = next;
            if (cut < 0) return t;
            rest = rest[(cut + 1)..];
        }
    }

    public string GetPath()
    {
        Check();
        return _parent is null ? SceneObject.Name : _parent.GetPath() + "/" + SceneObject.Name;
    }

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent?.SubtreeChanged();
        _parent = null;
        SceneObject.ActivityChanged();
        MarkWorldDirty();
    }
}
