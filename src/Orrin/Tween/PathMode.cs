namespace Orrin.Tween;

/// <summary>The space a path is meant for. Stored with the tween; positions along the path do not depend on it.</summary>
public enum PathMode
{
    Ignore = 0,
    Full3D = 1,
    TopDown2D = 2,
    SideScroller2D = 3,
}
