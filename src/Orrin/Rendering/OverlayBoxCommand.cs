namespace Orrin.Rendering;

/// <summary>A filled rectangle of the overlay GUI; the rect is in top-left pixels.</summary>
public sealed record OverlayBoxCommand(Rect Rect, Color Color) : RenderCommand;
