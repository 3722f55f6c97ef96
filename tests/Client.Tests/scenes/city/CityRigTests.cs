/*
 * Tests the camera rig of the city, the parallax backgrounds and the rule for the depth texture.
 * The rig keeps its root at a fixed offset from a target and moves a share of the remaining way
 * per step, unless a forced update makes it land at once. Steps get explicit times, so the
 * expected positions follow from simple sums.
 */
using Client.Scenes.City;
using Orrin.Rendering;

namespace Client.Tests.Scenes;

[Collection("Engine")]
public sealed class CityRigTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    (CameraControler rig, Transform target) Rig(bool sway = false)
    {
        var target = new SceneObject("target").Transform;
        var root = new SceneObject("rig");
        // With the target at the origin, this position is the offset the rig keeps from it.
        root.Transform.Position = new Vector3(0, 10, -10);
        var neck = new SceneObject("CameraNeck");
        neck.Transform.SetParent(root.Transform, false);
        var cam = new SceneObject("cam");
        cam.Transform.SetParent(neck.Transform, false);
        cam.Add<Camera>();
        var rig = root.Add<CameraControler>();
        rig.lookAtTarget = target;
        rig.isAutoRotation = sway;
        // Bound after the target, the neck and the camera are in place and the root has its
        // position.
        rig.Bind();
        return (rig, target);
    }

    /// <summary>
    /// The share is dt times a move smoothing of 3, capped at 1: 0.1 gives 0.3, while 0.4 would
    /// give 1.2 and is cut to 1, so the root never overshoots.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.3f)]
    [InlineData(0.4f, 1f)]
    [InlineData(1f / 3, 1f)]
    public void The_root_covers_dt_times_move_smooth_of_the_way_and_lands_at_one(float dt, float share)
    {
        var (rig, target) = Rig();
        target.Position = new Vector3(10, 0, 0);
        rig.Step(dt);
        Assert.Equal(10 * share, rig.Transform.Position.x, 3);
    }

    [Fact]
    public void A_glide_of_the_target_ends_in_a_snap_and_runs_even_when_only_looking()
    {
        var (rig, target) = Rig();
        rig.isOnlyLook = true;
        rig.PointToPos(new Vector3(10, 0, 0));
        var root = rig.Transform.Position;
        var frames = 0;
        // Closing in by shares alone might never hit the exact position, so the loop ends only if
        // the rig snaps the target to it. The frame limit stops a glide that never arrives.
        while (target.Position != new Vector3(10, 0, 0) && frames < 2000) { rig.Step(0.1f); frames++; }
        Assert.InRange(frames, 100, 2000);
        // While the rig is only looking, the glide moves the target and leaves the root where it
        // was.
        Assert.Equal(root, rig.Transform.Position);
        Assert.Equal(new Vector3(10, 0, 0), rig.GetCurLookAtPosition());
    }

    [Fact]
    public void A_forced_update_lands_at_once_and_calls_back_once()
    {
        var (rig, target) = Rig();
        var calls = 0;
        rig.onForceUpdate = () => calls++;
        target.Position = new Vector3(0, 0, 50);
        rig.ForceUpdatePosition();
        rig.Step(0.016f);
        // The target's z of 50 plus the offset (0, 10, -10) gives (0, 10, 40), in one step of 16
        // ms.
        Assert.Equal(new Vector3(0, 10, 40), rig.Transform.Position);
        // A second step shows that the forced update is used up by the first and does not call
        // back again.
        rig.Step(0.016f);
        Assert.Equal(1, calls);
        var events = new List<string>();
        rig.onCameraEvent = events.Add;
        rig.OnCameraAnimEvent("shake");
        Assert.Equal(["shake"], events);
    }

    [Fact]
    public void The_sway_keeps_its_pace_at_60_fps_after_a_forced_update()
    {
        var (rig, _) = Rig(sway: true);
        rig.ForceUpdatePosition();
        // This step and the 60 in the loop make 61 / 60 s of sway, about sin(1.017) = 0.85.
        rig.Step(1 / 60f);
        var before = rig.SwayAngle;
        for (var i = 0; i < 60; i++) rig.Step(1 / 60f);
        // One second later the sine has moved by about a radian's worth, not frozen.
        Assert.Equal(MathF.Sin(61 / 60f), rig.SwayAngle, 3);
        Assert.NotEqual(before, rig.SwayAngle);
        Assert.InRange(MathF.Abs(rig.SwayAngle), 0, 1);
    }

    [Fact]
    public void Backgrounds_follow_the_camera_at_their_rates_and_fully_in_depth()
    {
        var cam = new SceneObject("cam");
        var bg = new SceneObject("bg").Transform;
        var p = cam.Add<BackgroundMoveForCamera>();
        p.background1 = bg;
        p.sourcePosition1 = new Vector3(1, 1, 1);
        p.moveRate1 = new Vector2(0.5f, 0);
        cam.Transform.Position = new Vector3(4, 6, 8);
        p.Apply();
        // x is 1 + 4 * 0.5 = 3, y is 1 + 6 * 0 = 1, and z takes the whole camera depth: 1 + 8 = 9.
        Assert.Equal(new Vector3(3, 1, 9), bg.Position);
    }

    /// <summary>
    /// Without GPU skinning the answer is no, whatever the rest. With it, platform 0 needs more
    /// than memory level 2, while platform 2 passes at that level.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 0, true)]
    [InlineData(true, 2, 0, false)]
    [InlineData(true, 2, 2, true)]
    [InlineData(false, 5, 2, false)]
    public void The_depth_texture_goes_to_gpu_skinning_devices_with_memory_or_another_platform(bool gpu, double memory, int platform, bool depth) =>
        Assert.Equal(depth, MainCityCameraDepth.WantsDepth(gpu, memory, platform));

    [Fact]
    public void Missing_device_data_starts_the_camera_without_a_depth_texture()
    {
        // No Lua data is set up in this class, so the component finds no device table and must
        // leave the depth texture off.
        var o = new SceneObject("city camera");
        var cam = o.Add<Camera>();
        o.Add<MainCityCameraDepth>();
        _host.Step();
        Assert.False(cam.WantsDepthTexture);
    }
}
