namespace Orrin.Tween;

/// <summary>
/// An authored tween of its own object: what it moves, to which end value, how long, how; it plays when it starts
/// if AutoPlay is set. When the tween completes, onComplete is called by name.
/// </summary>
[OrrinComponent("TweenAnimation")]
public sealed class TweenAnimation : TweenAnimationBase
{
    bool _hasOrigin;
    Vector3 _originVector;
    Quaternion _originRotation;

    public TweenAnimationType AnimationType { get; set; }
    public Vector3 EndValue { get; set; }
    public bool IsRelative { get; set; }

    /// <summary>A new end value; fromCurrent: the tween restarts from where the object is now, else from its first start.</summary>
    public void ChangeEndValue(Vector3 value, bool fromCurrent)
    {
        EndValue = value;
        Remake(fromCurrent);
    }

    protected override TweenHandle MakeTween(bool fromCurrent)
    {
        var t = Transform;
        if (fromCurrent || !_hasOrigin)
        {
            _originVector = AnimationType switch
            {
                TweenAnimationType.Move => t.Position,
                TweenAnimationType.LocalMove => t.LocalPosition,
                TweenAnimationType.Scale => t.LocalScale,
                _ => Vector3.Zero,
            };
            _originRotation = t.Rotation;
            _hasOrigin = true;
        }
        var origin = _originVector;
        var originRotation = _originRotation;
        TweenValue value = AnimationType switch
        {
            TweenAnimationType.Move => Value(() => origin, v => t.Position = v, EndValue),
            TweenAnimationType.LocalMove => Value(() => origin, v => t.LocalPosition = v, EndValue),
            TweenAnimationType.Scale => Value(() => origin, v => t.LocalScale = v, EndValue),
            _ => Value(() => originRotation, q => t.Rotation = q, Quaternion.FromEuler(EndValue)),
        };
        return Tweens.Add(value, Duration, t).SetRelative(IsRelative);
    }

    static ValueTween<T> Value<T>(Func<T> start, Action<T> setter, T end) => new(start, setter, end, TweenOps.For<T>()!);
}
