using Jitter2.Collision.Shapes;

namespace Orrin.Physics;

/// <summary>A sphere of Radius around Center; scaled by the largest axis of the object's scale.</summary>
[OrrinComponent("SphereCollider")]
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;
    Vector3 _center;

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    internal override (Vector3 Center, Vector3 Size) LocalBox => (_center, Vector3.One * (2 * _radius));

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var s = JitterMath.Abs(scale);
        return new SphereShape(JitterMath.Positive(MathF.Abs(_radius) * MathF.Max(s.x, MathF.Max(s.y, s.z))));
    }
}
