/*
 * Runs one theory over five ways a mesh filter can change between two frames. A case draws a quad
 * once, applies its change, steps the host again and compares the logged mesh with the one the
 * filter should now give. The first draw is checked so that the renderer has already used the old
 * mesh when the change comes.
 */
using Orrin.Rendering;

namespace Orrin.Tests.Rendering;

/// <summary>A mesh renderer drawn frame after frame while its object's mesh filter and mesh change in each way they can.</summary>
[Collection("Engine")]
public sealed class DrawnMeshTests : SceneFixture
{
    public static TheoryData<string> Changes => new()
    {
        "mesh replaced", "mesh taken as the filter's own copy", "filter destroyed, another added", "filter removed", "mesh cleared",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_next_frame_draws_the_mesh_the_filter_holds_after_the_change(string change)
    {
        var r = Quad("q", new Vector3(0, 0, 10));
        var filter = r.SceneObject.Get<MeshFilter>()!;
        Host.Step();
        Assert.Same(filter.SharedMesh, Draws.Single().Mesh);

        Mesh? expected;
        switch (change)
        {
            case "mesh replaced": filter.SharedMesh = expected = Mesh.CreateCube(); break;
            case "mesh taken as the filter's own copy": expected = filter.Mesh; break;
            case "filter destroyed, another added":
                EngineObject.Destroy(filter);
                // A frame passes with the old filter destroyed, so the new one arrives at a
                // renderer that has none.
                Host.Step();
                r.SceneObject.Add<MeshFilter>().SharedMesh = expected = Mesh.CreateCube();
                break;
            case "filter removed": EngineObject.Destroy(filter); expected = null; break;
            default: filter.SharedMesh = expected = null; break;
        }
        Host.Step();

        // SingleOrDefault gives null when nothing is drawn, as the removed and cleared cases
        // expect; two draws would throw.
        Assert.Same(expected, Draws.SingleOrDefault()?.Mesh);
    }
}
