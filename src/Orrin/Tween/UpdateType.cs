namespace Orrin.Tween;

/// <summary>Where in the frame a tween steps: after the frame steps, after the late steps, or in each fixed step.</summary>
public enum UpdateType
{
    Normal = 0,
    Late = 1,
    Fixed = 2,
}
