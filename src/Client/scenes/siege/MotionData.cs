namespace Client.Scenes.Siege;

/// <summary>One pending change of a material property.</summary>
public sealed class MotionData
{
    public object? srcValue;
    public object? targetValue;
    public float needTime;
    public float motionStartTime;
}
