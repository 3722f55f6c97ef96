namespace Orrin.Tween;

/// <summary>
/// An authored path of its own object: its local position goes from where it is through each waypoint in turn
/// (relative: the waypoints are offsets from the start), with the settings every authored tween has.
/// </summary>
[OrrinComponent("TweenPathAnimation")]
public sealed class TweenPathAnimation : TweenAnimationBase
{
    public Vector3[] Waypoints { get; set; } = [];
    public PathType PathType { get; set; }
    public PathMode PathMode { get; set; } = PathMode.Full3D;
    /// <summary>Samples per segment of a Catmull-Rom path.</summary>
    public int Resolution { get; set; } = 10;
    public bool IsRelative { get; set; }

    protected override TweenHandle MakeTween(bool fromCurrent) =>
        Transform.LocalPath(Waypoints, Duration, PathType, PathMode, Resolution).SetRelative(IsRelative);
}
