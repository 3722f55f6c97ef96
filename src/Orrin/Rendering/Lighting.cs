namespace Orrin.Rendering;

/// <summary>The scene's lighting: the ambient colour, light maps and light probes.</summary>
public static class Lighting
{
    static LightmapData[] s_lightmaps = [];

    public static Color Ambient { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>A copy of the list; setting stores a copy. A renderer's LightmapIndex picks one.</summary>
    public static LightmapData[] Lightmaps { get => (LightmapData[])s_lightmaps.Clone(); set => s_lightmaps = (LightmapData[])(value ?? []).Clone(); }

    public static LightProbes Probes { get; set; } = new();

    internal static LightmapData? LightmapAt(int index) => index >= 0 && index < s_lightmaps.Length ? s_lightmaps[index] : null;

    internal static void Reset()
    {
        s_lightmaps = [];
        Ambient = new Color(0.2f, 0.2f, 0.2f, 1f);
        Probes = new LightProbes();
    }
}
