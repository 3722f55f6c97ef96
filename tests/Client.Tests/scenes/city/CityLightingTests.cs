/*
 * Tests the city's lighting: switching baked light maps by key, the darkening that fades out, and
 * fog values pushed to renderers. Light maps, ambient colour and probes live in the static
 * Lighting class, so a key change is checked there and on the post-process volume. The colour
 * controller passes time and darkening to registered setters, which a recording setter captures.
 * Fog goes through each renderer's property block, which can also hold values of other owners.
 */
using Client.Scenes.City;
using Orrin.Rendering;

namespace Client.Tests.Scenes;

[Collection("Engine")]
public sealed class CityLightingTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Light_map_entries_are_built_from_their_names_and_a_skipped_index_grows_the_list()
    {
        Texture2D l0 = new(1, 1), d0 = new(1, 1), l2 = new(1, 1);
        // The number in the name is the index. light_2 without a light_1 makes the list three long
        // with an empty entry in the middle, and other_1 matches neither prefix and is ignored.
        var e = LightMapHandler.Entries([new("light_0", l0), new("dir_0", d0), new("light_2", l2), new("other_1", null!)]);
        Assert.Equal(3, e.Length);
        Assert.Same(l0, e[0].ColorMap);
        Assert.Same(d0, e[0].DirectionMap);
        Assert.Null(e[1].ColorMap);
        Assert.Same(l2, e[2].ColorMap);
    }

    [Fact]
    public void A_key_switches_light_maps_profile_ambient_and_probes_and_an_unknown_key_changes_nothing()
    {
        var o = new SceneObject("lighting");
        var h = o.Add<LightMapHandler>();
        var volume = o.Add<PostProcessVolume>();
        h.postProcessVolume = volume;
        var night = new PostProcessProfile { Exposure = -1 };
        var lamp = new SceneObject("lamp").Add<Light>();
        lamp.Kind = LightKind.Point;
        lamp.Range = 10;
        lamp.Intensity = 4;
        // Two units along x from the single probe at the origin; this gives the direction and
        // distance used in the expected value below.
        lamp.Transform.Position = new Vector3(2, 0, 0);
        Lighting.Probes = new LightProbes { Positions = [Vector3.Zero], Coefficients = [new ShOrder2()] };
        h.srcLightMapDatas["night"] = [new("light_0", new Texture2D(2, 2))];
        h.srcPostProcessVolume["night"] = night;
        h.srcEnvironmentColor["night"] = new Color(0.1f, 0.1f, 0.3f);
        h.srcBakeLightList["night"] = [new("lamp", lamp)];
        // This key has a lamp but no light map, profile or ambient colour, to test a switch with
        // incomplete data.
        h.srcBakeLightList["lampOnly"] = [new("lamp", lamp)];
        _host.Step();

        h.ChangeLightMap("nothing");
        // A key found in none of the tables must leave the light maps untouched.
        Assert.Empty(Lighting.Lightmaps);
        h.ChangeLightMap("night");
        Assert.Single(Lighting.Lightmaps);
        Assert.Same(night, volume.Profile);
        Assert.Equal(new Color(0.1f, 0.1f, 0.3f), Lighting.Ambient);
        var expected = new ShOrder2();
        expected.AddAmbient(new Color(0.1f, 0.1f, 0.3f));
        // The direction points from the probe to the lamp. The 2 is what an intensity of 4 leaves
        // at distance 2 with range 10, as in the first case of the point light theory.
        expected.AddDirectional(new Vector3(1, 0, 0), Color.White, 2);
        var probe = Lighting.Probes.Coefficients[0];
        // Three colour channels with nine second-order coefficients each.
        for (var c = 0; c < 3; c++)
            for (var k = 0; k < 9; k++)
                Assert.Equal(expected[c, k], probe[c, k], 4);
        // Lights without an ambient colour of their own: the current one, no failure.
        h.ChangeLightMap("lampOnly");
        Assert.Equal(new Color(0.1f, 0.1f, 0.3f), Lighting.Ambient);
    }

    /// <summary>
    /// At distance 0 the full intensity is left, and a range of 0 gives no light instead of a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(4f, 2f, 10f, 2f)]
    [InlineData(1f, 0f, 10f, 1f)]
    [InlineData(1f, 1f, 0f, 0f)]
    public void A_point_light_fades_with_distance_over_its_range(float intensity, float d, float range, float at) =>
        Assert.Equal(at, LightMapHandler.PointIntensity(intensity, d, range), 5);

    sealed class RecordingSetter : ColorSetterInterface
    {
        public readonly List<(float time, float down)> Calls = new();
        public void SetColor(float time, float downVal) => Calls.Add((time, downVal));
    }

    [Fact]
    public void A_fade_lifts_the_darkening_over_two_seconds_and_setters_update_only_on_change()
    {
        var c = new SceneObject("gradients").Add<LightColorController>();
        var s = new RecordingSetter();
        c.RegisterSetter(s);
        // Registering the same setter again neither adds it twice nor calls it again. The first
        // registration calls it at once with time 0 and the starting darkening of 0.5.
        c.RegisterSetter(s);
        Assert.Equal([(0f, 0.5f)], s.Calls);
        c.Step(0.1f);
        // Neither time nor darkening has changed, so the step makes no further call.
        Assert.Single(s.Calls);
        c.time = 0.3f;
        c.Step(0.1f);
        Assert.Equal((0.3f, 0.5f), s.Calls[^1]);
        c.playFade = true;
        var t = 0f;
        // Here t is the time after the step. Half of the starting 0.5 is expected after eleven
        // steps, not ten, so the fade runs about one step behind; the range up to 2.2 below allows
        // for it.
        while (c.playFade && t < 5) { c.Step(0.1f); t += 0.1f; if (MathF.Abs(t - 1.1f) < 0.01f) Assert.Equal(0.25f, s.Calls[^1].down, 2); }
        Assert.InRange(t, 2f, 2.2f);
        Assert.Equal(0f, s.Calls[^1].down);
    }

    [Fact]
    public void A_fade_of_no_time_lifts_at_once()
    {
        var c = new SceneObject("gradients").Add<LightColorController>();
        var s = new RecordingSetter();
        c.RegisterSetter(s);
        // A fade time of 0 must not be divided by; the test therefore also checks that rate is a
        // number.
        c.fadeTime = 0;
        c.playFade = true;
        c.Step(0.1f);
        Assert.False(c.playFade);
        Assert.Equal(0f, s.Calls[^1].down);
        Assert.False(float.IsNaN(c.rate));
    }

    [Fact]
    public void A_sprite_setter_colours_by_the_gradient_times_one_minus_the_darkening()
    {
        var root = new SceneObject("city");
        var c = root.Add<LightColorController>();
        c.lightGradientList = [new ColorGradient().Add(0, new Color(1, 0, 0, 1)).Add(1, new Color(0, 0, 1, 1))];
        var child = new SceneObject("sprite");
        child.Transform.SetParent(root.Transform, false);
        var sr = child.Add<SpriteRenderer>();
        child.Add<LightColorSetter>();
        c.time = 0.5f;
        _host.Step();
        _host.Step();
        // Halfway the gradient gives (0.5, 0, 0.5, 1). Multiplied by 1 - 0.5 this becomes (0.25,
        // 0, 0.25, 0.5), so alpha is darkened along with the colour.
        Assert.Equal(new Color(0.25f, 0, 0.25f, 0.5f), sr.Color);
    }

    static MeshRenderer FoggedRenderer(out ObjectFogController fog, bool global = false)
    {
        var o = new SceneObject("fogged");
        o.Add<MeshFilter>().SharedMesh = Mesh.CreateCube();
        var r = o.Add<MeshRenderer>();
        // A property the fog does not own, set beforehand, to show that the fog adds to an
        // existing block and leaves foreign values in it.
        var other = new PropertyBlock();
        other.SetFloat("_Other", 7);
        r.PropertyBlock = other;
        fog = o.Add<ObjectFogController>();
        // Decides whether a global fog controller may replace this object's own values.
        fog.overridedFromGlobalController = global;
        fog.fogMinimalHeight = -2;
        fog.useFogAnimation = true;
        return r;
    }

    [Fact]
    public void The_fog_pushes_its_fifteen_properties_and_disabling_it_takes_back_only_its_own()
    {
        var r = FoggedRenderer(out var fog);
        _host.Step();
        var b = r.PropertyBlock!;
        foreach (var name in FogSettings.PropertyNames) Assert.True(b.TryGet(Shader.IdOf(name), out _), name);
        Assert.Equal(-2f, b.GetFloat("_FogMin"));
        Assert.Equal(1f, b.GetFloat("_ANIMATION"));
        fog.Enabled = false;
        // Read from the renderer again, because the check concerns the block it holds after the
        // fog was disabled.
        b = r.PropertyBlock!;
        Assert.False(b.TryGet(Shader.IdOf("_FogMin"), out _));
        Assert.Equal(7f, b.GetFloat("_Other"));
    }

    [Fact]
    public void A_second_global_fog_destroys_itself_and_a_stale_one_is_taken_over()
    {
        // The global fog also sets the clear colour of the camera with this tag, checked as white
        // below.
        var cam = new SceneObject("cam") { Tag = "MainCamera" }.Add<Camera>();
        var r = FoggedRenderer(out _, global: true);
        var first = new SceneObject("global 1").Add<GlobalObjectFogController>();
        var second = new SceneObject("global 2").Add<GlobalObjectFogController>();
        _host.Step();
        Assert.False(second.IsAlive);
        Assert.Same(first, GlobalObjectFogController.instance);
        // The global controller's -5 has replaced the renderer's own -2, because this fog accepts
        // the override.
        Assert.Equal(-5f, r.PropertyBlock!.GetFloat("_FogMin"));
        Assert.Equal(Color.White, cam.ClearColor);

        // The first controller is disabled but not destroyed. It still counts as stale, so the
        // third takes its place as instance instead of destroying itself.
        first.Enabled = false;
        var third = new SceneObject("global 3").Add<GlobalObjectFogController>();
        third.fogMinimalHeight = -9;
        _host.Step();
        Assert.Same(third, GlobalObjectFogController.instance);
        Assert.Equal(-9f, r.PropertyBlock!.GetFloat("_FogMin"));
    }
}
