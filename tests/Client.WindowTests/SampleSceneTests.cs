using Client.Samples.Scene;
using Orrin;
using Orrin.Rendering;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>The sample scene on the headless host in this process: what moves in it, frame by frame.</summary>
[Collection("Engine")]
public sealed class SampleSceneTests(ITestOutputHelper output)
{
    [Fact]
    public void The_sample_scene_sways_its_figure_drops_the_cube_onto_the_box_and_walks_the_agent_around_the_wall()
    {
        using var tmp = new TempDir();
        using var host = new HeadlessHost(new EngineSettings { Width = 320, Height = 568, PersistentPath = tmp.Path });
        var scene = new SceneObject("SampleSceneRoot").Add<SampleScene>();
        host.Step(2);
        var figure = scene.Figure!;
        var restTop = figure.Bounds;
        // A quarter of the clip: the spine leans fully to one side.
        host.Step(15);
        var leaning = figure.Bounds;
        output.WriteLine($"figure at rest {restTop}, leaning {leaning}");
        Assert.True(MathF.Abs(leaning.center.x - restTop.center.x) > 0.2f, $"the figure did not sway: {restTop} then {leaning}");
        Assert.True(figure.IsVisible);

        // The dropped cube falls from 6 m onto the 1 m box and rests on its top.
        host.Step(60);
        var dropped = scene.Dropped!.Transform.Position - SampleScene.Origin;
        output.WriteLine($"dropped cube at {dropped}");
        Assert.InRange(dropped.y, 1.2f, 1.4f);

        // The agent walks from one side of the wall to the other, around its end, never through it.
        var path = new List<Vector3>();
        for (var i = 0; i < 240; i++)
        {
            host.Step();
            path.Add(scene.Agent!.Transform.Position - SampleScene.Origin);
        }
        var crossing = path.Zip(path.Skip(1)).Where(p => p.First.x < 0 != p.Second.x < 0).ToArray();
        output.WriteLine($"agent from {path[0]} to {path[^1]}, crossings {string.Join(", ", crossing.Select(c => c.First))}");
        Assert.NotEmpty(crossing);
        // The wall stands at x = 0 from z = 0 to 6: each crossing passes beyond one of its ends.
        Assert.All(crossing, c => Assert.True(c.First.z < 0 || c.First.z > 6, $"crossed the wall at {c.First}"));

        var ps = scene.Fountain!;
        Assert.True(ps.ParticleCount > 10, $"{ps.ParticleCount} particles");
        var frame = host.RenderLog.Last!;
        Assert.Contains(frame.Commands, c => c is DrawBillboardsCommand d && d.Queue == 3000);
        // The cube field's far rows lie beyond the view: not every cube is drawn.
        var drawn = frame.Commands.OfType<DrawRendererCommand>().Count();
        output.WriteLine($"{drawn} renderers drawn of {SampleScene.CubeRows * SampleScene.CubeColumns + 7}");
        Assert.InRange(drawn, 100, SampleScene.CubeRows * SampleScene.CubeColumns);

        // B puts the blur on the camera: the camera's picture goes through its two passes.
        host.Input.Tap(Key.B);
        host.Step(2);
        Assert.True(scene.Blur!.Enabled);
        var blits = host.RenderLog.Last!.Commands.OfType<BlitCommand>().ToArray();
        Assert.Equal([1, 2], blits.Select(b => b.Pass));
    }
}
