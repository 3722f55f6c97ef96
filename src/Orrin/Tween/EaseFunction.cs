namespace Orrin.Tween;

/// <summary>A custom ease: the progress (0 at the start, 1 at the end) at time seconds into a loop of duration seconds.</summary>
public delegate float EaseFunction(float time, float duration, float overshootOrAmplitude, float period);
