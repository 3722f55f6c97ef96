using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>The private material copies of the UI quads: one per quad, the old copy destroyed when a new one is made.</summary>
static class PrivateMaterial
{
    /// <summary>Destroys the held copy and holds a new copy of source (same shader, properties and name); none without a source.</summary>
    public static Material? Replace(ref Material? held, Material? source)
    {
        if (held is not null) EngineObject.Destroy(held);
        held = null;
        if (source is null || !source.IsAlive) return null;
        var copy = new Material(source.Shader);
        copy.CopyPropertiesFrom(source);
        copy.Name = source.Name;
        held = copy;
        return copy;
    }
}
