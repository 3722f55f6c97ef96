using Orrin;
using Orrin.Rendering;

namespace Client.Samples.Scene;

/// <summary>The sample camera's image step: a two-pass blur through "Custom/RapidBlurEffect" (horizontal, then vertical).</summary>
public sealed class SampleBlur : Behaviour, IImageStep
{
    public const string ShaderName = "Custom/RapidBlurEffect";
    const int HorizontalPass = 1;
    const int VerticalPass = 2;

    Material? _material;

    /// <summary>Texels between the samples of the blur.</summary>
    public float BlurSize { get; set; } = 2.5f;

    public void Process(RenderTexture src, RenderTexture? dst)
    {
        var m = _material ??= new Material(ShaderName) { Name = "SampleBlur" };
        m.SetFloat("_BlurSize", BlurSize);
        var between = RenderTexture.Borrow(src.Width, src.Height);
        Blitter.Blit(src, between, m, HorizontalPass);
        Blitter.Blit(between, dst, m, VerticalPass);
        RenderTexture.Return(between);
    }
}
