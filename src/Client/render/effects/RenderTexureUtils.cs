using Orrin;
using Orrin.Rendering;

namespace Client.Render;

/// <summary>A blur of render textures through a three-pass shader, and a colour blend of arrays.</summary>
public static class RenderTexureUtils
{
    public const string ShaderName = "Custom/RapidBlurEffect";
    const int DownSamplePass = 0;
    const int FirstDirectionPass = 1;
    const int SecondDirectionPass = 2;

    public static Shader? CurShader { get; set; }
    static Material? CurMaterial;
    public static int DownSampleNum { get; set; }
    public static float BlurSpreadSize { get; set; }
    public static int BlurIterations { get; set; } = 6;

    /// <summary>The blur material, made on first use from <see cref="CurShader"/>.</summary>
    public static Material? material
    {
        get
        {
            CurShader ??= Shader.Find(ShaderName);
            if (CurMaterial is null && CurShader is not null) CurMaterial = new Material(CurShader) { Name = "RapidBlur" };
            return CurMaterial;
        }
    }

    internal static void ResetStatics()
    {
        CurShader = null;
        CurMaterial = null;
        DownSampleNum = 0;
        BlurSpreadSize = 0;
        BlurIterations = 6;
    }

    /// <summary>A borrowed render texture holding the blurred image; the caller returns it. The size never drops below
    /// one pixel however small the source.</summary>
    public static RenderTexture BlurRenderTexure(RenderTexture sourceTexture)
    {
        var m = material;
        var scale = 1f / (1 << Math.Clamp(DownSampleNum, 0, 30));
        m?.SetFloat("_DownSampleValue", BlurSpreadSize * scale);
        sourceTexture.Filter = FilterMode.Bilinear;
        var w = Math.Max(1, sourceTexture.Width >> DownSampleNum);
        var h = Math.Max(1, sourceTexture.Height >> DownSampleNum);
        var format = sourceTexture.Format;
        var dest = RenderTexture.Borrow(w, h, 0, format);
        dest.Filter = FilterMode.Bilinear;
        Draw(sourceTexture, dest, m, DownSamplePass);
        for (var i = 0; i < BlurIterations; i++)
        {
            m?.SetFloat("_DownSampleValue", BlurSpreadSize * scale + i);
            var tmp = RenderTexture.Borrow(w, h, 0, format);
            Draw(dest, tmp, m, FirstDirectionPass);
            RenderTexture.Return(dest);
            dest = RenderTexture.Borrow(w, h, 0, format);
            Draw(tmp, dest, m, SecondDirectionPass);
            RenderTexture.Return(tmp);
        }
        return dest;
    }

    static void Draw(Texture src, RenderTexture dst, Material? m, int pass)
    {
        if (m is null) Blitter.Blit(src, dst);
        else Blitter.Blit(src, dst, m, pass);
    }

    /// <summary>Blends target colours over the source in place: a partly transparent target mixes by its alpha, an opaque
    /// one replaces the source, a transparent (or out-of-range alpha) one leaves it. Covers the shorter of the two.</summary>
    public static Color[] DoColor(Color[] source, Color[] target)
    {
        var n = Math.Min(source.Length, target.Length);
        for (var i = 0; i < n; i++)
        {
            var t = target[i];
            var s = source[i];
            if (t.a > 0 && t.a < 1)
                source[i] = new Color(s.r * (1 - t.a) + t.r * t.a, s.g * (1 - t.a) + t.g * t.a, s.b * (1 - t.a) + t.b * t.a, s.a);
            else if (t.a == 1) source[i] = t;
        }
        return source;
    }
}
