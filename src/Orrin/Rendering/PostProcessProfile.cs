using System.Text.Json;

namespace Orrin.Rendering;

/// <summary>A colour grade: exposure (stops), saturation (1 unchanged), tint and vignette strength.</summary>
public sealed class PostProcessProfile
{
    public float Exposure { get; set; }
    public float Saturation { get; set; } = 1f;
    public Color Tint { get; set; } = Color.White;
    public float Vignette { get; set; }

    /// <summary>Reads {exposure, saturation, tint [r,g,b,a], vignette}; missing members keep their neutral values; null for bad text.</summary>
    public static PostProcessProfile? FromJson(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            var p = new PostProcessProfile();
            if (r.TryGetProperty("exposure", out var e)) p.Exposure = e.GetSingle();
            if (r.TryGetProperty("saturation", out var s)) p.Saturation = s.GetSingle();
            if (r.TryGetProperty("tint", out var t)) p.Tint = ShaderFile.ToColor(ShaderFile.Numbers(t));
            if (r.TryGetProperty("vignette", out var v)) p.Vignette = v.GetSingle();
            return p;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            EngineLog.Error("PostProcessProfile: the asset could not be read: " + ex.Message);
            return null;
        }
    }
}
