namespace Orrin.Physics;

/// <summary>
/// Pushes the rigid body on its object by the same force every fixed step: <see cref="Force"/> in world axes plus
/// <see cref="RelativeForce"/> in the object's own axes. Bodies here do not rotate, so there is no torque.
/// </summary>
[OrrinComponent("ConstantForce")]
public sealed class ConstantForce : Behaviour
{
    public Vector3 Force { get; set; }
    public Vector3 RelativeForce { get; set; }

    protected override void OnFixedStep()
    {
        if (SceneObject.Get<RigidBody>() is not { } body) return;
        body.AddForce(Force + Transform.Rotation * RelativeForce);
    }
}
