/*
 * Tests small rendering components one at a time: the camera sprite, the billboard, the unscaled
 * particle driver and the animator trigger. Each test gets a new HeadlessHost and main camera from
 * the constructor and moves time with _host.Step(seconds). Where a component acts as soon as it is
 * enabled, the object is kept inactive until its fields are set.
 */
using Client.Render;
using Orrin.Animation;
using Orrin.Particles;
using Orrin.Rendering;

namespace Client.Tests.Render;

[Collection("Engine")]
public sealed class SmallRenderComponentTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly Camera _cam;

    public SmallRenderComponentTests()
    {
        _cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.Add<Camera>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_camera_sprite_keeps_its_own_copy_of_the_image_and_passes_it_on()
    {
        var sprite = _cam.SceneObject.Add<CameraSprite>();
        _host.Step(0.1f);
        var source = sprite.source!;
        var blits = _host.RenderLog.Last!.Commands.OfType<BlitCommand>().ToArray();
        Assert.Contains(blits, b => ReferenceEquals(b.Destination, source));
        Assert.False(source.IsBorrowed);                 // not the pooled texture the camera hands over
        Assert.Equal(_cam.PixelWidth, source.Width);
        _host.Step(0.1f);
        // The copy is made once and filled again in later frames, instead of a new texture being
        // allocated each time.
        Assert.Same(source, sprite.source);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, -1)]
    public void The_billboard_looks_along_the_central_view_ray(bool reverse, float expectedZ)
    {
        _cam.Transform.Rotation = Quaternion.Identity;
        var o = new SceneObject("board");
        o.Transform.Position = new Vector3(3, 1, 10);
        o.SetActive(false);
        var face = o.Add<FaceToCamera>();
        face.isReverse = reverse;
        o.SetActive(true);
        // The board stands to the side at (3, 1, 10), so facing the camera's position would give a
        // z of about 0.95. A full 1 or -1 shows that it follows the view direction instead.
        Assert.Equal(expectedZ, o.Transform.Forward.z, 3);
        _cam.Transform.Rotation = Quaternion.FromAxisAngle(Vector3.Up, 90);
        _host.Step(1f);
        Assert.Equal(expectedZ, o.Transform.Forward.z, 3);      // not yet: the interval is 2 s
        // Now 2.1 s have passed, more than the interval, and the camera's quarter turn has carried
        // its forward axis from z to x.
        _host.Step(1.1f);
        Assert.Equal(expectedZ, o.Transform.Forward.x, 3);
    }

    [Fact]
    public void In_physics_steps_the_billboard_counts_the_fixed_time()
    {
        var o = new SceneObject("board");
        var face = o.Add<FaceToCamera>();
        face.isFixUpdate = true;
        Time.FixedDelta = 0.02f;
        _host.Step(0.1f);                                 // five fixed steps of 0.02 s
        Assert.Equal(0.1f, face.waitTime, 3);
    }

    [Fact]
    public void An_unscaled_one_shot_particle_system_runs_at_time_scale_0_and_is_stopped_at_its_duration()
    {
        var o = new SceneObject("fx");
        o.SetActive(false);
        var ps = o.Add<ParticleSystem>();
        ps.Main.Loop = false;
        ps.Main.Duration = 1f;
        ps.Emission.RateOverTime = 50;
        var driver = o.Add<IgnoreTimeParticleSystem>();
        o.SetActive(true);
        // At scale 0 the system gets no scaled time, so particles can appear only if the driver
        // feeds it unscaled time.
        Time.Scale = 0;
        _host.Step(0.25f);
        _host.Step(0.25f);
        Assert.True(ps.ParticleCount > 0);
        _host.Step(0.25f);
        Assert.Equal(0.75f, driver.TimeCount, 3);
        // Reaching the duration stops emission, removes the living particles and sets the sum back
        // to 0.
        _host.Step(0.25f);                                // the summed unscaled time reaches 1 s
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.Equal(0, driver.TimeCount);
    }

    [Fact]
    public void The_animator_trigger_runs_on_enable_and_on_start()
    {
        var o = new SceneObject("anim");
        o.SetActive(false);
        var animator = o.Add<Animator>();
        animator.Controller = AnimatorController.FromJson(
            """{"parameters":[{"name":"isPlay","type":"Trigger"},{"name":"playType","type":"Int"}],"states":[{"name":"idle"}],"defaultState":"idle"}""", _ => null);
        var ctl = o.Add<AnimatorPlayControl>();
        ctl.animator = animator;
        ctl.isEnablePlay = true;
        ctl.isStartPlay = true;
        o.SetActive(true);
        Assert.True(animator.GetBool("isPlay"));
        // Cleared by hand, as this controller has a single state and no transition that would
        // consume the trigger.
        animator.ResetTrigger("isPlay");
        _host.Step(0.1f);                                 // the start pass sets it again
        ctl.Play(3);
        Assert.Equal(3, animator.GetInt("playType"));
        Assert.True(animator.GetBool("isPlay"));
    }
}
