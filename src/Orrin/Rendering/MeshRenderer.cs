namespace Orrin.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, one material per triangle group.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    // Its mesh is the filter's: filters and their meshes tell the object when they change.
    internal override bool CullCacheable => true;

    internal override Mesh? DrawnMesh
    {
        get
        {
            if (_filter is null || !_filter.IsAlive) _filter = SceneObject.Get<MeshFilter>();
            return _filter?.SharedMesh;
        }
    }
}
