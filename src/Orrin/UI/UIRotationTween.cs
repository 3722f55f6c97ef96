namespace Orrin.UI;

/// <summary>Turns the object's local rotation between two sets of Euler angles in degrees (past 360 turns that far).</summary>
[OrrinComponent("UIRotationTween")]
public sealed class UIRotationTween : UITween
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }

    protected override void Apply(float t) =>
        Transform.LocalRotation = Quaternion.FromEuler(Lerp(From.x, To.x, t), Lerp(From.y, To.y, t), Lerp(From.z, To.z, t));
}
