/*
 * Exercises the camera control in a scene built from plain boxes: a floor to measure from, pillars
 * on the line of sight and a wall at the camera's own position. `Rig` builds the camera, `Pillar`
 * adds an occluder and `RigAtWall` extends the rig with the two triggers that notice walls. Tests
 * change the scene, step 0.02 s frames and read the control's public state or the shader keyword
 * on the pillar's material. The last test covers the area trigger, which needs no camera.
 */
using Client.Scenes.Shooting;
using Orrin.Physics;
using Orrin.Rendering;

namespace Client.Tests.Scenes;

/// <summary>The camera rig: occluder fading, pull-in at walls and the delayed return, smoothing off the game clock.</summary>
[Collection("Engine")]
public sealed class ShootingCameraTests : ShootingFixture
{
    const string Key = ShootingCameraControl.FadeKeyword;
    readonly SceneObject _hero = new("Hero");

    /// <summary>
    /// The camera stands at (0, 6, -8) and looks at the origin, where the hero is, so its centre
    /// ray passes through (0, 3, -4). Pillar positions in the tests are chosen from that line: at z
    /// = -5 it is at height 3.75, at z = -3 at 2.25. Without the floor there is nothing for the ray
    /// to measure against.
    /// </summary>
    ShootingCameraControl Rig(bool withFloor = true)
    {
        if (withFloor) Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40), ShootingLayerAndTags.layerFloor);
        var rig = new SceneObject("Rig");
        rig.Transform.Position = new Vector3(0, 6, -8);
        rig.Transform.LookAt(Vector3.Zero);
        rig.Add<Camera>();
        var control = rig.Add<ShootingCameraControl>();
        control.focusObj = _hero.Transform;
        return control;
    }

    /// <summary>A see-through pillar: the renderer on the parent, the fade collider on a child on the centre ray.</summary>
    static (SceneObject Pillar, SceneObject Collider) Pillar(string name, Material m, Vector3 at)
    {
        var pillar = new SceneObject(name);
        pillar.Transform.Position = at;
        pillar.Add<MeshFilter>().SharedMesh = Mesh.CreateCube();
        pillar.Add<MeshRenderer>().SharedMaterial = m;
        var col = Box(name + "Fade", at, new Vector3(1, 3, 1), ShootingLayerAndTags.layerCameraFade);
        // As a child, the collider moves and dies with the pillar, so the tests need only handle
        // the parent.
        col.Transform.SetParent(pillar.Transform, true);
        return (pillar, col);
    }

    [Fact]
    public void Initial_focus_measures_the_offset_from_the_floor_point_at_the_screen_centre()
    {
        var rig = Rig();
        Frame();
        // The offset is the camera position minus the floor point: (0, 6, -8) - (0, 0, 0).
        Assert.Equal(0, rig.defaultLookAtVec.x, 3);
        Assert.Equal(6, rig.defaultLookAtVec.y, 2);
        Assert.Equal(-8, rig.defaultLookAtVec.z, 2);
    }

    [Fact]
    public void Without_a_floor_hit_the_camera_keeps_a_default_offset_and_says_so()
    {
        var rig = Rig(withFloor: false);
        Frame(5);
        Assert.Equal(ShootingCameraControl.DefaultOffset, rig.defaultLookAtVec);
        // Guards against an offset near zero, which would put the camera on its focus point.
        Assert.True(Vector3.Distance(rig.Transform.Position, rig.focusPoint) > 5);
        Assert.Contains(Log.AllTexts, t => t.Contains("default offset", StringComparison.Ordinal));
    }

    [Fact]
    public void An_occluder_fades_on_its_first_frame_in_the_way_and_returns_on_the_first_frame_out()
    {
        var rig = Rig();
        var m = Mat("pillar");
        var (pillar, _) = Pillar("P", m, new Vector3(0, 3, -4));
        Frame();
        Assert.True(m.HasKeyword(Key));
        // The version must stand still while the pillar stays in the way: the keyword is set once,
        // not again on later frames.
        var version = m.Version;
        Frame(2);
        Assert.Equal(version, m.Version);
        pillar.Transform.Position = new Vector3(10, 3, -4);
        Frame();
        Assert.False(m.HasKeyword(Key));
        Assert.Equal(0, rig.fadedCount);
    }

    [Fact]
    public void Two_colliders_under_one_renderer_fade_it_once()
    {
        var rig = Rig();
        var m = Mat("pillar");
        var (pillar, _) = Pillar("P", m, new Vector3(0, 3, -4));
        var second = Box("P2", new Vector3(0, 3, -3), new Vector3(1, 3, 1), ShootingLayerAndTags.layerCameraFade);
        second.Transform.SetParent(pillar.Transform, true);
        Frame();
        // The count goes by renderer and not by collider; otherwise one pillar leaving the view
        // would have to be undone twice.
        Assert.Equal(1, rig.fadedCount);
        Assert.True(m.HasKeyword(Key));
    }

    [Fact]
    public void A_shared_material_stays_faded_while_another_of_its_occluders_is_still_in_the_way()
    {
        Rig();
        var shared = Mat("shared");
        var (a, _) = Pillar("A", shared, new Vector3(0, 3, -5));
        Pillar("B", shared, new Vector3(0, 2, -3));
        Frame();
        Assert.True(shared.HasKeyword(Key));
        // The keyword sits on the material, which both pillars share, so releasing A must not
        // clear it while B still blocks the ray.
        a.Transform.Position = new Vector3(10, 3, -5);
        Frame();
        Assert.True(shared.HasKeyword(Key));
    }

    [Fact]
    public void A_faded_occluder_destroyed_in_the_way_is_dropped_without_error_and_its_material_returns()
    {
        var rig = Rig();
        var m = Mat("pillar");
        var (pillar, _) = Pillar("P", m, new Vector3(0, 3, -4));
        Frame();
        // The control still holds the pillar as faded when it is destroyed. It has to drop the
        // entry and restore the material, which outlives the renderer.
        EngineObject.Destroy(pillar);
        Frame(2);
        Assert.Empty(Log.Errors);
        Assert.False(m.HasKeyword(Key));
        Assert.Equal(0, rig.fadedCount);
    }

    [Fact]
    public void A_camera_disabled_mid_fade_gives_the_scenery_back()
    {
        var rig = Rig();
        var m = Mat("pillar");
        Pillar("P", m, new Vector3(0, 3, -4));
        Frame();
        // No frame follows, so the keyword must be cleared while the component is being disabled
        // and not in a later update.
        rig.Enabled = false;
        Assert.False(m.HasKeyword(Key));
    }

    /// <summary>
    /// The wall is centred on the camera, so both triggers overlap it from the start. The child's
    /// radius of 0.6 is larger than the camera's 0.5, so it loses touch with a wall later than the
    /// camera does. The lock is opened here because the return depends on it.
    /// </summary>
    ShootingCameraControl RigAtWall(out ShootingCameraRevert revert, out SceneObject wall)
    {
        var rig = Rig();
        var trigger = rig.SceneObject.Add<SphereCollider>();
        trigger.Radius = 0.5f;
        trigger.IsTrigger = true;
        var child = new SceneObject("Revert");
        child.Transform.SetParent(rig.Transform, false);
        var rt = child.Add<SphereCollider>();
        rt.Radius = 0.6f;
        rt.IsTrigger = true;
        revert = child.Add<ShootingCameraRevert>();
        wall = Box("Wall", new Vector3(0, 6, -8), new Vector3(4, 4, 0.5f), ShootingLayerAndTags.layerWall);
        rig.isLockRevert = false;
        return rig;
    }

    [Fact]
    public void At_a_wall_the_camera_first_pulls_in_to_0_9_then_moves_up_by_0_01_a_step()
    {
        var rig = RigAtWall(out _, out _);
        var zooms = new List<float>();
        var dirs = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            Frame();
            zooms.Add(rig.zoom);
            dirs.Add(rig.dirPercent);
        }
        // Zoom falls by 0.05 a step until 0.9, and only then does `dirPercent` start down from 1.
        // Rounding to four places removes the error that repeated float steps leave.
        Assert.Equal([0.95f, 0.9f, 0.9f, 0.9f], zooms.Select(z => MathF.Round(z, 4)));
        Assert.Equal([1f, 1f, 0.99f, 0.98f], dirs.Select(d => MathF.Round(d, 4)));
        Assert.False(rig.isRevertZoom);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void After_leaving_the_wall_the_return_waits_0_2_s_then_raises_dirPercent_before_zoom(float timeScale)
    {
        var rig = RigAtWall(out _, out var wall);
        Frame(5);
        // Five frames at the wall: two spent on zoom, three on `dirPercent`, giving 1 - 3 × 0.01.
        Assert.Equal(0.97f, rig.dirPercent, 4);
        EngineObject.Destroy(wall);
        Time.Scale = timeScale;
        // The revert trigger reads the unscaled clock, like the camera: a paused game still lets the camera return.
        Frame(9);
        Assert.False(rig.isRevertZoom);
        Frame(3);
        Assert.True(rig.isRevertZoom || rig.dirPercent > 0.97f);
        Frame(5);
        Assert.Equal(1f, rig.dirPercent);
        Assert.True(rig.zoom > 0.9f);
        Frame(40);
        Assert.Equal(1f, rig.zoom);
        Assert.False(rig.isRevertZoom);
        Time.Scale = 1;
    }

    [Fact]
    public void A_locked_camera_stays_where_the_wall_left_it()
    {
        var rig = RigAtWall(out _, out var wall);
        // The lock holds back only the return: the pull-in still takes zoom to 0.9 and
        // `dirPercent` to 0.98 in four frames. The 30 frames after the wall is gone (0.6 s) are
        // three times the usual wait.
        rig.isLockRevert = true;
        Frame(4);
        EngineObject.Destroy(wall);
        Frame(30);
        Assert.Equal(0.9f, rig.zoom, 4);
        Assert.Equal(0.98f, rig.dirPercent, 4);
    }

    [Fact]
    public void The_smoothing_runs_at_normal_speed_when_the_game_is_paused()
    {
        var rig = Rig();
        Frame();
        Time.Scale = 0;
        _hero.Transform.Position = new Vector3(4, 0, 0);
        // With the game clock at zero, 0.2 s of real time must still bring the focus point more
        // than half of the 4 units.
        Frame(10);
        Assert.True(rig.focusPoint.x > 2, "the focus point followed while paused");
        Time.Scale = 1;
    }

    [Fact]
    public void An_area_stay_collider_reports_enter_every_stay_step_and_exit_of_one_object()
    {
        var area = Box("Area", Vector3.Zero, new Vector3(2, 2, 2), ShootingLayerAndTags.layerItems, trigger: true);
        var stay = area.Add<ShootingAreaStayCollider>();
        var seen = new List<string>();
        stay.luaParam = "p";
        stay.onEnter = (p, o) => seen.Add("enter " + p + " " + o.Name);
        stay.onStay = (p, o) => seen.Add("stay " + o.Name);
        stay.onExit = (p, o) => seen.Add("exit " + o.Name);
        var visitor = Box("Visitor", new Vector3(0, 0, 5), Vector3.One, ShootingLayerAndTags.layerPlayers);
        Frame();
        visitor.Transform.Position = Vector3.Zero;
        // The three steps inside give one enter and two stays: the first overlapping step reports
        // enter alone. The step after the visitor leaves gives the exit.
        Frame(3);
        visitor.Transform.Position = new Vector3(0, 0, 5);
        Frame();
        Assert.Equal(["enter p Visitor", "stay Visitor", "stay Visitor", "exit Visitor"], seen);
    }
}
