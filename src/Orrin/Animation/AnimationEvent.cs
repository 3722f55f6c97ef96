namespace Orrin.Animation;

/// <summary>A named message with a string that a clip sends to its object when its time is crossed.</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }
    public string Operation { get; set; } = "";
    public string Argument { get; set; } = "";
}
