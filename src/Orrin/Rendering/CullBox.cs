namespace Orrin.Rendering;

/// <summary>
/// What the culling walk reads of one renderer, 32 bytes in one array in creation order: its world bounds, its
/// layer's bit (0 while it draws nothing) and whether it must be looked at again first.
/// </summary>
internal struct CullBox
{
    /// <summary>What the renderer draws may have changed: it is read again before the next test.</summary>
    public const int Stale = 1;
    /// <summary>Only its place changed: its bounds are computed again.</summary>
    public const int Moved = 2;
    /// <summary>Some component of its object has "OnBeforeDraw".</summary>
    public const int BeforeDraw = 4;

    public Bounds Bounds;
    public int LayerBit;
    public int Flags;
}
