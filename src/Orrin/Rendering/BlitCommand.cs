namespace Orrin.Rendering;

/// <summary>
/// Copies src into dst (null: the screen), through the material's pass (−1: every pass) when one is given, src bound as
/// "_MainTex". The current target afterwards is what it was before.
/// </summary>
public sealed record BlitCommand(Texture Source, RenderTexture? Destination, Material? Material, int Pass) : RenderCommand;
