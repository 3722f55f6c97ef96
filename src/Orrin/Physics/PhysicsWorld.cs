using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Orrin.Physics;

/// <summary>
/// The physics of the scene, on the Jitter2 solver. Each fixed step, after the components' fixed step:
/// bodies take their transforms (a moved transform teleports), gravity, forces and drag; the solver moves them
/// and resolves contacts; transforms take the bodies' positions; then the contact and trigger callbacks go out.
/// </summary>
public static partial class PhysicsWorld
{
    static World? s_world;
    static Vector3 s_gravity = PhysicsSettings.DefaultGravity;
    static readonly bool[,] s_collide = new bool[Layers.Count, Layers.Count];
    static bool s_settingsLoaded;
    static readonly List<Collider> s_colliders = new();
    static readonly List<RigidBody> s_bodies = new();
    static readonly Dictionary<ulong, Collider> s_byShape = new();
    static bool s_attachDirty;
    static int s_order;
    // Counts changes of the layer matrix: the broad phase keeps only pairs the solver may resolve, so a change makes
    // every shape look again for the pairs it now allows.
    static int s_filterVersion;

    // Pairs in contact, in the order their contact began; a dropped pair leaves both the list and the set.
    static readonly List<ColliderPair> s_touchOrder = new();
    static readonly HashSet<ColliderPair> s_touching = new();
    static readonly List<ColliderPair> s_overlapOrder = new();
    static readonly HashSet<ColliderPair> s_overlapping = new();

    static readonly List<IDynamicTreeProxy> s_proxies = new();
    static readonly HashSet<Arbiter> s_seenArbiters = new();

    /// <summary>All layers but "Ignore Raycast".</summary>
    public const int DefaultMask = ~(1 << 2);

    public static Vector3 Gravity
    {
        get { EnsureSettings(); return s_gravity; }
        set { EnsureSettings(); s_gravity = value; }
    }

    public static bool LayersCollide(int a, int b)
    {
        EnsureSettings();
        return a is >= 0 and < Layers.Count && b is >= 0 and < Layers.Count && s_collide[a, b];
    }

    public static void SetLayersCollide(int a, int b, bool collide)
    {
        EnsureSettings();
        if (a is < 0 or >= Layers.Count || b is < 0 or >= Layers.Count) return;
        if (s_collide[a, b] == collide && s_collide[b, a] == collide) return;
        s_collide[a, b] = s_collide[b, a] = collide;
        s_filterVersion++;
    }

    /// <summary>The solver's world, for the engine's own benchmark and diagnostics.</summary>
    internal static World World => EnsureWorld();

    static void EnsureSettings()
    {
        if (s_settingsLoaded) return;
        s_settingsLoaded = true;
        PhysicsSettings.Load(out s_gravity, s_collide);
        s_filterVersion++;
    }

    static World EnsureWorld()
    {
        if (s_world is not null) return s_world;
        EnsureSettings();
        var w = new World
        {
            // Gravity, forces and drag are applied here, so that a step's velocity change shows in that step.
            Gravity = JVector.Zero,
            AllowDeactivation = false,
        };
        var filter = new PairFilter();
        w.BroadPhaseFilter = filter;
        w.NarrowPhaseFilter = filter;
        // The tree keeps every overlapping pair of shapes for the solver, and each moved shape re-files all of its
        // pairs: pairs the solver would drop anyway (triggers, layers that do not collide) are kept out of it.
        s_treeBaseFilter = w.DynamicTree.Filter;
        w.DynamicTree.Filter = s_treeFilter;
        s_world = w;
        return w;
    }

    internal static void Reset()
    {
        s_world?.Dispose();
        s_world = null;
        s_settingsLoaded = false;
        s_gravity = PhysicsSettings.DefaultGravity;
        s_colliders.Clear();
        s_bodies.Clear();
        s_byShape.Clear();
        s_touchOrder.Clear();
        s_touching.Clear();
        s_overlapOrder.Clear();
        s_overlapping.Clear();
        s_overlapsNow.Clear();
        s_overlapsNowSet.Clear();
        s_begun.Clear();
        s_now.Clear();
        s_seenArbiters.Clear();
        s_stale.Clear();
        Array.Clear(s_entries);
        Array.Clear(s_entryKeys);
        s_openAll.Clear();
        s_openTriggers.Clear();
        s_attachDirty = false;
        s_order = 0;
        s_filterVersion = 0;
        Collider.Reset();
    }

    // ----- membership -----

    internal static void Register(Collider c)
    {
        if (c.InWorld) return;
        c.InWorld = true;
        c.ShapeDirty = true;
        c.Order = ++s_order;
        s_colliders.Add(c);
        s_attachDirty = true;
    }

