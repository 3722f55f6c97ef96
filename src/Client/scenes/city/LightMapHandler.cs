using System.Globalization;
using Client.Shell;
using Client.Shell.Dictionaries;
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.City;

/// <summary>
/// Switches the scene's baked lighting by key: light maps, the post-process profile, the ambient colour and the
/// light probes recomputed from the key's lights. Texture names are "light_N" / "dir_N"; a name that skips an index
/// grows the list to it. A key with lights but no ambient colour uses the current ambient colour, with a warning.
/// </summary>
[OrrinComponent("LightMapHandler")]
public sealed class LightMapHandler : Behaviour
{
    public DictionaryKStringVDictionaryKStringVTexture2D srcLightMapDatas = new();
    public DictionaryKStringVPostProcessProfile srcPostProcessVolume = new();
    public DictionaryKStringVColor srcEnvironmentColor = new();
    public DictionaryKStringVDictionaryKStringVLight srcBakeLightList = new();
    public PostProcessVolume? postProcessVolume;
    readonly Dictionary<string, LightmapData[]> _initLightmapDatas = new();

    protected override void OnStart() => Prepare();

    /// <summary>Builds the light-map entries of every key from its texture names.</summary>
    public void Prepare()
    {
        _initLightmapDatas.Clear();
        foreach (var (key, textures) in srcLightMapDatas) _initLightmapDatas[key] = Entries(textures);
    }

    public static LightmapData[] Entries(IEnumerable<KeyValuePair<string, Texture2D>> textures)
    {
        var list = new List<LightmapData>();
        foreach (var (name, tex) in textures)
        {
            var cut = name.IndexOf('_');
            if (cut < 0 || !int.TryParse(name.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            {
                LogManager.LogWarning("LightMapHandler: light-map name without an index: " + name);
                continue;
            }
            while (list.Count <= index) list.Add(new LightmapData());
            switch (name[..cut])
            {
                case "dir": list[index].DirectionMap = tex; break;
                case "light": list[index].ColorMap = tex; break;
            }
        }
        return list.ToArray();
    }

    public void ChangeLightMap(string key)
    {
        if (_initLightmapDatas.Count == 0 && srcLightMapDatas.Count > 0) Prepare();
        if (_initLightmapDatas.TryGetValue(key, out var maps)) Lighting.Lightmaps = maps;
        ChangePostProcess(key);
        if (srcEnvironmentColor.TryGetValue(key, out var ambient)) Lighting.Ambient = ambient;
        if (srcBakeLightList.TryGetValue(key, out var lights))
        {
            if (!srcEnvironmentColor.ContainsKey(key))
                LogManager.LogWarning("LightMapHandler: key " + key + " has lights but no ambient colour; the current one is used");
            CreatLightProbe(lights.Select(l => l.Value), Lighting.Ambient);
        }
    }

    public void ChangePostProcess(string key)
    {
        if (postProcessVolume is not null && postProcessVolume.IsAlive && srcPostProcessVolume.TryGetValue(key, out var profile))
            postProcessVolume.Profile = profile;
    }

    /// <summary>Recomputes every baked probe: the ambient colour plus each directional and point light.</summary>
    public static void CreatLightProbe(IEnumerable<Light> lights, Color ambient)
    {
        var probes = Lighting.Probes;
        var positions = probes.Positions;
        var sh = probes.Coefficients;
        var lightList = lights.Where(l => l is not null && l.IsAlive).ToArray();
        for (var i = 0; i < sh.Length; i++)
        {
            sh[i] ??= new ShOrder2();
            sh[i].Clear();
            sh[i].AddAmbient(ambient);
            var p = i < positions.Length ? positions[i] : Vector3.Zero;
            foreach (var light in lightList)
            {
                switch (light.Kind)
                {
                    case LightKind.Directional:
                        sh[i].AddDirectional(-light.Transform.Forward, light.Color, light.Intensity);
                        break;
                    case LightKind.Point:
                        var d = light.Transform.Position - p;
                        var dist = d.Magnitude;
                        sh[i].AddDirectional(d.Normalized, light.Color, PointIntensity(light.Intensity, dist, light.Range));
                        break;
                }
            }
        }
        probes.Coefficients = sh;
        Lighting.Probes = probes;
    }

    /// <summary>A point light's intensity at a distance: intensity / (1 + 25·d²/range²).</summary>
    public static float PointIntensity(float intensity, float distance, float range) =>
        range > 0 ? intensity / (1 + 25 * distance * distance / (range * range)) : 0;
}
