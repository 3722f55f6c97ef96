/*
 * Checks how map quads change frames, how the shared registry steps them, and who owns a copied
 * material. A quad advances only when the registry calls it and a camera has seen it, so the tests
 * place a map camera and render one frame before they expect a change. Run then alternates a host
 * step with a registry pass and records the frame name after each. The registry is static, and the
 * tests read its list directly.
 */
using Client.Scenes.World;
using Orrin.Rendering;

namespace Client.Tests.Scenes;

[Collection("Engine")]
public sealed class QuadAnimationTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    static readonly string Json = WorldMapFixtures.Atlas(256, 256,
        ("fire_0", 0, 0, 16, 16, false, 0, 0, 16, 16), ("fire_1", 16, 0, 16, 16, false, 0, 0, 16, 16));

    QuadSprite Quad(bool loop, int fps = 10, string material = "fx")
    {
        var o = new SceneObject("fire");
        var q = o.Add<QuadSprite>();
        q.TexturePackPrefab = WorldMapFixtures.Template(material, Json);
        q.SpriteNames = ["fire_0", "fire_1"];
        q.IsLoop = loop;
        // The rate is set before ReInit, which sets the quad up; the first test reads the
        // resulting frame time of 1 / 10 s.
        q.FPS = fps;
        q.ReInit();
        return q;
    }

    /// <summary>Steps frames of 1/100 s (the engine's frame pass runs the registry through the shell's step only,
    /// so the test runs the registry pass itself after each frame).</summary>
    List<string?> Run(QuadSprite q, int frames)
    {
        var shown = new List<string?>();
        for (var i = 0; i < frames; i++)
        {
            _host.Step(0.01);
            WorldMapUpdateManager.Update();
            shown.Add(q.currFrameName);
        }
        return shown;
    }

    [Fact]
    public void Two_names_without_loop_show_the_first_for_two_frame_times_then_the_second_and_stop()
    {
        WorldMapFixtures.MapCamera();
        var q = Quad(loop: false);
        _host.Step(0.01); // one rendered frame: the quad is seen from now on
        var shown = Run(q, 40);
        var firstSecond = shown.IndexOf("fire_1");
        // Two frame times of 0.1 s are 0.2 s, about 20 steps of 0.01 s; the range allows for
        // rounding and for the frame before the count.
        Assert.InRange(firstSecond, 17, 21);
        Assert.All(shown.Skip(firstSecond), s => Assert.Equal("fire_1", s));
        Assert.False(q.isAnimation);
        Assert.Equal(0.1f, q.frameTime);
    }

    [Fact]
    public void An_unseen_quad_does_not_advance_and_fps_0_stands_still()
    {
        var unseen = Quad(loop: true);
        Run(unseen, 50);
        Assert.Equal("fire_0", unseen.currFrameName);
        // Half a second has passed, yet no waiting time was saved up, so the quad will not jump
        // ahead when it comes into view.
        Assert.Equal(0f, unseen.waitTime);

        // The camera is added only now, because the first half depends on no camera being there.
        WorldMapFixtures.MapCamera();
        var still = Quad(loop: true, fps: 0, material: "fx2");
        _host.Step(0.01);
        Assert.Equal("fire_0", Run(still, 50)[^1]);
    }

    /// <summary>
    /// Counts the calls from the registry and replaces the normal step, so no atlas or mesh is
    /// needed.
    /// </summary>
    sealed class CountingQuad : WorldMapBaseQuad
    {
        public int Steps;
        public override void UpdateHandler() => Steps++;
    }

    [Fact]
    public void The_registry_steps_each_quad_once_skips_inactive_ones_and_drops_destroyed_ones_after_the_pass()
    {
        var a = new SceneObject("a").Add<CountingQuad>();
        var inactive = new SceneObject("b").Add<CountingQuad>();
        var dead = new SceneObject("c").Add<CountingQuad>();
        WorldMapUpdateManager.AddItem(a);
        // The second entry of the same quad must be ignored, or Steps would be 2 after one pass.
        WorldMapUpdateManager.AddItem(a);
        WorldMapUpdateManager.AddItem(inactive);
        WorldMapUpdateManager.AddItem(dead);
        // Removing a quad that was never added must leave the list as it is.
        WorldMapUpdateManager.RemoveItem(new SceneObject("d").Add<CountingQuad>());
        inactive.SceneObject.SetActive(false);
        EngineObject.Destroy(dead.SceneObject);
        WorldMapUpdateManager.Update();
        Assert.Equal(1, a.Steps);
        Assert.Equal(0, inactive.Steps);
        // The inactive quad stays registered and can go on when its object is switched on again;
        // only the destroyed one is gone.
        Assert.Equal([a, inactive], WorldMapUpdateManager.behaviourList.Cast<WorldMapBaseQuad>());
    }

    [Fact]
    public void A_private_material_copy_is_destroyed_when_the_quad_is_set_up_again_or_destroyed()
    {
        var o = new SceneObject("ui quad");
        var q = o.Add<UIQuadSprite>();
        q.TexturePackPrefab = WorldMapFixtures.Template("ui", Json);
        q.SpriteNames = ["fire_0"];
        q.ReInit();
        // This quad works on a copy of the template's material that keeps the name, so changes to
        // it do not reach the template.
        var first = q.mat!;
        Assert.Equal("ui", first.Name);
        Assert.NotSame(q.TexturePackPrefab.Get<TexturePackMaterial>()!.material, first);
        q.ReInit();
        // The quad owns its copy: setting it up again makes a new one, and the old one would stay
        // in memory if it were not destroyed.
        Assert.False(first.IsAlive);
        var second = q.mat!;
        // DestroyNow takes effect within the call, so the result can be checked without a frame
        // step.
        EngineObject.DestroyNow(o);
        Assert.False(second.IsAlive);
    }
}
