/*
 * Steps the RenderSample scene on a HeadlessHost at 30 frames per second and reads the crowd, the
 * baked unit and the fountain. The constructor builds the host and adds a Pump, which makes the
 * static update calls once per frame; these have to be made from somewhere in the scene for the
 * crowd to advance. Each test then creates the sample itself and measures time in steps of 1/30 s.
 */
using Client.Render;
using Client.Samples.RenderTech;
using Orrin.Rendering;

namespace Client.Tests.Render;

/// <summary>The rendering sample on the headless host, with the baked soldier of the built content.</summary>
[Collection("Engine")]
public sealed class RenderSampleTests : IDisposable
{
    readonly TempDir _tmp = new("render-sample");
    readonly HeadlessHost _host;

    sealed class Pump : Behaviour
    {
        protected override void OnFrame()
        {
            ThreadMonoBehavior.StaticUpdate();
            PelloxPlayerMono.StaticUpdate();
        }
    }

    public RenderSampleTests()
    {
        _host = new HeadlessHost(new EngineSettings
        {
            Width = 480, Height = 800, PersistentPath = _tmp.Path,
            BuiltinPath = Path.Combine(BuiltContent.Output, "builtin"),
        });
        ThreadMonoBehavior.InlineMode = true;
        new SceneObject("Pump").Add<Pump>();
    }

    public void Dispose()
    {
        // The host goes first, because its persistent path lies in the folder that _tmp owns.
        _host.Dispose();
        _tmp.Dispose();
    }

    [Fact]
    public void The_crowd_animates_swaps_lods_freezes_off_screen_and_the_baked_unit_reports_its_events()
    {
        var sample = new SceneObject("RenderSampleRoot").Add<RenderSample>();
        Assert.Equal(RenderSample.CrowdColumns * RenderSample.CrowdRows, sample.Crowd.Count);
        Assert.All(sample.Crowd, m => Assert.Single(m.Player!.Joints!));
        for (var i = 0; i < 5; i++) _host.Step(1 / 30f);
        var players = sample.Crowd.Select(m => m.Player!).ToArray();
        var visible = players.Where(p => p.Visible).ToArray();
        var hidden = players.Where(p => !p.Visible).ToArray();
        // At least 60 players on screen and at least 20 off it, so that the checks on drawn and on
        // frozen players both have enough to look at.
        Assert.InRange(visible.Length, 60, players.Length - 20);
        Assert.NotEmpty(hidden);
        var res = players[0].Res;
        var meshes = visible.Select(p => p.mf.SharedMesh).Distinct().ToArray();
        Assert.Contains(res.mesh, meshes);
        Assert.Contains(res.anim!.lodMeshes[0], meshes);

        // On screen the block follows the frames; off screen it stays as it was.
        var frameId = Shader.IdOf(PelloxPlayerResources.FrameIndexName);
        var shown = visible[0].mr.PropertyBlock!.GetVector(frameId);
        var frozen = hidden.Select(p => p.mr.PropertyBlock?.GetVector(frameId)).ToArray();
        for (var i = 0; i < 10; i++) _host.Step(1 / 30f);
        Assert.NotEqual(shown, visible[0].mr.PropertyBlock!.GetVector(frameId));
        // Hidden blocks must not change, and one that was never written stays null. The clocks run
        // on regardless: 15 steps make 0.5 s, above the 0.2 s asked for below.
        Assert.Equal(frozen, hidden.Select(p => p.mr.PropertyBlock?.GetVector(frameId)));
        Assert.True(hidden.All(p => p.Time > 0.2f), "culled units keep their clocks");

        // The baked unit swings into its attack and reports the impact and the end.
        for (var i = 0; i < 190; i++) _host.Step(1 / 30f);
        // With the 15 steps before, the sample has now run for about 6.8 s. The strings are the
        // ids baked into the attack clip, "2" at the impact and "1" at its last frame.
        Assert.Contains("2", sample.BakedEvents);
        Assert.Contains("1", sample.BakedEvents);
        // Past six seconds the wall has burst into its tiles.
        Assert.NotNull(sample.SceneObject.Transform.Find("Wall_Explosion"));
    }

    [Fact]
    public void At_time_scale_0_the_unscaled_fountain_runs_on_while_the_crowd_holds_still()
    {
        var sample = new SceneObject("RenderSampleRoot").Add<RenderSample>();
        for (var i = 0; i < 10; i++) _host.Step(1 / 30f);
        Time.Scale = 0;
        var times = sample.Crowd.Select(m => m.Player!.Time).ToArray();
        var before = sample.Fountain!.Particles.Select(p => p.Position).ToArray();
        for (var i = 0; i < 5; i++) _host.Step(1 / 30f);
        // Exact equality works here, since at scale 0 nothing is added to the clocks.
        Assert.Equal(times, sample.Crowd.Select(m => m.Player!.Time));
        Assert.True(sample.Fountain.ParticleCount > 0);
        Assert.NotEqual(before, sample.Fountain.Particles.Select(p => p.Position).ToArray());
    }
}
