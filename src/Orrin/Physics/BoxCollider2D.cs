using Jitter2.Collision.Shapes;

namespace Orrin.Physics;

/// <summary>A rectangle of Size around Offset in the object's local z = 0 plane; used for UI hit tests only.</summary>
[OrrinComponent("BoxCollider2D")]
public sealed class BoxCollider2D : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    internal override (Vector3 Center, Vector3 Size) LocalBox => (Offset, new Vector3(Size.x, Size.y, 0));

    /// <summary>Not part of the physics world.</summary>
    internal override RigidBodyShape? BuildShape(Vector3 scale) => null;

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
