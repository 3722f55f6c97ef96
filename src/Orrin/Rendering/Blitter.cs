namespace Orrin.Rendering;

/// <summary>Copies between textures, through a material when given. A null destination is the camera's target.</summary>
public static class Blitter
{
    public static void Blit(Texture src, RenderTexture? dst) => Record(src, dst, null, -1);

    /// <summary>Binds src as "_MainTex" and runs the material's pass (−1: every pass in order).</summary>
    public static void Blit(Texture src, RenderTexture? dst, Material material, int pass = -1) => Record(src, dst, material, pass);

    static void Record(Texture? src, RenderTexture? dst, Material? material, int pass)
    {
        if (src is null || !src.IsAlive) { EngineLog.Warning("Blitter.Blit: no source texture."); return; }
        if (dst is null && Camera.Current is { } cam) dst = cam.CurrentBlitTarget;
        if (dst is not null) dst.Create();
        RenderList.Emit(new BlitCommand(src, dst, material, pass));
    }
}
