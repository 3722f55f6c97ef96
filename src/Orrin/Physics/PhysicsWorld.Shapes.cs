using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Orrin.Physics;

/// <summary>The solver's shapes of the colliders and the filters that decide which pairs of them the solver may resolve.</summary>
public static partial class PhysicsWorld
{
    static void DropShape(Collider c)
    {
        var state = s_state;
        if (c.WorldShape is { } s)
        {
            state.ByShape.Remove(s.ShapeId);
            if (c.AttachedBody is { } attached && attached.DirectCollider == c) attached.DirectCollider = null;
            if (s.RigidBody is { } owner && owner == c.AttachedBody?.Native) owner.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        if (c.OwnBody is { } own) state.World?.Remove(own);
        if (c.TreeStale)
        {
            c.TreeStale = false;
            state.Stale.Remove(c);
        }
        c.OwnBody = null;
        c.Shape = null;
        c.Placed = null;
        c.ShapeDirty = true;
    }

    static void Build(World world, Collider c, Vector3 scale)
    {
        var state = s_state;
        DropShape(c);
        c.ShapeDirty = false;
        c.BuiltScale = scale;
        c.FilterLayer = c.SceneObject.Layer;
        c.FilterVersion = state.FilterVersion;
        var shape = c.BuildShape(scale);
        if (shape is null) return;
        c.Shape = shape;
        if (c.AttachedBody is { Native: { } native } body)
        {
            if (body.DirectCollider is null && c.SceneObject == body.SceneObject && c.ShapeOrigin == Vector3.Zero)
            {
                // Centred on its own body: the shape goes on as it is, without a placement the solver would apply
                // at each of its support queries. The body names this one collider, for the pair filters.
                body.DirectCollider = c;
                c.LastRotation = Quaternion.Identity;
                c.LastPosition = Vector3.Zero;
                state.ByShape[shape.ShapeId] = c;
                native.AddShape(shape, MassInertiaUpdateMode.Preserve);
                return;
            }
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
            state.ByShape[placed.ShapeId] = c;
            native.AddShape(placed, MassInertiaUpdateMode.Preserve);
        }
        else
        {
            var own = world.CreateRigidBody();
            own.Tag = c;
            state.ByShape[shape.ShapeId] = c;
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

    static readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> s_treeFilter = TreeFilter;

    // Ours first: it turns away triggers and layers that do not collide, most of what a moved shape meets, in a few loads.
    static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b) => PairFilter.TreeAllowed(a, b) && s_state.TreeBaseFilter!(a, b);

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
            return Solid(cb) && s_state.Collide[ca.SceneObject.Layer, cb.SceneObject.Layer];
        }

        /// <summary>The collider whose shape in the world this is, or null when the shape cannot tell.</summary>
        internal static Collider? Owner(RigidBodyShape s)
        {
            Collider? c;
            if (s is PlacedShape placed) c = placed.Collider;
            else
            {
                // The sealed body type first: its test is one compare, where the abstract collider's walks the type's bases.
                var tag = s.RigidBody?.Tag;
                c = tag is RigidBody body ? body.DirectCollider : tag as Collider;
            }
            return c is not null && ReferenceEquals(c.WorldShape, s) ? c : null;
        }

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            Allowed(a, b);

        static bool Allowed(RigidBodyShape a, RigidBodyShape b)
        {
            // The shape names its collider where it can, the table otherwise: the solver asks for every pair each step.
            if ((Owner(a) ?? Known(a)) is not { } ca || (Owner(b) ?? Known(b)) is not { } cb) return false;
            return Solid(ca) && Solid(cb) && s_state.Collide[ca.SceneObject.Layer, cb.SceneObject.Layer];
        }

        static Collider? Known(RigidBodyShape s) => s_state.ByShape.TryGetValue(s.ShapeId, out var c) ? c : null;
    }
}
