/*
 * Places three quads at fixed distances and a one-particle system before, between or behind them,
 * then reads the commands of the last recorded frame. The commands are first reduced to names to
 * check their order, then the billboard command is compared with a renderer's command from the
 * same frame.
 */
using Orrin.Particles;
using Orrin.Rendering;
using Orrin.Tests.Rendering;

namespace Orrin.Tests.Particles;

/// <summary>Particles are drawn in the camera's scene pass, depth tested, among the transparent renderers by distance.</summary>
[Collection("Engine")]
public sealed class ParticleScenePassTests : SceneFixture
{
    /// <summary>
    /// The opaque quad at 30 leads in each row because its queue, 2000, comes before 3000. Within
    /// queue 3000 the farther one is drawn first: against quads at 20 and 5, particles at 25
    /// precede both, at 10 fall between and at 3 come last.
    /// </summary>
    public static TheoryData<float, string[]> Distances => new()
    {
        { 25f, ["opaque", "fx", "t far", "t near"] },
        { 10f, ["opaque", "t far", "fx", "t near"] },
        { 3f, ["opaque", "t far", "t near", "fx"] },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void Particles_draw_in_the_scene_pass_depth_tested_and_sorted_among_transparent_renderers(float z, string[] order)
    {
        Quad("opaque", new Vector3(0, 0, 30), queue: 2000);
        Quad("t far", new Vector3(0, 0, 20), queue: 3000);
        Quad("t near", new Vector3(0, 0, 5), queue: 3000);
        var ps = new SceneObject("fx").Add<ParticleSystem>();
        ps.Transform.Position = new Vector3(0, 0, z);
        ps.Shape.Enabled = false;
        ps.Main.StartSpeed = 0;
        ps.Main.StartSize = 1;
        ps.Emission.RateOverTime = 0;
        ps.Emission.Bursts.Add(new ParticleBurst(0, 1));
        Host.Step();
        Host.Step();
        Assert.Equal(1, ps.ParticleCount);

        var commands = Host.RenderLog.Last!.Commands;
        // Commands of other kinds become null and OfType drops them. A DrawMeshCommand keeps a
        // name, so one turning up in the frame fails the comparison.
        var drawn = commands.Select(c => c switch
        {
            ClearCommand => "clear",
            DrawRendererCommand d => d.Renderer.Name,
            DrawBillboardsCommand => "fx",
            DrawMeshCommand => "screen mesh",
            _ => null,
        }).OfType<string>().ToArray();
        Assert.Equal(["clear", .. order], drawn);

        var b = commands.OfType<DrawBillboardsCommand>().Single();
        var r = commands.OfType<DrawRendererCommand>().First();
        // The same pass as the renderers': the camera's matrices and viewport, in world space.
        Assert.Same(r.Camera, b.Camera);
        Assert.Equal(Cam.WorldToCamera, b.Camera.View);
        Assert.Equal(r.Viewport, b.Viewport);
        Assert.True(b.DepthTest);
        Assert.False(b.DepthWrite);
        Assert.Equal(3000, b.Queue);
        Near(z, b.Depth);
        // The midpoint of two opposite corners is the particle's centre; it equals the system's
        // position, so the vertices are already in world space.
        Near(new Vector3(0, 0, z), (b.Positions[0] + b.Positions[1]) * 0.5f);
    }
}
