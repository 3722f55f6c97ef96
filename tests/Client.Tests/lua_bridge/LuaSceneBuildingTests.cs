using Orrin;
using Orrin.Physics;
using Orrin.Rendering;

namespace Client.Tests.LuaBridge;

/// <summary>A game script builds a scene object through the engine classes alone, as the sample scenes would.</summary>
[Collection("Engine")]
public sealed class LuaSceneBuildingTests : IDisposable
{
    readonly LuaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_script_builds_a_coloured_cube_that_a_tween_moves_and_then_falls()
    {
        var go = Assert.IsType<SceneObject>(_env.Run("""
            local go = Orrin.SceneObject("cube")
            go:Add(Orrin.MeshFilter).SharedMesh = Orrin.Mesh.CreateCube()
            local renderer = go:Add(Orrin.MeshRenderer)
            local mat = Orrin.Material("MobileDiffuse")
            mat.Color = Orrin.Color(1, 0.5, 0, 1)
            renderer.SharedMaterial = mat
            go:Add(Orrin.BoxCollider)
            local body = go:Add(Orrin.RigidBody)
            body.Kinematic = true
            go.Transform.Position = Orrin.Vector3(0, 5, 0)
            Orrin.TransformTweens.MoveTo(go.Transform, Orrin.Vector3(3, 5, 0), 0.5):OnComplete(function() body.Kinematic = false end)
            return go
            """));
        var renderer = go.Get<MeshRenderer>()!;
        Assert.Equal(new Color(1, 0.5f, 0, 1), renderer.SharedMaterial!.Color);
        Assert.Equal(24, go.Get<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.NotNull(go.Get<BoxCollider>());

        // The tween carries it sideways while the body is held; then the body is let go and falls.
        _env.Host.RunUntil(() => go.Transform.Position.x >= 3f, 60);
        Assert.Equal(3f, go.Transform.Position.x, 3);
        Assert.Equal(5f, go.Transform.Position.y, 3);
        _env.Host.RunUntil(() => false, 30);
        Assert.True(go.Transform.Position.y < 4f, "the cube did not fall: y = " + go.Transform.Position.y);
        Assert.Equal(3f, go.Transform.Position.x, 2);
        Assert.True(go.Get<RigidBody>()!.Velocity.y < 0);
    }
}