    /// <summary>Leaves the world at once: its pairs go without an end callback.</summary>
    internal static void Unregister(Collider c)
    {
        if (!c.InWorld) return;
        c.InWorld = false;
        s_colliders.Remove(c);
        DropShape(c);
        c.AttachedBody = null;
        DropPairs(c, s_touchOrder, s_touching);
        DropPairs(c, s_overlapOrder, s_overlapping);
    }

    static void DropPairs(Collider c, List<ColliderPair> order, HashSet<ColliderPair> set)
    {
        for (var i = order.Count - 1; i >= 0; i--)
            if (order[i].Has(c))
            {
                set.Remove(order[i]);
                order.RemoveAt(i);
            }
    }

    internal static void AddBody(RigidBody b)
    {
        if (b.Native is not null) return;
        var n = EnsureWorld().CreateRigidBody();
        n.AllowedMotion = MotionAxes.Linear;
        n.Damping = (0, 0);
        n.AffectedByGravity = false;
        n.Restitution = 0;
        n.Tag = b;
        n.MotionType = b.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        n.Position = JitterMath.ToJ(b.Transform.Position);
        n.Orientation = JitterMath.ToJ(b.Transform.Rotation);
        b.WrittenRotation = b.Transform.Rotation;
        b.Native = n;
        b.ApplyMass();
        n.Velocity = JitterMath.ToJ(b.Velocity);
        b.WrittenPosition = b.Transform.Position;
        s_bodies.Add(b);
        s_attachDirty = true;
    }

    internal static void RemoveBody(RigidBody b)
    {
        if (b.Native is not { } n) return;
        var v = b.Velocity;
        foreach (var c in s_colliders)
            if (c.AttachedBody == b) DropShape(c);
        s_world?.Remove(n);
        b.Native = null;
        b.Velocity = v;
        s_bodies.Remove(b);
        s_attachDirty = true;
    }

    // ----- the step -----

    /// <summary>One fixed step of the world and its callbacks; the frame loop calls it after the fixed step.</summary>
    internal static void Step(float dt)
    {
        if (s_colliders.Count == 0 && s_bodies.Count == 0) return;
        var world = EnsureWorld();
        Sync(forStep: true);
        foreach (var b in s_bodies)
        {
            if (b.Native is not { } n) continue;
            if (b.Kinematic) { b.PendingForce = Vector3.Zero; continue; }
            // Straight to the solver's body data: the property setters also wake and re-check the body each time.
            ref var data = ref n.Data;
            var v = JitterMath.ToO(data.Velocity);
            if (b.Gravity) v += s_gravity * dt;
            if (b.PendingForce != Vector3.Zero) v += b.PendingForce / b.Mass * dt;
            if (b.Drag > 0) v *= MathF.Max(0, 1 - b.Drag * dt);
            b.PendingForce = Vector3.Zero;
            data.Velocity = JitterMath.ToJ(v);
        }
        foreach (var b in s_bodies) b.ApproachVelocity = b.Velocity;
        // Without bodies every solver body is a collider's static one: static pairs never touch and nothing moves,
        // so the solver has nothing to step. Sync has brought the shapes' places to the tree that queries and
        // triggers read. (A scrolled list's colliders would otherwise pay a whole solver step each fixed step.)
        if (s_bodies.Count > 0) world.Step(dt, false);
        foreach (var b in s_bodies)
        {
            if (b.Native is not { } n || !b.IsAlive) continue;
            var t = b.Transform;
            t.Position = JitterMath.ToO(n.Position);
            b.WrittenPosition = t.Position;
        }
        var touching = GatherContacts();
        var overlapping = GatherOverlaps();
        SendContacts(touching);
        SendOverlaps(overlapping);
    }

