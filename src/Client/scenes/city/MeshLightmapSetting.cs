using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.City;

/// <summary>Places its renderer in a baked light map, then removes itself.</summary>
[OrrinComponent("MeshLightmapSetting")]
public sealed class MeshLightmapSetting : Behaviour
{
    public int lightmapIndex;
    public Vector4 lightmapScaleOffset = new(1, 1, 0, 0);

    protected override void OnStart()
    {
        if (Get<Renderer>() is { } r)
        {
            r.LightmapIndex = lightmapIndex;
            r.LightmapScaleOffset = lightmapScaleOffset;
        }
        EngineObject.Destroy(this);
    }
}
