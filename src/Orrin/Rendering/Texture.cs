namespace Orrin.Rendering;

/// <summary>What a material's texture property can hold: a texture with pixels or a render texture.</summary>
public abstract class Texture : EngineObject
{
    protected Texture(string name) : base(name) { }

    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Clamp;
    /// <summary>Bumped by every change of content or size, so a backend re-uploads lazily by instance id and version.</summary>
    public int Version { get; protected set; } = 1;
}
