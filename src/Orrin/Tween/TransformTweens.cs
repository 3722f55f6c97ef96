namespace Orrin.Tween;

/// <summary>Tweens of a transform's position, scale and rotation, and of its local position along a path. The
/// transform is the tween's target: destroying its object kills the tween silently.</summary>
public static class TransformTweens
{
    public static TweenHandle MoveTo(this Transform transform, Vector3 end, float duration) =>
        Make(transform, () => transform.Position, v => transform.Position = v, end, duration);

    public static TweenHandle LocalMoveTo(this Transform transform, Vector3 end, float duration) =>
        Make(transform, () => transform.LocalPosition, v => transform.LocalPosition = v, end, duration);

    /// <summary>Moves only the local y, leaving x and z to whatever else moves them meanwhile.</summary>
    public static TweenHandle LocalMoveY(this Transform transform, float end, float duration) =>
        Make(transform, () => transform.LocalPosition.y, y =>
        {
            var p = transform.LocalPosition;
            p.y = y;
            transform.LocalPosition = p;
        }, end, duration);

    public static TweenHandle ScaleTo(this Transform transform, Vector3 end, float duration) =>
        Make(transform, () => transform.LocalScale, v => transform.LocalScale = v, end, duration);

    /// <summary>Turns the world rotation to the given Euler angles (degrees) along the shorter arc; relative: turns by them.</summary>
    public static TweenHandle RotateTo(this Transform transform, Vector3 eulerAngles, float duration) =>
        Make(transform, () => transform.Rotation, q => transform.Rotation = q, Quaternion.FromEuler(eulerAngles), duration);

    /// <summary>Moves the local position from where it is through each point in turn; relative: the points are offsets
    /// from the start. resolution: samples per segment of a Catmull-Rom path.</summary>
    public static TweenHandle LocalPath(this Transform transform, Vector3[] points, float duration,
        PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D, int resolution = 10)
    {
        points ??= [];
        return Tweens.Add(new PathTween(transform, points, pathType, pathMode, resolution), duration, transform);
    }

    static TweenHandle Make<T>(Transform transform, Func<T> getter, Action<T> setter, T end, float duration) =>
        Tweens.Add(new ValueTween<T>(getter, setter, end, TweenOps.For<T>()!), duration, transform);
}
