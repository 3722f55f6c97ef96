using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Orrin.Physics;

/// <summary>
/// A shape of an object. Enabled colliders on active objects take part in the physics world (a shape in the
/// solver, on the body above them or on a fixed body of their own) and in ray queries; <see cref="AllEnabled"/>
/// also serves the UI's pointer hit tests.
/// </summary>
public abstract class Collider : Behaviour
{
    static readonly List<Collider> s_enabled = new();
    bool _isTrigger;

    /// <summary>A trigger reports overlaps and is never pushed nor pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Enabled colliders on active objects, in enabling order.</summary>
    public static IReadOnlyList<Collider> AllEnabled => s_enabled;
    internal static List<Collider> AllEnabledRaw => s_enabled;

    /// <summary>The body this collider moves with: the nearest enabled one on its object or above; null when fixed.</summary>
    public RigidBody? Body => FindBody();

    /// <summary>The world-space box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            var (center, size) = LocalBox;
            var t = Transform;
            var h = size * 0.5f;
            var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
            var max = -min;
            for (var i = 0; i < 8; i++)
            {
                var c = center + new Vector3((i & 1) == 0 ? -h.x : h.x, (i & 2) == 0 ? -h.y : h.y, (i & 4) == 0 ? -h.z : h.z);
                var w = t.LocalToWorld(c);
                min = new Vector3(MathF.Min(min.x, w.x), MathF.Min(min.y, w.y), MathF.Min(min.z, w.z));
                max = new Vector3(MathF.Max(max.x, w.x), MathF.Max(max.y, w.y), MathF.Max(max.z, w.z));
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    protected override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
        PhysicsWorld.Register(this);
    }

    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        PhysicsWorld.Unregister(this);
    }

    protected override void OnDestroy()
    {
        s_enabled.Remove(this);
        PhysicsWorld.Unregister(this);
    }

    internal static void Reset() => s_enabled.Clear();

    /// <summary>
    /// The distance along the ray to the entry point, or false. A ray starting inside misses.
    /// Tests this collider alone, whatever its layer.
    /// </summary>
    public virtual bool Raycast(Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        if (!PhysicsWorld.RaycastOne(this, ray, maxDistance, out var hit)) return false;
        distance = hit.Distance;
        return true;
    }

    /// <summary>The box around the shape in the object's local space (centre, size).</summary>
    internal abstract (Vector3 Center, Vector3 Size) LocalBox { get; }

    /// <summary>The solver's shape for this collider at a world scale, centred on its own origin; null: not in the world.</summary>
    internal abstract RigidBodyShape? BuildShape(Vector3 scale);

    /// <summary>Where the shape's origin sits in the object's local space.</summary>
    internal virtual Vector3 ShapeOrigin => LocalBox.Center;

    /// <summary>Size, centre or kind changed: the solver's shape is rebuilt before it is used next.</summary>
    protected void ShapeChanged() => ShapeDirty = true;

    internal RigidBody? FindBody()
    {
        var b = SceneObject.FindAbove<RigidBody>();
        return b is not null && b.IsRunning ? b : null;
    }

    // The solver's side of this collider, kept by PhysicsWorld.
    internal bool InWorld;
    internal bool ShapeDirty = true;
    internal RigidBodyShape? Shape;
    internal TransformedShape? Placed;
    internal JBody? OwnBody;
    internal RigidBody? AttachedBody;
    internal Vector3 BuiltScale;
    internal Vector3 LastPosition;
    internal Quaternion LastRotation;
    internal int Order;
    internal int FilterLayer;
    internal int FilterVersion;
    /// <summary>Its shape moved in the solver's data but not yet in the tree that queries walk.</summary>
    internal bool TreeStale;
    /// <summary>The contact callbacks its object's component types receive, as read at that version of its component list.</summary>
    internal int ListenBits;
    internal int ListenVersion = -1;

    /// <summary>The shape as it sits in the solver's world (the placed one for colliders on a body).</summary>
    internal RigidBodyShape? WorldShape => Placed ?? Shape;
}
