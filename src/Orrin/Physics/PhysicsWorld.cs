using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Orrin.Physics;

/// <summary>
/// The physics of the scene, on the Jitter2 solver. Each fixed step, after the components' fixed step:
/// bodies take their transforms (a moved transform teleports), gravity, forces and drag; the solver moves them
/// and resolves contacts; transforms take the bodies' positions; then the contact and trigger callbacks go out.
/// </summary>
public static class PhysicsWorld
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
        s_stale.Clear();
        Array.Clear(s_entries);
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

    static void DropShape(Collider c)
    {
        if (c.WorldShape is { } s)
        {
            s_byShape.Remove(s.ShapeId);
            if (s.RigidBody is { } owner && owner == c.AttachedBody?.Native) owner.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        if (c.OwnBody is { } own) s_world?.Remove(own);
        if (c.TreeStale)
        {
            c.TreeStale = false;
            s_stale.Remove(c);
        }
        c.OwnBody = null;
        c.Shape = null;
        c.Placed = null;
        c.ShapeDirty = true;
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

    static void Build(World world, Collider c, Vector3 scale)
    {
        DropShape(c);
        c.ShapeDirty = false;
        c.BuiltScale = scale;
        c.FilterLayer = c.SceneObject.Layer;
        c.FilterVersion = s_filterVersion;
        var shape = c.BuildShape(scale);
        if (shape is null) return;
        c.Shape = shape;
        if (c.AttachedBody is { Native: { } native } body)
        {
            var t = c.Transform;
            var bt = body.Transform;
            var rel = bt.Rotation.Inverse * t.Rotation;
            var offset = bt.Rotation.Inverse * (t.LocalToWorld(c.ShapeOrigin) - bt.Position);
            var m = JMatrix.CreateFromQuaternion(JitterMath.ToJ(rel));
            var placed = new PlacedShape(shape, JitterMath.ToJ(offset), m, c);
            c.Placed = placed;
            c.LastRotation = rel;
            c.LastPosition = offset;
            // Known before the shape enters the tree, whose pair filter asks for its collider.
            s_byShape[placed.ShapeId] = c;
            native.AddShape(placed, MassInertiaUpdateMode.Preserve);
        }
        else
        {
            var own = world.CreateRigidBody();
            own.Tag = c;
            s_byShape[shape.ShapeId] = c;
            own.AddShape(shape, MassInertiaUpdateMode.Preserve);
            own.MotionType = MotionType.Static;
            own.Restitution = 0;
            var t = c.Transform;
            c.LastPosition = t.LocalToWorld(c.ShapeOrigin);
            c.LastRotation = t.Rotation;
            own.Position = JitterMath.ToJ(c.LastPosition);
            own.Orientation = JitterMath.ToJ(c.LastRotation);
            c.OwnBody = own;
        }
    }

    static Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>? s_treeBaseFilter;
    static readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> s_treeFilter = TreeFilter;

    // Ours first: it turns away triggers and layers that do not collide, most of what a moved shape meets, in a few loads.
    static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b) => PairFilter.TreeAllowed(a, b) && s_treeBaseFilter!(a, b);

    static bool Solid(Collider c) => c.InWorld && c.IsAlive && !c.IsTrigger;

    /// <summary>Decides the pairs the solver may resolve: solid colliders on layers that collide, not of one body.</summary>
    sealed class PairFilter : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is RigidBodyShape sa && b is RigidBodyShape sb && Allowed(sa, sb);

        /// <summary>
        /// The same decision for the tree, which asks it for every pair of boxes that overlap as shapes move: the
        /// colliders come from the shapes themselves (a placed shape, or a collider's own fixed body) rather than
        /// from the table.
        /// </summary>
        public static bool TreeAllowed(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return false;
            // A known trigger turns the pair away before the other side is looked at.
            var ca = Owner(sa);
            if (ca is not null && !Solid(ca)) return false;
            var cb = Owner(sb);
            if (ca is null || cb is null) return Allowed(sa, sb);
            return Solid(cb) && s_collide[ca.SceneObject.Layer, cb.SceneObject.Layer];
        }

        /// <summary>The collider whose shape in the world this is, or null when the shape cannot tell.</summary>
        internal static Collider? Owner(RigidBodyShape s)
        {
            var c = s is PlacedShape placed ? placed.Collider : s.RigidBody?.Tag as Collider;
            return c is not null && c.WorldShape == s ? c : null;
        }

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            Allowed(a, b);

        static bool Allowed(RigidBodyShape a, RigidBodyShape b)
        {
            // The shape names its collider where it can, the table otherwise: the solver asks for every pair each step.
            if ((Owner(a) ?? Known(a)) is not { } ca || (Owner(b) ?? Known(b)) is not { } cb) return false;
            return Solid(ca) && Solid(cb) && s_collide[ca.SceneObject.Layer, cb.SceneObject.Layer];
        }

        static Collider? Known(RigidBodyShape s) => s_byShape.TryGetValue(s.ShapeId, out var c) ? c : null;
    }

    // ----- contacts and triggers -----

    readonly record struct ColliderPair(Collider A, Collider B)
    {
        public static ColliderPair Of(Collider x, Collider y) => x.Order < y.Order ? new(x, y) : new(y, x);
        public bool Has(Collider c) => A == c || B == c;
        public bool Live => A.InWorld && B.InWorld && A.IsAlive && B.IsAlive;
    }

    sealed class ContactInfo
    {
        public Vector3 ImpulseOnB;
        public readonly List<ContactPoint> PointsTowardB = new();
    }

    /// <summary>A pair in contact and the solver's record of it, oriented so that Body1 is the pair's A side or not.</summary>
    readonly record struct Touch(Arbiter Arbiter, bool Flip);

    static readonly Dictionary<ColliderPair, Touch> s_now = new();

    static Dictionary<ColliderPair, Touch> GatherContacts()
    {
        var result = s_now;
        result.Clear();
        s_seenArbiters.Clear();
        foreach (var b in s_bodies)
        {
            if (b.Native is not { } n) continue;
            foreach (var arb in n.Contacts)
            {
                // Only a contact between two of our bodies is listed on both.
                if (arb.Body1.Tag is RigidBody && arb.Body2.Tag is RigidBody && !s_seenArbiters.Add(arb)) continue;
                ref var cd = ref arb.Handle.Data;
                // Bits 0–3: slots valid now; bits 4–7: slots the last solve used (a sliding contact may be only that).
                if (((cd.UsageMask | cd.UsageMask >> 4) & ContactData.MaskContactAll) == 0) continue;
                if (!s_byShape.TryGetValue(cd.Key.Key1, out var c1) || !s_byShape.TryGetValue(cd.Key.Key2, out var c2)) continue;
                if (c1.WorldShape!.RigidBody != arb.Body1) (c1, c2) = (c2, c1);
                var pair = ColliderPair.Of(c1, c2);
                result[pair] = new Touch(arb, pair.A != c1);
            }
        }
        return result;
    }

    /// <summary>The impulse and points of a contact, from the solver's record: its normal points from its first body toward its second.</summary>
    static ContactInfo Describe(Touch touch)
    {
        var info = new ContactInfo();
        ref var cd = ref touch.Arbiter.Handle.Data;
        var used = (cd.UsageMask | cd.UsageMask >> 4) & ContactData.MaskContactAll;
        var origin = JitterMath.ToO(touch.Arbiter.Body1.Position);
        AddContact(info, cd.Contact0, used & ContactData.MaskContact0, origin, touch.Flip);
        AddContact(info, cd.Contact1, used & ContactData.MaskContact1, origin, touch.Flip);
        AddContact(info, cd.Contact2, used & ContactData.MaskContact2, origin, touch.Flip);
        AddContact(info, cd.Contact3, used & ContactData.MaskContact3, origin, touch.Flip);
        return info;
    }

    static void AddContact(ContactInfo info, in ContactData.Contact c, uint used, Vector3 body1Position, bool flip)
    {
        if (used == 0) return;
        var n = JitterMath.ToO(c.Normal);
        if (flip) n = -n;
        info.ImpulseOnB += n * c.Impulse;
        info.PointsTowardB.Add(new ContactPoint { Point = body1Position + JitterMath.ToO(c.RelativePosition1), Normal = n });
    }

    // The step's overlapping pairs, in the order found and as a set; refilled each step.
    static readonly List<ColliderPair> s_overlapsNow = new();
    static readonly HashSet<ColliderPair> s_overlapsNowSet = new();
    // The pairs that began this step; callbacks cannot step the world, so one list serves both kinds.
    static readonly List<ColliderPair> s_begun = new();

    // Per layer, the layers it collides with as bits.
    static readonly int[] s_collideMasks = new int[Layers.Count];
    // The step's shapes in the world, ordered along one axis for the sweep, and the sweep's open intervals.
    static OverlapEntry[] s_entries = new OverlapEntry[64];
    static float[] s_entryKeys = new float[64];
    static readonly List<int> s_openAll = new();
    static readonly List<int> s_openTriggers = new();

    /// <summary>A collider's shape in the world as the overlap sweep reads it.</summary>
    struct OverlapEntry
    {
        public Collider Collider;
        public RigidBodyShape Shape;
        public JBoundingBox Box;
        public int Layer;
        public bool Trigger;
    }

    /// <summary>
    /// The pairs with a trigger whose shapes overlap, on layers that collide and not of one body. A sweep along the
    /// axis the shapes spread most: each shape is tested against the open intervals it meets (a trigger against all,
    /// any other shape against the open triggers), so a crowd of triggers costs its pairs rather than a tree query each.
    /// </summary>
    static List<ColliderPair> GatherOverlaps()
    {
        var result = s_overlapsNow;
        var seen = s_overlapsNowSet;
        result.Clear();
        seen.Clear();
        var n = 0;
        var triggers = 0;
        foreach (var c in s_colliders)
        {
            if (!c.IsAlive || c.WorldShape is not { } shape) continue;
            if (n == s_entries.Length)
            {
                Array.Resize(ref s_entries, n * 2);
                Array.Resize(ref s_entryKeys, n * 2);
            }
            s_entries[n++] = new OverlapEntry { Collider = c, Shape = shape, Box = shape.WorldBoundingBox, Layer = c.SceneObject.Layer, Trigger = c.IsTrigger };
            if (c.IsTrigger) triggers++;
        }
        if (triggers == 0 || n < 2)
        {
            Array.Clear(s_entries, 0, n);
            return result;
        }
        var masks = s_collideMasks;
        for (var a = 0; a < Layers.Count; a++)
        {
            var m = 0;
            for (var b = 0; b < Layers.Count; b++)
                if (s_collide[a, b]) m |= 1 << b;
            masks[a] = m;
        }
        var axis = SpreadAxis(s_entries, n);
        for (var i = 0; i < n; i++) s_entryKeys[i] = Lo(s_entries[i].Box, axis);
        Array.Sort(s_entryKeys, s_entries, 0, n);
        var openAll = s_openAll;
        var openTriggers = s_openTriggers;
        openAll.Clear();
        openTriggers.Clear();
        for (var i = 0; i < n; i++)
        {
            ref var e = ref s_entries[i];
            var lo = s_entryKeys[i];
            var open = e.Trigger ? openAll : openTriggers;
            for (var k = open.Count - 1; k >= 0; k--)
            {
                var j = open[k];
                if (Hi(s_entries[j].Box, axis) < lo)
                {
                    // Closed before this shape begins, so before every later one: it leaves the list.
                    open[k] = open[^1];
                    open.RemoveAt(open.Count - 1);
                    continue;
                }
                TestPair(ref s_entries[j], ref e, masks, result, seen);
            }
            openAll.Add(i);
            if (e.Trigger) openTriggers.Add(i);
        }
        Array.Clear(s_entries, 0, n);
        return result;
    }

    static void TestPair(ref OverlapEntry x, ref OverlapEntry y, int[] masks, List<ColliderPair> result, HashSet<ColliderPair> seen)
    {
        if ((masks[x.Layer] & 1 << y.Layer) == 0) return;
        if (JBoundingBox.Disjoint(in x.Box, in y.Box)) return;
        // The trigger asks, the earlier collider when both are triggers: the order in which the pair used to be tested.
        ref var t = ref x;
        ref var o = ref y;
        if (!x.Trigger || (y.Trigger && y.Collider.Order < x.Collider.Order))
        {
            t = ref y;
            o = ref x;
        }
        var other = o.Collider;
        var trigger = t.Collider;
        if (other.AttachedBody is not null && other.AttachedBody == trigger.AttachedBody) return;
        var pair = ColliderPair.Of(trigger, other);
        if (seen.Contains(pair)) return;
        var ts = t.Shape;
        var os = o.Shape;
        var rbA = ts.RigidBody;
        var rbB = os.RigidBody;
        var qa = rbA.Orientation;
        var qb = rbB.Orientation;
        var pa = rbA.Position;
        var pb = rbB.Position;
        if (!NarrowPhase.Overlap(in ts, in os, in qa, in qb, in pa, in pb)) return;
        seen.Add(pair);
        result.Add(pair);
    }

    /// <summary>The axis along which the shapes' centres spread most: the sweep meets fewest false pairs along it.</summary>
    static int SpreadAxis(OverlapEntry[] entries, int n)
    {
        double sx = 0, sy = 0, sz = 0, qx = 0, qy = 0, qz = 0;
        for (var i = 0; i < n; i++)
        {
            ref var b = ref entries[i].Box;
            double x = (b.Min.X + b.Max.X) * 0.5f, y = (b.Min.Y + b.Max.Y) * 0.5f, z = (b.Min.Z + b.Max.Z) * 0.5f;
            sx += x; sy += y; sz += z;
            qx += x * x; qy += y * y; qz += z * z;
        }
        var vx = qx - sx * sx / n;
        var vy = qy - sy * sy / n;
        var vz = qz - sz * sz / n;
        return vx >= vy && vx >= vz ? 0 : vy >= vz ? 1 : 2;
    }

    static float Lo(in JBoundingBox b, int axis) => axis == 0 ? b.Min.X : axis == 1 ? b.Min.Y : b.Min.Z;
    static float Hi(in JBoundingBox b, int axis) => axis == 0 ? b.Max.X : axis == 1 ? b.Max.Y : b.Max.Z;

    static void SendContacts(Dictionary<ColliderPair, Touch> now)
    {
        using var touchOrder = ListSnapshot<ColliderPair>.Of(s_touchOrder);
        foreach (var pair in touchOrder.Items)
        {
            if (!s_touching.Contains(pair)) continue;
            if (now.TryGetValue(pair, out var touch)) SendCollision(pair, touch, "OnCollisionStay");
            else
            {
                s_touching.Remove(pair);
                s_touchOrder.Remove(pair);
                SendCollision(pair, null, "OnCollisionEnd");
            }
        }
        var begun = s_begun;
        begun.Clear();
        foreach (var p in now.Keys)
            if (!s_touching.Contains(p)) begun.Add(p);
        begun.Sort(s_pairOrder);
        foreach (var pair in begun)
        {
            if (!pair.Live) continue;
            s_touching.Add(pair);
            s_touchOrder.Add(pair);
            SendCollision(pair, now[pair], "OnCollisionBegin");
        }
    }

    static void SendOverlaps(List<ColliderPair> now)
    {
        // The set GatherOverlaps filled along with the list.
        var current = s_overlapsNowSet;
        using var overlapOrder = ListSnapshot<ColliderPair>.Of(s_overlapOrder);
        foreach (var pair in overlapOrder.Items)
        {
            if (!s_overlapping.Contains(pair)) continue;
            if (current.Contains(pair)) SendTrigger(pair, "OnTriggerStay");
            else
            {
                s_overlapping.Remove(pair);
                s_overlapOrder.Remove(pair);
                SendTrigger(pair, "OnTriggerEnd");
            }
        }
        var begun = s_begun;
        begun.Clear();
        foreach (var p in now)
            if (!s_overlapping.Contains(p)) begun.Add(p);
        begun.Sort(s_pairOrder);
        foreach (var pair in begun)
        {
            if (!pair.Live) continue;
            s_overlapping.Add(pair);
            s_overlapOrder.Add(pair);
            SendTrigger(pair, "OnTriggerBegin");
        }
    }

    /// <summary>Pairs that begin go out by their colliders' order, which is unique to a pair.</summary>
    static readonly Comparison<ColliderPair> s_pairOrder = (x, y) =>
    {
        var a = x.A.Order.CompareTo(y.A.Order);
        return a != 0 ? a : x.B.Order.CompareTo(y.B.Order);
    };

    static void SendCollision(ColliderPair pair, Touch? touch, string op)
    {
        var (a, b) = (pair.A, pair.B);
        // Most pairs have nobody listening: their records are not worth building.
        if (!Listens(a, op) && !Listens(b, op)) return;
        var info = touch is { } t ? Describe(t) : null;
        // Velocities as the bodies came into the step, before the contacts changed them.
        var va = a.AttachedBody?.ApproachVelocity ?? Vector3.Zero;
        var vb = b.AttachedBody?.ApproachVelocity ?? Vector3.Zero;
        var impulse = info?.ImpulseOnB ?? Vector3.Zero;
        var forB = new Collision
        {
            SceneObject = a.SceneObject, Collider = a, RigidBody = a.AttachedBody,
            Contacts = info?.PointsTowardB.ToArray() ?? [], Impulse = impulse, RelativeVelocity = va - vb,
        };
        var forA = new Collision
        {
            SceneObject = b.SceneObject, Collider = b, RigidBody = b.AttachedBody,
            Contacts = info?.PointsTowardB.Select(p => new ContactPoint { Point = p.Point, Normal = -p.Normal }).ToArray() ?? [],
            Impulse = -impulse, RelativeVelocity = vb - va,
        };
        // A callback may disable either collider: its pairs drop at once and nothing more is said about them.
        if (pair.Live) Deliver(a, op, forA);
        if (pair.Live) Deliver(b, op, forB);
    }

    static void SendTrigger(ColliderPair pair, string op)
    {
        if (pair.Live) Deliver(pair.A, op, pair.B);
        if (pair.Live) Deliver(pair.B, op, pair.A);
    }

    // Per component type, which of the contact callbacks it receives, as bits in the order of s_contactOps: one lookup
    // by type per component, where a lookup by type and name would hash the name each time.
    static readonly Dictionary<Type, int> s_listens = new();
    static readonly string[] s_contactOps = ["OnCollisionBegin", "OnCollisionStay", "OnCollisionEnd"];

    static int OpBit(string op)
    {
        for (var i = 0; i < s_contactOps.Length; i++)
            if (ReferenceEquals(op, s_contactOps[i]) || op == s_contactOps[i]) return 1 << i;
        return 0;
    }

    static int ReceiverBits(Type type)
    {
        if (s_listens.TryGetValue(type, out var bits)) return bits;
        for (var i = 0; i < s_contactOps.Length; i++)
            if (Messages.HasReceiver(type, s_contactOps[i])) bits |= 1 << i;
        s_listens[type] = bits;
        return bits;
    }

    static bool Listens(Collider c, string op) =>
        Listens(c.SceneObject, op) || (c.AttachedBody is { } body && body.IsAlive && body.SceneObject != c.SceneObject && Listens(body.SceneObject, op));

    static bool Listens(SceneObject o, string op)
    {
        if (!o.IsAlive) return false;
        var bit = OpBit(op);
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var comp = components[i];
            if ((ReceiverBits(comp.GetType()) & bit) != 0 && comp.IsAlive) return true;
        }
        return false;
    }

    static void Deliver(Collider c, string op, object arg)
    {
        var target = c.SceneObject;
        target.Send(op, arg);
        if (c.AttachedBody is { } body && body.IsAlive && body.SceneObject != target && c.InWorld) body.SceneObject.Send(op, arg);
    }

    // ----- queries -----

    /// <summary>The nearest hit along the ray within maxDistance on the layers of mask; triggers are hit.</summary>
    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int mask = DefaultMask)
    {
        hit = default;
        var all = Cast(ray, maxDistance, mask, null);
        if (all.Count == 0) return false;
        hit = all[0];
        return true;
    }

    /// <summary>Every hit along the ray within maxDistance on the layers of mask, nearest first.</summary>
    public static RayHit[] AllHits(Ray ray, float maxDistance = float.PositiveInfinity, int mask = DefaultMask) =>
        Cast(ray, maxDistance, mask, null).ToArray();

    internal static bool RaycastOne(Collider c, Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        if (!c.InWorld) return false;
        var all = Cast(ray, maxDistance, -1, c);
        if (all.Count == 0) return false;
        hit = all[0];
        return true;
    }

    static List<RayHit> Cast(Ray ray, float maxDistance, int mask, Collider? only)
    {
        var hits = new List<RayHit>();
        if (s_colliders.Count == 0 || !(maxDistance >= 0)) return hits;
        var world = EnsureWorld();
        Sync();
        RefileStale(world, mask, only);
        var dir = ray.direction.Normalized;
        if (dir == Vector3.Zero) return hits;
        ray = new Ray(ray.origin, dir);
        var origin = JitterMath.ToJ(ray.origin);
        var jdir = JitterMath.ToJ(dir);
        s_proxies.Clear();
        world.DynamicTree.Query(s_proxies, in origin, in jdir);
        foreach (var proxy in s_proxies)
        {
            if (proxy is not RigidBodyShape shape || !s_byShape.TryGetValue(shape.ShapeId, out var c)) continue;
            if (only is not null && c != only) continue;
            if (!c.InWorld || !c.IsAlive || (mask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c is MeshCollider mesh)
            {
                if (mesh.RaycastTriangles(ray, maxDistance, out var mh)) hits.Add(mh);
                continue;
            }
            if (!shape.RayCast(in origin, in jdir, out var normal, out var lambda)) continue;
            // The solver reports a ray starting inside as a hit at 0: such a ray misses.
            if (lambda <= 0 || lambda > maxDistance) continue;
            hits.Add(new RayHit
            {
                Point = ray.GetPoint(lambda), Normal = JitterMath.ToO(normal).Normalized, Distance = lambda,
                Collider = c, Transform = c.Transform, RigidBody = c.AttachedBody, TriangleIndex = -1,
            });
        }
        hits.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        return hits;
    }
}
