namespace Orrin.Rendering;

/// <summary>The renderer a culling box belongs to and the mesh (and its version) its bounds were read from; null while it draws nothing.</summary>
internal struct CullSource
{
    public Renderer Renderer;
    public Mesh? Mesh;
    public int Geometry;
}
