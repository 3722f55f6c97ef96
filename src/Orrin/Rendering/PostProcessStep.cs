namespace Orrin.Rendering;

/// <summary>The image step a post-process volume adds: one blit through "Hidden/PostProcess" with the profile scaled by the weight.</summary>
internal sealed class PostProcessStep : IImageStep
{
    static Material? s_material;

    public PostProcessVolume? Volume;

    public void Process(RenderTexture src, RenderTexture? dst)
    {
        var p = Volume?.Profile;
        if (p is null) { Blitter.Blit(src, dst); return; }
        var w = Math.Clamp(Volume!.Weight, 0f, 1f);
        var m = s_material ??= new Material("Hidden/PostProcess") { Name = "PostProcess" };
        m.SetFloat("_Exposure", p.Exposure * w);
        m.SetFloat("_Saturation", 1f + (p.Saturation - 1f) * w);
        m.SetColor("_Tint", new Color(1 + (p.Tint.r - 1) * w, 1 + (p.Tint.g - 1) * w, 1 + (p.Tint.b - 1) * w, 1));
        m.SetFloat("_Vignette", p.Vignette * w);
        Blitter.Blit(src, dst, m);
    }

    internal static void Reset() => s_material = null;
}
