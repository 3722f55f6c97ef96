using Orrin;
using Orrin.Physics;
using Orrin.Rendering;

namespace Client.Render;

/// <summary>Keeps the mesh collider on its object shaped as a cone (a trigger volume).</summary>
[OrrinComponent("CreateCone")]
public sealed class CreateCone : Behaviour
{
    public Mesh? mesh;
    public int numVertices = 10;
    public float radiusScaleX = 1;
    public float radiusScaleY = 1;
    public float radiusTop = 0.2f;
    public float coneAngle = 120;
    public float length = 1;
    public MeshCollider? mc;
    // The settings the kept mesh was built from: rebuilding (and re-cooking the collider) only when they change.
    (int, float, float, float, float, float)? _built;

    protected override void OnStart() => mc = SceneObject.Get<MeshCollider>();

    protected override void OnFrame()
    {
        if (mc is null) return;
        var settings = (numVertices, radiusScaleX, radiusScaleY, radiusTop, coneAngle, length);
        if (_built == settings && mesh is not null) return;
        _built = settings;
        mesh = MeshUtils.CreatConeMesh(mesh, numVertices, radiusScaleX, radiusScaleY, radiusTop, coneAngle, length);
        mc.SharedMesh = mesh;
    }
}