    /// <summary>
    /// Brings the solver's shapes and bodies to the transforms and collider settings. Before a step, a moved body whose
    /// shapes are all triggers, and a trigger's own fixed body, take the new place in their data and boxes only: the
    /// solver never pairs a trigger, the overlap sweep reads the boxes, and the tree that ray queries walk takes
    /// them up when a query asks (<see cref="RefileStale"/>), so a crowd of moving triggers is not re-filed every step.
    /// </summary>
    static void Sync(bool forStep = false)
    {
        var world = EnsureWorld();
        if (s_attachDirty)
        {
            s_attachDirty = false;
            foreach (var c in s_colliders)
            {
                var body = c.FindBody();
                if (body is not null && body.Native is null) body = null;
                if (body == c.AttachedBody) continue;
                DropShape(c);
                c.AttachedBody = body;
            }
        }
        foreach (var b in s_bodies)
        {
            if (b.Native is not { } n) continue;
            var t = b.Transform;
            var p = t.Position;
            var q = t.Rotation;
            var moved = p != b.WrittenPosition;
            var turned = q != b.WrittenRotation;
            if ((moved || turned) && forStep && TriggersOnly(n))
            {
                if (moved) n.Data.Position = JitterMath.ToJ(p);
                if (turned) n.Data.Orientation = JitterMath.ToJ(q);
                b.WrittenPosition = p;
                b.WrittenRotation = q;
                foreach (var shape in n.Shapes)
                {
                    shape.UpdateWorldBoundingBox();
                    if (shape is PlacedShape placed) MarkStale(placed.Collider);
                }
                continue;
            }
            // Each of the solver's position and orientation setters re-files the body's shapes in the broad phase:
            // when both changed, the position goes straight into the body's data and the orientation's setter
            // re-files the shapes once, at the new place.
            if (moved)
            {
                if (turned) n.Data.Position = JitterMath.ToJ(p);
                else n.Position = JitterMath.ToJ(p);
                b.WrittenPosition = p;
            }
            if (turned)
            {
                n.Orientation = JitterMath.ToJ(q);
                b.WrittenRotation = q;
            }
        }
        foreach (var c in s_colliders)
        {
            if (!c.IsAlive) continue;
            var t = c.Transform;
            var scale = t.WorldScale;
            if (c.ShapeDirty || scale != c.BuiltScale || c is MeshCollider { MeshChanged: true }) Build(world, c, scale);
            if (c.WorldShape is not { } shape) continue;
            if (c.SceneObject.Layer != c.FilterLayer || c.FilterVersion != s_filterVersion)
            {
                // Its layer or the layer matrix changed: the pairs it may take part in are looked for again.
                c.FilterLayer = c.SceneObject.Layer;
                c.FilterVersion = s_filterVersion;
                world.DynamicTree.Update(shape);
            }
            if (c.AttachedBody is { } body)
            {
                if (c.Placed is { } placed && c.SceneObject != body.SceneObject)
                {
                    // A collider below its body: place it where it sits relative to the body now.
                    var bt = body.Transform;
                    var rel = bt.Rotation.Inverse * t.Rotation;
                    var offset = bt.Rotation.Inverse * (t.LocalToWorld(c.ShapeOrigin) - bt.Position);
                    if (rel != c.LastRotation || offset != c.LastPosition)
                    {
                        var q = JitterMath.ToJ(rel);
                        placed.Translation = JitterMath.ToJ(offset);
                        placed.Transformation = JMatrix.CreateFromQuaternion(q);
                        c.LastRotation = rel;
                        c.LastPosition = offset;
                    }
                }
            }
            else if (c.OwnBody is { } own)
            {
                var p = t.LocalToWorld(c.ShapeOrigin);
                var q = t.Rotation;
                if ((p != c.LastPosition || q != c.LastRotation) && forStep && c.IsTrigger)
                {
                    own.Data.Position = JitterMath.ToJ(p);
                    own.Data.Orientation = JitterMath.ToJ(q);
                    c.LastPosition = p;
                    c.LastRotation = q;
                    shape.UpdateWorldBoundingBox();
                    MarkStale(c);
                }
                else if (p != c.LastPosition || q != c.LastRotation)
                {
                    // Each setter refreshes the body's shapes in the broad phase: only the one that changed, and when
                    // both did, the position goes straight into the body's data before the orientation's setter.
                    if (q != c.LastRotation)
                    {
                        if (p != c.LastPosition) own.Data.Position = JitterMath.ToJ(p);
                        own.Orientation = JitterMath.ToJ(q);
                    }
                    else own.Position = JitterMath.ToJ(p);
                    c.LastPosition = p;
                    c.LastRotation = q;
                }
            }
        }
    }

    static bool TriggersOnly(JBody n)
    {
        foreach (var shape in n.Shapes)
            if (shape is not PlacedShape { Collider.IsTrigger: true }) return false;
        return true;
    }

    // Colliders whose shapes moved in their data but not yet in the tree.
    static readonly List<Collider> s_stale = new();

    static void MarkStale(Collider c)
    {
        if (c.TreeStale) return;
        c.TreeStale = true;
        s_stale.Add(c);
    }

    /// <summary>Files the moved shapes a query may meet (on the layers of mask, or the one collider asked about) in the tree.</summary>
    static void RefileStale(World world, int mask, Collider? only)
    {
        for (var i = s_stale.Count - 1; i >= 0; i--)
        {
            var c = s_stale[i];
            if (only is not null ? c != only : c.IsAlive && (mask & 1 << c.SceneObject.Layer) == 0) continue;
            s_stale[i] = s_stale[^1];
            s_stale.RemoveAt(s_stale.Count - 1);
            c.TreeStale = false;
            if (c.InWorld && c.IsAlive && c.WorldShape is { } shape) world.DynamicTree.Update(shape);
        }
    }
}
