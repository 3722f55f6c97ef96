using Jitter2.Collision.Shapes;

namespace Orrin.Physics;

/// <summary>A box around Center of Size, in the object's local space.</summary>
[OrrinComponent("BoxCollider")]
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;
    Vector3 _center;

    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    internal override (Vector3 Center, Vector3 Size) LocalBox => (_center, _size);

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var s = JitterMath.Abs(Vector3.Scale(_size, scale));
        return new BoxShape(JitterMath.Positive(s.x), JitterMath.Positive(s.y), JitterMath.Positive(s.z));
    }

    /// <summary>The UI's hit test: exact against the box in local space, whether or not it is in the physics world.</summary>
    public override bool Raycast(Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        var t = Transform;
        // Testing in local space keeps the box axis-aligned; distances are measured back in world units.
        var o = t.WorldToLocal(ray.origin);
        var d = t.WorldToLocal(ray.origin + ray.direction) - o;
        var min = _center - _size * 0.5f;
        var max = _center + _size * 0.5f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        if (!Slab(o.x, d.x, min.x, max.x, ref tMin, ref tMax)) return false;
        if (!Slab(o.y, d.y, min.y, max.y, ref tMin, ref tMax)) return false;
        if (!Slab(o.z, d.z, min.z, max.z, ref tMin, ref tMax)) return false;
        if (tMin < 0 || tMin > maxDistance) return false;
        distance = tMin;
        return true;
    }

    static bool Slab(float o, float d, float min, float max, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= min && o <= max;
        var a = (min - o) / d;
        var b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        tMin = MathF.Max(tMin, a);
        tMax = MathF.Min(tMax, b);
        return tMin <= tMax;
    }
}
