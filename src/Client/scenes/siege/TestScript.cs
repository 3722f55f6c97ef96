using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.Siege;

/// <summary>
/// A developer check of texture tiling: at start the object's mesh becomes a one-unit quad to the right of its
/// origin whose texture coordinates run to 2, so that a repeating texture shows four times.
/// </summary>
[OrrinComponent("TestScript")]
public sealed class TestScript : Behaviour
{
    protected override void OnStart()
    {
        var filter = SceneObject.Get<MeshFilter>() ?? SceneObject.Add<MeshFilter>();
        var quad = new Mesh { Name = "TestQuad" };
        quad.Vertices = [new(0, 0.5f, 0), new(0, -0.5f, 0), new(1, 0.5f, 0), new(1, -0.5f, 0)];
        quad.Uv = [new(0, 2), new(0, 0), new(2, 2), new(2, 0)];
        quad.Triangles = [1, 2, 3, 2, 1, 0];
        filter.SharedMesh = quad;
    }
}
