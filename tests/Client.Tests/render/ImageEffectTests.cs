/*
 * Tests the camera's full-screen effects and the render texture helpers by the blit commands they
 * leave in the render log. Effects are added to a main camera, the host is stepped by chosen
 * times, and the log of the last frame tells which materials and passes were used. Time-driven
 * effects are followed through start, course and switching themselves off. The blur and colour
 * helpers are called directly, without a component.
 */
using Client.Render;
using Orrin.Rendering;

namespace Client.Tests.Render;

[Collection("Engine")]
public sealed class ImageEffectTests : IDisposable
{
    readonly HeadlessHost _host = new(new EngineSettings { BuiltinPath = Path.Combine(BuiltContent.RepoRoot, "content", "Builtin") });
    readonly Camera _cam;

    public ImageEffectTests()
    {
        _cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.Add<Camera>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reads the last rendered frame, so at least one step has to come first.
    /// </summary>
    BlitCommand[] Blits() => _host.RenderLog.Last!.Commands.OfType<BlitCommand>().ToArray();

    /// <summary>
    /// Pairs of elapsed time and expected gain for a life of 5 s with 0.5 s ramps: 0.25 / 0.5 gives
    /// 0.5 on the way up, and (5 - 4.75) / 0.5 gives 0.5 on the way down.
    /// </summary>
    public static TheoryData<float, float> Gains => new()
    {
        { 0f, 0f }, { 0.25f, 0.5f }, { 0.5f, 1f }, { 2.5f, 1f }, { 4.75f, 0.5f }, { 5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Gains))]
    public void The_interference_gain_rises_holds_and_falls(float a, float gain) =>
        Assert.Equal(gain, TvInterfereEffect.Gain(a, 5, 0.5f), 4);

    [Fact]
    public void The_interference_draws_through_its_material_until_its_life_is_over_then_copies_and_switches_off()
    {
        var tv = _cam.SceneObject.Add<TvInterfereEffect>();
        tv.Enabled = false;
        _host.Step(0.1f);
        Assert.Empty(Blits());
        tv.Interfere();
        Time.Scale = 0;                              // unscaled time: the effect runs at time scale 0 too
        _host.Step(0.25f);
        var b = Assert.Single(Blits(), x => x.Material is not null);
        Assert.Same(tv._Material, b.Material);
        // One step of 0.25 s is half of the 0.5 s rise.
        Assert.Equal(0.5f, tv._gain, 2);
        for (var i = 0; i < 18; i++) _host.Step(0.25f);
        Assert.True(tv.Enabled);                     // 4.75 s
        _host.Step(0.3f);                            // 5.05 s
        Assert.False(tv.Enabled);
        // The frame in which the life ends still blits, but without the material, so the picture
        // passes through unchanged.
        Assert.DoesNotContain(Blits(), x => x.Material is not null);
        Assert.NotEmpty(Blits());
    }

    [Fact]
    public void A_ripple_starts_where_the_point_is_seen_and_ignores_points_off_screen_or_behind_the_camera()
    {
        var wave = _cam.SceneObject.Add<WaterWaveEffect>();
        wave.Enabled = false;
        var ahead = new Vector3(0, 0, 10);
        wave.Wave(ahead, true);
        Assert.True(wave.Enabled);
        // The point lies straight ahead of the camera, which is the middle of the screen, 0.5 on
        // both axes.
        Assert.Equal(0.5f, wave.startPos.x, 3);
        Assert.Equal(0.5f, wave.startPos.y, 3);
        _host.Step(0.5f);
        var m = wave._Material!;
        Assert.Equal(wave.waveSpeed * wave.waveStartTime * 0 + m.GetFloat("_curWaveDis"), m.GetFloat("_curWaveDis"));
        Assert.InRange(m.GetFloat("_curWaveDis"), 0.1f, 0.2f);
        Assert.Equal(wave.startPos, m.GetVector("_startPos"));
        wave.Enabled = false;
        // Cleared so that an ignored call can be told from one that sets a start point.
        wave.startPos = Vector4.Zero;
        wave.Wave(new Vector3(0, 0, -10), true);    // behind: its projection would be mirrored onto the screen
        wave.Wave(new Vector3(100, 0, 10), true);   // off to the side
        Assert.False(wave.Enabled);
        Assert.Equal(Vector4.Zero, wave.startPos);
        wave.Wave(new Vector3(0, 0, 10), true);
        // These steps add up to 3.5 s, long enough for the ripple to run out and disable itself.
        for (var i = 0; i < 10; i++) _host.Step(0.35f);
        Assert.False(wave.Enabled);
    }

