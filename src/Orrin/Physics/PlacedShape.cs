using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Orrin.Physics;

/// <summary>A collider's shape placed on the body it moves with; it knows its collider, for the broad phase's pair filter.</summary>
sealed class PlacedShape : TransformedShape
{
    public PlacedShape(RigidBodyShape shape, JVector translation, JMatrix transformation, Collider collider)
        : base(shape, translation, transformation) => Collider = collider;

    public Collider Collider { get; }
}
