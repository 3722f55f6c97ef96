namespace Orrin.Rendering;

/// <summary>A rectangle of a texture (pixels from the bottom left) with a pivot (0..1) and a size in world units.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) : base(texture.Name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The sprite's box in its own space: the rect ÷ pixels per unit, placed around the pivot.</summary>
    public Bounds Bounds
    {
        get
        {
            var size = new Vector3(Rect.width / PixelsPerUnit, Rect.height / PixelsPerUnit, 0);
            return new Bounds(new Vector3((0.5f - Pivot.x) * size.x, (0.5f - Pivot.y) * size.y, 0), size);
        }
    }
}
