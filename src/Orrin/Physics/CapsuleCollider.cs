/*
 * Describes one capsule in two ways, as an unscaled local box and as a solver shape at world
 * scale; every setter marks the solver's shape for rebuilding.
 */
using Jitter2.Collision.Shapes;

namespace Orrin.Physics;

/// <summary>A capsule along the local y axis: Height is the whole length, caps included.</summary>
[OrrinComponent("CapsuleCollider")]
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2;
    Vector3 _center;

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    internal override (Vector3 Center, Vector3 Size) LocalBox
    {
        get
        {
            var d = 2 * _radius;
            return (_center, new Vector3(d, MathF.Max(_height, d), d));
        }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var s = JitterMath.Abs(scale);
        // The cross-section stays round, so under uneven scale the wider of x and z sets the
        // radius.
        var r = JitterMath.Positive(MathF.Abs(_radius) * MathF.Max(s.x, s.z));
        var h = MathF.Abs(_height) * s.y;
        // The solver wants the length between the caps: radius 0.5 and height 2 unscaled give 2 -
        // 1 = 1.
        return new CapsuleShape(r, MathF.Max(0, h - 2 * r));
    }
}
