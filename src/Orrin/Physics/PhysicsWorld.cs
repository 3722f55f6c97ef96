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
    // The one engine's physics: the engine's reset puts a new one in its place.
    static PhysicsState s_state = new();

    /// <summary>All layers but "Ignore Raycast".</summary>
    public const int DefaultMask = ~(1 << 2);

    public static Vector3 Gravity
    {
        get { EnsureSettings(); return s_state.Gravity; }
        set { EnsureSettings(); s_state.Gravity = value; }
    }

    public static bool LayersCollide(int a, int b)
    {
        EnsureSettings();
        return a is >= 0 and < Layers.Count && b is >= 0 and < Layers.Count && s_state.Collide[a, b];
    }

    public static void SetLayersCollide(int a, int b, bool collide)
    {
        EnsureSettings();
        if (a is < 0 or >= Layers.Count || b is < 0 or >= Layers.Count) return;
        var state = s_state;
        if (state.Collide[a, b] == collide && state.Collide[b, a] == collide) return;
        state.Collide[a, b] = state.Collide[b, a] = collide;
        state.FilterVersion++;
    }

    /// <summary>The solver's world, for the engine's own benchmark and diagnostics.</summary>
    internal static World World => EnsureWorld();

    static void EnsureSettings()
    {
        var state = s_state;
        if (state.SettingsLoaded) return;
        state.SettingsLoaded = true;
        PhysicsSettings.Load(out state.Gravity, state.Collide);
        state.FilterVersion++;
    }

    static World EnsureWorld()
    {
        var state = s_state;
        if (state.World is not null) return state.World;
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
        state.TreeBaseFilter = w.DynamicTree.Filter;
        w.DynamicTree.Filter = s_treeFilter;
        state.World = w;
        return w;
    }

    internal static void Reset()
    {
        // The solver's world keeps its data outside the managed heap: it is freed now, not left to the collector.
        s_state.World?.Dispose();
        s_state = new PhysicsState();
        Collider.Reset();
    }

    // ----- membership -----

    internal static void Register(Collider c)
    {
        var state = s_state;
        if (c.InWorld) return;
        c.InWorld = true;
        c.ShapeDirty = true;
        c.Order = ++state.LastOrder;
        state.Colliders.Add(c);
        state.AttachDirty = true;
    }

    /// <summary>Leaves the world at once: its pairs go without an end callback.</summary>
    internal static void Unregister(Collider c)
    {
        var state = s_state;
        if (!c.InWorld) return;
        c.InWorld = false;
        state.Colliders.Remove(c);
        DropShape(c);
        c.AttachedBody = null;
        DropPairs(c, state.TouchOrder, state.Touching);
        DropPairs(c, state.OverlapOrder, state.Overlapping);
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
        var state = s_state;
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
        state.Bodies.Add(b);
        state.AttachDirty = true;
    }

    internal static void RemoveBody(RigidBody b)
    {
        var state = s_state;
        if (b.Native is not { } n) return;
        var v = b.Velocity;
        foreach (var c in state.Colliders)
            if (c.AttachedBody == b) DropShape(c);
        state.World?.Remove(n);
        b.Native = null;
        b.Velocity = v;
        state.Bodies.Remove(b);
        state.AttachDirty = true;
    }

    // ----- the step -----

    /// <summary>One fixed step of the world and its callbacks; the frame loop calls it after the fixed step.</summary>
    internal static void Step(float dt)
    {
        var state = s_state;
        if (state.Colliders.Count == 0 && state.Bodies.Count == 0) return;
        var world = EnsureWorld();
        Sync(forStep: true);
        foreach (var b in state.Bodies)
        {
            // Velocities as the bodies come into the step, for the contact callbacks.
            if (b.Native is not { } n) { b.ApproachVelocity = b.Velocity; continue; }
            if (b.Kinematic) { b.PendingForce = Vector3.Zero; b.ApproachVelocity = b.Velocity; continue; }
            // Straight to the solver's body data: the property setters also wake and re-check the body each time.
            ref var data = ref n.Data;
            var v = JitterMath.ToO(data.Velocity);
            if (b.Gravity) v += state.Gravity * dt;
            if (b.PendingForce != Vector3.Zero) v += b.PendingForce / b.Mass * dt;
            if (b.Drag > 0) v *= MathF.Max(0, 1 - b.Drag * dt);
            b.PendingForce = Vector3.Zero;
            data.Velocity = JitterMath.ToJ(v);
            b.ApproachVelocity = v;
        }
        // Without bodies every solver body is a collider's static one: static pairs never touch and nothing moves,
        // so the solver has nothing to step. Sync has brought the shapes' places to the tree that queries and
        // triggers read. (A scrolled list's colliders would otherwise pay a whole solver step each fixed step.)
        if (state.Bodies.Count > 0) world.Step(dt, false);
        foreach (var b in state.Bodies)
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
        var state = s_state;
        var world = EnsureWorld();
        if (state.AttachDirty)
        {
            state.AttachDirty = false;
            foreach (var c in state.Colliders)
            {
                var body = c.FindBody();
                if (body is not null && body.Native is null) body = null;
                if (body == c.AttachedBody) continue;
                DropShape(c);
                c.AttachedBody = body;
            }
        }
        foreach (var b in state.Bodies)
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
                    if (PairFilter.Owner(shape) is { } owner) MarkStale(owner);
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
        foreach (var c in state.Colliders)
        {
            if (!c.IsAlive) continue;
            var t = c.Transform;
            var scale = t.WorldScale;
            if (c.ShapeDirty || scale != c.BuiltScale || c is MeshCollider { MeshChanged: true }) Build(world, c, scale);
            if (c.WorldShape is not { } shape) continue;
            if (c.SceneObject.Layer != c.FilterLayer || c.FilterVersion != state.FilterVersion)
            {
                // Its layer or the layer matrix changed: the pairs it may take part in are looked for again.
                c.FilterLayer = c.SceneObject.Layer;
                c.FilterVersion = state.FilterVersion;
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
            if (PairFilter.Owner(shape) is not { IsTrigger: true }) return false;
        return true;
    }

    static void MarkStale(Collider c)
    {
        if (c.TreeStale) return;
        c.TreeStale = true;
        s_state.Stale.Add(c);
    }

    /// <summary>Files the moved shapes a query may meet (on the layers of mask, or the one collider asked about) in the tree.</summary>
    static void RefileStale(World world, int mask, Collider? only)
    {
        var state = s_state;
        for (var i = state.Stale.Count - 1; i >= 0; i--)
        {
            var c = state.Stale[i];
            if (only is not null ? c != only : c.IsAlive && (mask & 1 << c.SceneObject.Layer) == 0) continue;
            state.Stale[i] = state.Stale[^1];
            state.Stale.RemoveAt(state.Stale.Count - 1);
            c.TreeStale = false;
            if (c.InWorld && c.IsAlive && c.WorldShape is { } shape) world.DynamicTree.Update(shape);
        }
    }
}
