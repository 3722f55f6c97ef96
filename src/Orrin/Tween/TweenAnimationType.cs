namespace Orrin.Tween;

/// <summary>What a <see cref="TweenAnimation"/> moves.</summary>
public enum TweenAnimationType
{
    Move = 0,
    LocalMove = 1,
    Rotate = 2,
    Scale = 3,
}
