namespace Orrin.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, one material per triangle group.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    // Its mesh is the filter's: filters and their meshes tell the object when they change.
    internal override bool CullCacheable => true;

    Mesh? _drawn;

    internal override Mesh? DrawnMesh
    {
        get
        {
            // The filter, and the mesh it holds, tell the object when they change: what was found holds until then.
            if (DrawnMeshKnown) return _drawn;
            if (_filter is null || !_filter.IsAlive) _filter = SceneObject.Get<MeshFilter>();
            _drawn = _filter?.SharedMesh;
            DrawnMeshKnown = true;
            return _drawn;
        }
    }
}
