namespace Orrin.Rendering;

/// <summary>Clears a pixel rectangle of the target to a colour (and depth).</summary>
public sealed record ClearCommand(Rect PixelRect, Color Color, bool ColorToo) : RenderCommand;
