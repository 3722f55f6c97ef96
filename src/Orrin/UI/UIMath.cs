namespace Orrin.UI;

/// <summary>The toolkit's sums: widget bounds, the spring factor its panels follow with, and an index kept in range.</summary>
public static class UIMath
{
    /// <summary>Bounds of the widgets of root and below it, in relativeTo's space (world space without one).</summary>
    public static Bounds WidgetBounds(Transform? relativeTo, SceneObject root)
    {
        var (min, max) = UIWidget.CalculateBounds(root, relativeTo);
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>The share of the way a spring of this strength covers in deltaTime seconds: 1 − e^(−strength·dt).</summary>
    public static float SpringLerp(float strength, float deltaTime) => 1f - MathF.Exp(-strength * deltaTime);

    /// <summary>Moves from towards to by a spring of this strength over deltaTime seconds.</summary>
    public static Vector3 SpringLerp(Vector3 from, Vector3 to, float strength, float deltaTime) =>
        from + (to - from) * SpringLerp(strength, deltaTime);

    /// <summary>The index kept within 0..count−1 (0 for an empty list).</summary>
    public static int ClampIndex(int index, int count) => count <= 0 ? 0 : Math.Clamp(index, 0, count - 1);
}
