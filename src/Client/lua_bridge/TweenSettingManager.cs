using Orrin;
using Orrin.Tween;

namespace Client.LuaBridge;

/// <summary>
/// The tweens' chained settings as plain methods of one object, for scripts: each takes the tween first, forwards
/// to its setting and returns the tween so that the script can chain on it. Each callback setting sets the callback
/// it names; the path maker hands back the tween it made.
/// </summary>
public sealed class TweenSettingManager
{
    public static readonly TweenSettingManager instance = new();

    public TweenSettingManager() { }

    public TweenHandle? OnComplete(TweenHandle? t, Action? action) => t?.OnComplete(action);
    public TweenHandle? OnKill(TweenHandle? t, Action? action) => t?.OnKill(action);
    public TweenHandle? OnPause(TweenHandle? t, Action? action) => t?.OnPause(action);
    public TweenHandle? OnPlay(TweenHandle? t, Action? action) => t?.OnPlay(action);
    public TweenHandle? OnRewind(TweenHandle? t, Action? action) => t?.OnRewind(action);
    public TweenHandle? OnStart(TweenHandle? t, Action? action) => t?.OnStart(action);
    public TweenHandle? OnStepComplete(TweenHandle? t, Action? action) => t?.OnStepComplete(action);
    public TweenHandle? OnUpdate(TweenHandle? t, Action? action) => t?.OnUpdate(action);

    /// <summary>The callback runs at each waypoint a path tween reaches; scripts take no waypoint index.</summary>
    public TweenHandle? OnWaypointChange(TweenHandle? t, Action? action) =>
        t?.OnWaypointChange(action is null ? null : _ => action());

    public TweenHandle? SetAs(TweenHandle? t, TweenParams? settings) => t?.SetAs(settings);
    public TweenHandle? SetAs(TweenHandle? t, TweenHandle? other) => t?.SetAs(other);
    public TweenHandle? SetAutoKill(TweenHandle? t) => t?.SetAutoKill();
    public TweenHandle? SetAutoKill(TweenHandle? t, bool autoKillOnCompletion) => t?.SetAutoKill(autoKillOnCompletion);
    public TweenHandle? SetDelay(TweenHandle? t, float delay) => t?.SetDelay(delay);
    public TweenHandle? SetEase(TweenHandle? t, Ease ease) => t?.SetEase(ease);
    public TweenHandle? SetEase(TweenHandle? t, EaseFunction? customEase) => t?.SetEase(customEase);
    public TweenHandle? SetEase(TweenHandle? t, AnimationCurve? animCurve) => t?.SetEase(animCurve);
    public TweenHandle? SetEase(TweenHandle? t, Ease ease, float overshoot) => t?.SetEase(ease, overshoot);
    public TweenHandle? SetEase(TweenHandle? t, Ease ease, float amplitude, float period) => t?.SetEase(ease, amplitude, period);
    public TweenHandle? SetId(TweenHandle? t, object? id) => t?.SetId(id);
    public TweenHandle? SetLoops(TweenHandle? t, int loops) => t?.SetLoops(loops);
    public TweenHandle? SetLoop(TweenHandle? t, int loops, LoopType loopType) => t?.SetLoops(loops, loopType);
    public TweenHandle? SetRecyclable(TweenHandle? t) => t?.SetRecyclable();
    public TweenHandle? SetRecyclable(TweenHandle? t, bool recyclable) => t?.SetRecyclable(recyclable);
    public TweenHandle? SetRelative(TweenHandle? t) => t?.SetRelative();
    public TweenHandle? SetRelative(TweenHandle? t, bool isRelative) => t?.SetRelative(isRelative);
    public TweenHandle? SetSpeedBased(TweenHandle? t) => t?.SetSpeedBased();
    public TweenHandle? SetSpeedBased(TweenHandle? t, bool isSpeedBased) => t?.SetSpeedBased(isSpeedBased);
    public TweenHandle? SetTarget(TweenHandle? t, object? target) => t?.SetTarget(target);
    public TweenHandle? SetUpdate(TweenHandle? t, bool isIndependentUpdate) => t?.SetUpdate(isIndependentUpdate);
    public TweenHandle? SetUpdate(TweenHandle? t, UpdateType updateType) => t?.SetUpdate(updateType);
    public TweenHandle? SetUpdate(TweenHandle? t, UpdateType updateType, bool isIndependentUpdate) => t?.SetUpdate(updateType, isIndependentUpdate);

    /// <summary>Moves the transform's local position along the points over duration seconds; returns the new tween.</summary>
    public TweenHandle DOLocalPath(Transform target, Vector3[] path, float duration, PathType pathType = PathType.Linear,
        PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        target.LocalPath(path, duration, pathType, pathMode, resolution);
}
