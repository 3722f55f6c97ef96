using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>
/// The fog overlay: a quad covering the world camera's orthographic view. The window can be resized, so the quad is
/// rebuilt whenever the camera's view size or aspect changes, not only once.
/// </summary>
[OrrinComponent("WorldMapFogController")]
public sealed class WorldMapFogController : Behaviour
{
    public Camera? worldCamera;
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    public Material? fogMaterial;
    public Mesh? screenMesh;

    float _builtHalfHeight = -1, _builtAspect = -1;
    static readonly int[] s_tri = [1, 2, 3, 2, 1, 0];

    protected override void OnCreate()
    {
        meshFilter = Get<MeshFilter>();
        meshRenderer = Get<MeshRenderer>();
    }

    protected override void OnLateFrame() => Rebuild();

    /// <summary>Builds the quad for the camera's view when that view differs from the one it was built for.</summary>
    public void Rebuild()
    {
        var cam = worldCamera;
        if (cam is null || !cam.IsAlive) return;
        float s = cam.OrthoHalfHeight, r = cam.Aspect;
        if (s == _builtHalfHeight && r == _builtAspect && screenMesh is not null) return;
        _builtHalfHeight = s; _builtAspect = r;
        screenMesh ??= new Mesh();
        screenMesh.Clear();
        screenMesh.Vertices = [new(-s * r, s, 0), new(-s * r, -s, 0), new(s * r, s, 0), new(s * r, -s, 0)];
        screenMesh.Uv = [new(0, 1), new(0, 0), new(1, 1), new(1, 0)];
        screenMesh.Triangles = s_tri;
        meshFilter ??= Get<MeshFilter>();
        if (meshFilter is not null) meshFilter.SharedMesh = screenMesh;
    }
}
