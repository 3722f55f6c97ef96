namespace Orrin.Rendering;

/// <summary>A text of the overlay GUI; the rect is in top-left pixels.</summary>
public sealed record OverlayLabelCommand(Rect Rect, string Text, OverlayStyle Style) : RenderCommand;
