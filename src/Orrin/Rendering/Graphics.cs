namespace Orrin.Rendering;

/// <summary>Immediate graphics commands: copies between textures, recorded into the frame by the blitter.</summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (the screen when null).</summary>
    public static void Blit(Texture source, RenderTexture? destination) => Blitter.Blit(source, destination);

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> through a material (all passes when pass is -1).</summary>
    public static void Blit(Texture source, RenderTexture? destination, Material material, int pass = -1) =>
        Blitter.Blit(source, destination, material, pass);
}
