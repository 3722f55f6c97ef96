namespace Orrin.Tween;

/// <summary>A value read by a getter and written by a setter, moved from its value at the start to an end value.</summary>
internal sealed class ValueTween<T> : TweenValue
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    readonly TweenOps<T> _ops;
    readonly T _endSetting;
    T _start = default!;
    T _end = default!;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, TweenOps<T> ops)
    {
        _getter = getter;
        _setter = setter;
        _endSetting = end;
        _ops = ops;
    }

    internal override void Capture(bool relative)
    {
        _start = _getter();
        _end = relative ? _ops.Add(_start, _endSetting) : _endSetting;
    }

    internal override void Apply(float e, int loopIndex, int increments, bool backward) =>
        _setter(_ops.Lerp(_start, _end, increments + e));

    internal override float Distance => _ops.Distance(_start, _end);
}
