namespace Orrin.Physics;

/// <summary>A shape the pointer ray can hit. Only the ray test exists so far (the UI's hit targets).</summary>
public abstract class Collider : Behaviour
{
    static readonly List<Collider> s_enabled = new();

    public bool IsTrigger { get; set; }

    /// <summary>Enabled colliders on active objects, in enabling order.</summary>
    public static IReadOnlyList<Collider> AllEnabled => s_enabled;

    protected override void OnEnable() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    protected override void OnDisable() => s_enabled.Remove(this);
    protected override void OnDestroy() => s_enabled.Remove(this);

    internal static void Reset() => s_enabled.Clear();

    /// <summary>The distance along the ray to the entry point, or false. A ray starting inside misses.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out float distance);
}

/// <summary>A box around Center of Size, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Center { get; set; }

    public override bool Raycast(Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        var t = Transform;
        // Testing in local space keeps the box axis-aligned; distances are measured back in world units.
        var o = t.WorldToLocal(ray.origin);
        var d = t.WorldToLocal(ray.origin + ray.direction) - o;
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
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

/// <summary>A rectangle of Size around Offset in the object's local z = 0 plane; used for UI hit tests only.</summary>
public sealed class BoxCollider2D : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    public override bool Raycast(Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        var t = Transform;
        var o = t.WorldToLocal(ray.origin);
        var d = t.WorldToLocal(ray.origin + ray.direction) - o;
        if (MathF.Abs(d.z) < 1e-9f) return false;
        var s = -o.z / d.z;
        if (s < 0 || s > maxDistance) return false;
        var p = o + d * s;
        if (MathF.Abs(p.x - Offset.x) > Size.x * 0.5f || MathF.Abs(p.y - Offset.y) > Size.y * 0.5f) return false;
        distance = s;
        return true;
    }
}
