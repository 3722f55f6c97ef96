namespace Orrin.Tween;

/// <summary>How a tween goes on after a loop: from the start again, back the other way, or on from where it ended.</summary>
public enum LoopType
{
    Restart = 0,
    Yoyo = 1,
    Incremental = 2,
}
