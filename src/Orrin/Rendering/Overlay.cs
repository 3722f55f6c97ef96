namespace Orrin.Rendering;

/// <summary>The overlay GUI drawn over every camera; call from OnOverlay. Rects are top-left pixels.</summary>
public static class Overlay
{
    internal static RenderFrame? Target;

    public static void Label(Rect rect, string text, OverlayStyle? style = null) =>
        Target?.Commands.Add(new OverlayLabelCommand(rect, text, style ?? new OverlayStyle()));

    public static void Box(Rect rect, Color color) => Target?.Commands.Add(new OverlayBoxCommand(rect, color));
}
