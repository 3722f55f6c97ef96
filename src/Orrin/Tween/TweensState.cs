namespace Orrin.Tween;

/// <summary>The tweens one engine steps, in the order they were made; the engine's reset replaces it as a whole.</summary>
internal sealed class TweensState
{
    internal readonly List<TweenHandle> Tweens = new();
}
