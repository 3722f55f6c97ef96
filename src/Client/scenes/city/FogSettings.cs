/*
 * Writes one set of fog settings into a renderer's property block and takes them out again.
 * ObjectFogController.Apply calls Write each time fog is pushed, and its OnDisable calls Without.
 * Both rely on the same names: a property that Write sets but PropertyNames lacks would stay on
 * the renderer after the fog is disabled.
 */
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.City;

/// <summary>The fifteen height-fog shader properties and how one set of fog settings writes them into a block.</summary>
public static class FogSettings
{
    public static readonly string[] PropertyNames =
    [
        "_Color", "_FogRelativeWorldOrLocal", "_FogColor", "_FogMin", "_FogMax", "_FogFalloff", "_STANDARD_FOG",
        "_OVERRIDE_FOG_COLOR", "_ANIMATION", "_FogWaveSpeedX", "_FogWaveSpeedZ", "_FogWaveAmplitudeX",
        "_FogWaveAmplitudeZ", "_FogWaveFreqX", "_FogWaveFreqZ",
    ];

    /// <summary>
    /// Static fields initialise in textual order, so PropertyNames has to stay declared above this
    /// set; below it, Select would get null and throw.
    /// </summary>
    static readonly HashSet<int> s_ids = PropertyNames.Select(Shader.IdOf).ToHashSet();

    public static void Write(PropertyBlock b, Color mainColor, FogSpace space, Color fogColor, float min, float max, float falloff,
        bool standard, bool overrideColor, bool animation, float speedX, float speedZ, float ampX, float ampZ, float freqX, float freqZ)
    {
        b.SetColor("_Color", mainColor);
        b.SetFloat("_FogRelativeWorldOrLocal", (int)space);
        b.SetColor("_FogColor", fogColor);
        b.SetFloat("_FogMin", min);
        b.SetFloat("_FogMax", max);
        b.SetFloat("_FogFalloff", falloff);
        b.SetFloat("_STANDARD_FOG", standard ? 1 : 0);
        b.SetFloat("_OVERRIDE_FOG_COLOR", overrideColor ? 1 : 0);
        b.SetFloat("_ANIMATION", animation ? 1 : 0);
        b.SetFloat("_FogWaveSpeedX", speedX);
        b.SetFloat("_FogWaveSpeedZ", speedZ);
        b.SetFloat("_FogWaveAmplitudeX", ampX);
        b.SetFloat("_FogWaveAmplitudeZ", ampZ);
        b.SetFloat("_FogWaveFreqX", freqX);
        b.SetFloat("_FogWaveFreqZ", freqZ);
    }

    /// <summary>The renderer's block without the fog's entries: other writers' overrides on the same renderer stay.</summary>
    public static PropertyBlock? Without(PropertyBlock? block)
    {
        // Null stays null, while a block that holds nothing but fog entries comes back as an empty
        // block, not null.
        if (block is null) return null;
        var kept = new PropertyBlock();
        foreach (var (id, v) in block.All) if (!s_ids.Contains(id)) kept.Set(id, v);
        return kept;
    }
}
