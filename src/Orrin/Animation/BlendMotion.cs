namespace Orrin.Animation;

/// <summary>One clip of a 2-D blend, placed at a point of the two parameters' plane.</summary>
public sealed class BlendMotion
{
    public AnimationClip? Clip { get; set; }
    public float X { get; set; }
    public float Y { get; set; }
}
