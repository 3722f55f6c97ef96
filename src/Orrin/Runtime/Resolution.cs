namespace Orrin;

/// <summary>A screen size in pixels with its refresh rate (0 when the host does not know it).</summary>
public struct Resolution
{
    public int width;
    public int height;
    public int refreshRate;

    public Resolution(int width, int height, int refreshRate = 0) { this.width = width; this.height = height; this.refreshRate = refreshRate; }

    public override readonly string ToString() => FormattableString.Invariant($"{width} x {height} @ {refreshRate}Hz");
}
