namespace Orrin.Animation;

/// <summary>One animated property: the object at a child path below the animated root ("" is the root itself),
/// the property ("LocalPosition.x", "LocalRotation.w", "LocalScale.z", "Active"), and its curve.</summary>
public sealed class CurveBinding
{
    public string Path { get; set; } = "";
    public string Property { get; set; } = "";
    public AnimationCurve Curve { get; set; } = new();
}
