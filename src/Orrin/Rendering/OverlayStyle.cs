/*
 * Describes overlay text; a null TextColor reads as white through ColorOrWhite.
 */
namespace Orrin.Rendering;

public sealed record OverlayStyle(int FontSize = 20, Color? TextColor = null, TextAlignment Alignment = TextAlignment.Left)
{
    public Color ColorOrWhite => TextColor ?? Color.White;
}