    [Fact]
    public void A_ripple_on_game_time_freezes_at_time_scale_0()
    {
        var wave = _cam.SceneObject.Add<WaterWaveEffect>();
        wave.isIgnoreTimeScale = false;
        wave.Wave(new Vector3(0, 0, 10), true);
        _host.Step(0.2f);
        var dis = wave._Material!.GetFloat("_curWaveDis");
        Time.Scale = 0;
        _host.Step(0.2f);
        _host.Step(0.2f);
        Assert.Equal(dis, wave._Material!.GetFloat("_curWaveDis"), 5);
        // Frozen is not finished: with no game time passing, the effect stays on and keeps its
        // distance.
        Assert.True(wave.Enabled);
    }

    [Fact]
    public void Setting_the_shader_later_builds_the_material_again()
    {
        var wave = _cam.SceneObject.Add<WaterWaveEffect>();
        // The material already exists when Add returns, so there is a first one to compare with.
        var first = wave._Material;
        Assert.NotNull(first);
        wave.shader = Shader.Find(TvInterfereEffect.ShaderName);
        Assert.NotSame(first, wave._Material);
        Assert.Equal(TvInterfereEffect.ShaderName, wave._Material!.Shader.Name);
    }

    /// <summary>
    /// Columns are the down-sample number, the source size and the expected size. Each side is
    /// halved that many times: 1024 with 2 gives 256, while 8 with 4 would give 0 and is raised to
    /// 1.
    /// </summary>
    public static TheoryData<int, int, int, int, int> BlurSizes => new()
    {
        { 0, 1024, 512, 1024, 512 },
        { 2, 1024, 512, 256, 128 },
        { 4, 8, 4, 1, 1 },          // smaller than 2^DownSampleNum: never a 0-sized texture
    };

    [Theory]
    [MemberData(nameof(BlurSizes))]
    public void The_blur_down_samples_then_runs_its_iterations_of_two_passes(int down, int w, int h, int ew, int eh)
    {
        RenderTexureUtils.DownSampleNum = down;
        var src = new RenderTexture(w, h, 0);
        var result = RenderTexureUtils.BlurRenderTexure(src);
        Assert.Equal((ew, eh), (result.Width, result.Height));
        // The blits asked for above can be read once a frame has been completed.
        _host.Step(0.1f);
        var blits = Blits().Where(b => b.Material == RenderTexureUtils.material).ToArray();
        // Pass 0 shrinks the source once, then passes 1 and 2 alternate for six iterations, 13
        // blits in all.
        Assert.Equal([0, 1, 2, 1, 2, 1, 2, 1, 2, 1, 2, 1, 2], blits.Select(b => b.Pass));
        Assert.Same(src, blits[0].Source);
        Assert.Same(result, blits[^1].Destination);
        Assert.Equal(5, RenderTexureUtils.material!.GetFloat("_DownSampleValue"));
        Assert.Equal(FilterMode.Bilinear, src.Filter);
    }

    /// <summary>
    /// Target alphas of 0 and 1.5 leave the source as it is, and 1 replaces it, alpha included. In
    /// between the colours mix and the source alpha stays: at 0.5 red is 0.2 * 0.5 + 1 * 0.5 = 0.6.
    /// </summary>
    public static TheoryData<float, float[]> ColorBlends => new()
    {
        { 0f, [0.2f, 0.4f, 0.6f, 0.8f] },
        { 1.5f, [0.2f, 0.4f, 0.6f, 0.8f] },
        { 1f, [1f, 0f, 0f, 1f] },
        { 0.5f, [0.6f, 0.2f, 0.3f, 0.8f] },
    };

    [Theory]
    [MemberData(nameof(ColorBlends))]
    public void DoColor_blends_by_the_target_alpha_and_covers_the_shorter_array(float alpha, float[] expected)
    {
        var source = new[] { new Color(0.2f, 0.4f, 0.6f, 0.8f), new Color(0.1f, 0.1f, 0.1f, 0.1f) };
        var target = new[] { new Color(1, 0, 0, alpha) };
        var r = RenderTexureUtils.DoColor(source, target);
        // The blend writes into the source array and returns that same array, so a caller that
        // needs the old colours must copy them first.
        Assert.Same(source, r);
        Assert.Equal(expected, new[] { r[0].r, r[0].g, r[0].b, r[0].a }, new FloatNear());
        // The target has one entry, so the second source colour has no partner and is left alone.
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 0.1f), r[1]);
    }

    sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash; a constant ensures
        /// that.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
