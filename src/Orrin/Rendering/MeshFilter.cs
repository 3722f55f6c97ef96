namespace Orrin.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? _mesh;
    bool _own;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; _own = false; OwnerOrNull?.RenderStateChanged(); }
    }

    /// <summary>The filter's own copy of its mesh, made on first read.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_own || _mesh is null) return _mesh;
            var src = _mesh;
            var copy = new Mesh { Name = src.Name + " (Instance)" };
            MeshCopy.Into(src, copy);
            _mesh = copy;
            _own = true;
            OwnerOrNull?.RenderStateChanged();
            return _mesh;
        }
        set => SharedMesh = value;
    }
}
