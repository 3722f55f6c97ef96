using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Orrin.Physics;

/// <summary>
/// Makes its object move by physics: the colliders on it and below it move with it. Bodies never rotate from
/// contacts; the object's rotation is the body's. Writing the object's position teleports the body.
/// </summary>
[OrrinComponent("RigidBody")]
public sealed class RigidBody : Behaviour
{
    float _mass = 1;
    Vector3 _velocity;
    bool _kinematic;

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 1e-6f && float.IsFinite(value) ? value : 1e-6f;
            ApplyMass();
        }
    }

    public Vector3 Velocity
    {
        get => Native is { } n ? JitterMath.ToO(n.Velocity) : _velocity;
        set
        {
            if (!float.IsFinite(value.x) || !float.IsFinite(value.y) || !float.IsFinite(value.z)) return;
            _velocity = value;
            if (Native is { } n) n.Velocity = JitterMath.ToJ(value);
        }
    }

    /// <summary>Whether the world's gravity acts on this body.</summary>
    public bool Gravity { get; set; } = true;

    /// <summary>Moved only by its velocity and its transform; contacts never push it.</summary>
    public bool Kinematic
    {
        get => _kinematic;
        set
        {
            _kinematic = value;
            if (Native is { } n) n.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
        }
    }

    /// <summary>Linear damping per second: each step the velocity shrinks by Drag × step.</summary>
    public float Drag { get; set; }

    /// <summary>A force acting over the next fixed step: Δv = F / m · step.</summary>
    public void AddForce(Vector3 force)
    {
        if (float.IsFinite(force.x) && float.IsFinite(force.y) && float.IsFinite(force.z)) PendingForce += force;
    }

    /// <summary>An impulse acting at once: Δv = J / m. A kinematic body ignores it.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (_kinematic) return;
        Velocity += impulse / _mass;
    }

    protected override void OnEnable() => PhysicsWorld.AddBody(this);
    protected override void OnDisable() => PhysicsWorld.RemoveBody(this);
    protected override void OnDestroy() => PhysicsWorld.RemoveBody(this);

    internal void ApplyMass()
    {
        if (Native is not { } n) return;
        // Contacts never turn a body: the inertia does not matter once the angular axes are locked.
        var inertia = JSymmetricMatrix.Identity;
        n.SetMassInertia(in inertia, _mass, false);
    }

    internal JBody? Native;
    internal Vector3 PendingForce;
    internal Vector3 WrittenPosition;
    internal Vector3 ApproachVelocity;
    internal Quaternion WrittenRotation;
    /// <summary>The collider on its own object whose shape sits on the body unplaced, centred on it; at most one.</summary>
    internal Collider? DirectCollider;
    /// <summary>The contact callbacks its object's component types receive, as read at that version of its component list.</summary>
    internal int ListenBits;
    internal int ListenVersion = -1;
}
