using Orrin.Rendering;

namespace Orrin.Tween;

/// <summary>Tweens of a material's values. The material is the tween's target: destroying it kills the tween silently.</summary>
public static class MaterialTweens
{
    /// <summary>Fades the material's main colour ("_Color") to end.</summary>
    public static TweenHandle ColorTo(this Material material, Color end, float duration) =>
        Tweens.Add(new ValueTween<Color>(() => material.Color, c => material.Color = c, end, TweenOps.For<Color>()!), duration, material);
}
