namespace Orrin.Physics;

/// <summary>
/// A contact as seen by one of its two colliders: the fields name the other side, except
/// <see cref="Impulse"/>, which is what the solver applied to this side in the step.
/// </summary>
public sealed class Collision
{
    public SceneObject SceneObject { get; init; } = null!;
    public Collider Collider { get; init; } = null!;

    /// <summary>The other collider's body; null when it is fixed.</summary>
    public RigidBody? RigidBody { get; init; }

    public ContactPoint[] Contacts { get; init; } = [];

    /// <summary>The total normal impulse on this side in the step, pointing away from the other collider.</summary>
    public Vector3 Impulse { get; init; }

    /// <summary>The other side's velocity minus this side's.</summary>
    public Vector3 RelativeVelocity { get; init; }
}
