namespace Orrin.Rendering;

/// <summary>One pass of a shader: GLSL 330 sources and the fixed state it draws with.</summary>
public sealed class ShaderPass
{
    public string Name { get; init; } = "";
    public string VertexSource { get; init; } = "";
    public string FragmentSource { get; init; } = "";
    public BlendMode Blend { get; init; } = BlendMode.Off;
    public bool DepthWrite { get; init; } = true;
    public bool DepthTest { get; init; } = true;
    public CullMode Cull { get; init; } = CullMode.Back;
    /// <summary>Names defined for this pass alone, before the material's keywords.</summary>
    public IReadOnlyList<string> Defines { get; init; } = [];
}
