using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Orrin.Physics;

/// <summary>The contact and trigger pairs of a step and the callbacks that tell the objects of them.</summary>
public static partial class PhysicsWorld
{
    // ----- contacts and triggers -----

    internal readonly record struct ColliderPair(Collider A, Collider B)
    {
        public static ColliderPair Of(Collider x, Collider y) => x.Order < y.Order ? new(x, y) : new(y, x);
        public bool Has(Collider c) => A == c || B == c;

        // Colliders are equal only to themselves: a step hashes every pair in contact several times, and the
        // generated members would go through the objects' virtual Equals and GetHashCode for each side.
        public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);
        public override int GetHashCode() => A.InstanceId * -1640531535 ^ B.InstanceId;
        public bool Live => A.InWorld && B.InWorld && A.IsAlive && B.IsAlive;
    }

    sealed class ContactInfo
    {
        public Vector3 ImpulseOnB;
        public readonly List<ContactPoint> PointsTowardB = new();
    }

    /// <summary>A pair in contact and the solver's record of it, oriented so that Body1 is the pair's A side or not.</summary>
    internal readonly record struct Touch(Arbiter Arbiter, bool Flip);

    static Dictionary<ColliderPair, Touch> GatherContacts()
    {
        var state = s_state;
        var result = state.ContactsNow;
        result.Clear();
        state.SeenArbiters.Clear();
        foreach (var b in state.Bodies)
        {
            if (b.Native is not { } n) continue;
            foreach (var arb in n.Contacts)
            {
                // Only a contact between two of our bodies is listed on both.
                if (arb.Body1.Tag is RigidBody && arb.Body2.Tag is RigidBody && !state.SeenArbiters.Add(arb)) continue;
                ref var cd = ref arb.Handle.Data;
                // Bits 0–3: slots valid now; bits 4–7: slots the last solve used (a sliding contact may be only that).
                if (((cd.UsageMask | cd.UsageMask >> 4) & ContactData.MaskContactAll) == 0) continue;
                // The colliders of the two shapes, the first on the arbiter's first body.
                var c1 = ShapeOwner(arb.Body1, cd.Key.Key1);
                Collider? c2;
                if (c1 is not null) c2 = ShapeOwner(arb.Body2, cd.Key.Key2);
                else
                {
                    c1 = ShapeOwner(arb.Body1, cd.Key.Key2);
                    c2 = ShapeOwner(arb.Body2, cd.Key.Key1);
                }
                if (c1 is null || c2 is null) continue;
                var pair = ColliderPair.Of(c1, c2);
                result[pair] = new Touch(arb, pair.A != c1);
            }
        }
        return result;
    }

    /// <summary>The collider whose shape on the solver's body has the id, read from the body rather than hashed.</summary>
    static Collider? ShapeOwner(Jitter2.Dynamics.RigidBody body, ulong id)
    {
        if (body.Tag is RigidBody rb)
        {
            if (rb.DirectCollider is { Shape: { } direct } d && direct.ShapeId == id) return ReferenceEquals(d.WorldShape, direct) ? d : null;
            foreach (var shape in body.Shapes)
                if (shape.ShapeId == id) return PairFilter.Owner(shape);
            return null;
        }
        return body.Tag is Collider own && own.WorldShape is { } w && w.ShapeId == id ? own : null;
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

    // Per layer, the layers it collides with as bits.
    static readonly int[] s_collideMasks = new int[Layers.Count];

    /// <summary>A collider's shape in the world as the overlap sweep reads it.</summary>
    internal struct OverlapEntry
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
        var state = s_state;
        var result = state.OverlapsNow;
        var seen = state.OverlapsNowSet;
        result.Clear();
        seen.Clear();
        // Most worlds hold no trigger: nothing to sweep, so nothing to gather.
        var anyTrigger = false;
        foreach (var c in state.Colliders)
            if (c.IsTrigger && c.IsAlive && c.WorldShape is not null) { anyTrigger = true; break; }
        if (!anyTrigger) return result;
        var n = 0;
        var triggers = 0;
        foreach (var c in state.Colliders)
        {
            if (!c.IsAlive || c.WorldShape is not { } shape) continue;
            if (n == state.Entries.Length)
            {
                Array.Resize(ref state.Entries, n * 2);
                Array.Resize(ref state.EntryKeys, n * 2);
            }
            state.Entries[n++] = new OverlapEntry { Collider = c, Shape = shape, Box = shape.WorldBoundingBox, Layer = c.SceneObject.Layer, Trigger = c.IsTrigger };
            if (c.IsTrigger) triggers++;
        }
        if (triggers == 0 || n < 2)
        {
            Array.Clear(state.Entries, 0, n);
            return result;
        }
        var masks = s_collideMasks;
        for (var a = 0; a < Layers.Count; a++)
        {
            var m = 0;
            for (var b = 0; b < Layers.Count; b++)
                if (state.Collide[a, b]) m |= 1 << b;
            masks[a] = m;
        }
        var axis = SpreadAxis(state.Entries, n);
        for (var i = 0; i < n; i++) state.EntryKeys[i] = Lo(state.Entries[i].Box, axis);
        Array.Sort(state.EntryKeys, state.Entries, 0, n);
        var openAll = state.OpenAll;
        var openTriggers = state.OpenTriggers;
        openAll.Clear();
        openTriggers.Clear();
        for (var i = 0; i < n; i++)
        {
            ref var e = ref state.Entries[i];
            var lo = state.EntryKeys[i];
            var open = e.Trigger ? openAll : openTriggers;
            for (var k = open.Count - 1; k >= 0; k--)
            {
                var j = open[k];
                if (Hi(state.Entries[j].Box, axis) < lo)
                {
                    // Closed before this shape begins, so before every later one: it leaves the list.
                    open[k] = open[^1];
                    open.RemoveAt(open.Count - 1);
                    continue;
                }
                TestPair(ref state.Entries[j], ref e, masks, result, seen);
            }
            openAll.Add(i);
            if (e.Trigger) openTriggers.Add(i);
        }
        Array.Clear(state.Entries, 0, n);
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
        var state = s_state;
        using var touchOrder = ListSnapshot<ColliderPair>.Of(state.TouchOrder);
        foreach (var pair in touchOrder.Items)
        {
            if (!state.Touching.Contains(pair)) continue;
            if (now.TryGetValue(pair, out var touch)) SendCollision(pair, touch, "OnCollisionStay");
            else
            {
                state.Touching.Remove(pair);
                state.TouchOrder.Remove(pair);
                SendCollision(pair, null, "OnCollisionEnd");
            }
        }
        var begun = state.Begun;
        begun.Clear();
        foreach (var p in now.Keys)
            if (!state.Touching.Contains(p)) begun.Add(p);
        begun.Sort(s_pairOrder);
        foreach (var pair in begun)
        {
            if (!pair.Live) continue;
            state.Touching.Add(pair);
            state.TouchOrder.Add(pair);
            SendCollision(pair, now[pair], "OnCollisionBegin");
        }
    }

    static void SendOverlaps(List<ColliderPair> now)
    {
        var state = s_state;
        // The set GatherOverlaps filled along with the list.
        var current = state.OverlapsNowSet;
        using var overlapOrder = ListSnapshot<ColliderPair>.Of(state.OverlapOrder);
        foreach (var pair in overlapOrder.Items)
        {
            if (!state.Overlapping.Contains(pair)) continue;
            if (current.Contains(pair)) SendTrigger(pair, "OnTriggerStay");
            else
            {
                state.Overlapping.Remove(pair);
                state.OverlapOrder.Remove(pair);
                SendTrigger(pair, "OnTriggerEnd");
            }
        }
        var begun = state.Begun;
        begun.Clear();
        foreach (var p in now)
            if (!state.Overlapping.Contains(p)) begun.Add(p);
        begun.Sort(s_pairOrder);
        foreach (var pair in begun)
        {
            if (!pair.Live) continue;
            state.Overlapping.Add(pair);
            state.OverlapOrder.Add(pair);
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
    [ProcessWide("a cache of facts about types, the same in every run")]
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

    static bool Listens(Collider c, string op)
    {
        var bit = OpBit(op);
        return Listens(c.SceneObject, bit, ref c.ListenVersion, ref c.ListenBits)
            || (c.AttachedBody is { } body && body.IsAlive && body.SceneObject != c.SceneObject
                && Listens(body.SceneObject, bit, ref body.ListenVersion, ref body.ListenBits));
    }

    /// <summary>
    /// Whether a live component of the object receives the callback. The callbacks its components' types receive are
    /// kept with the version of its component list they were read at: most objects receive none, and each pair in
    /// contact asks every step.
    /// </summary>
    static bool Listens(SceneObject o, int bit, ref int version, ref int typeBits)
    {
        if (!o.IsAlive) return false;
        var components = o.ComponentList;
        if (version != o.ComponentsVersion)
        {
            var bits = 0;
            for (var i = 0; i < components.Count; i++) bits |= ReceiverBits(components[i].GetType());
            typeBits = bits;
            version = o.ComponentsVersion;
        }
        if ((typeBits & bit) == 0) return false;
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
}
