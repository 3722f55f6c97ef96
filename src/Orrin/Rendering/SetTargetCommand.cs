namespace Orrin.Rendering;

/// <summary>Later commands draw into this render texture (null: the screen), within the pixel rect.</summary>
public sealed record SetTargetCommand(RenderTexture? Target, Rect PixelRect) : RenderCommand;
