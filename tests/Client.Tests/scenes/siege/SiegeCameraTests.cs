/*
 * Exercises the siege camera rig on real scene objects, stepping frames by hand and reading back
 * where the pivot, rig and neck end up. Every test but the last builds its scene through Rig(),
 * then gives orders such as PointToPos or SetLookAtDir that play out over the following frames,
 * while ForceUpdatePosition acts at once. The expected positions rest on the start offset from
 * pivot to rig, (0, 10, -10), which the zoom multiplies.
 */
using Client.Scenes.Siege;

namespace Client.Tests.Scenes.Siege;

[Collection("Engine")]
public sealed class SiegeCameraTests : SiegeTestBase
{
    (SiegeCameraControler Rig, Transform Pivot) Rig()
    {
        var pivot = new SceneObject("pivot").Transform;
        pivot.Position = new Vector3(50, 0, 50);
        var rig = new SceneObject("rig");
        rig.Transform.Position = new Vector3(50, 10, 40);
        new SceneObject(SiegeCameraControler.NeckName).Transform.SetParent(rig.Transform, false);
        // The neck child exists before the controller is added, and the pivot is assigned before
        // Wake runs, so the rig starts complete.
        var c = rig.Add<SiegeCameraControler>();
        c.lookAtTarget = pivot;
        c.Wake();
        return (c, pivot);
    }

    [Fact]
    public void The_pivot_glides_at_its_own_height_and_snaps_onto_the_target_within_two_tenths()
    {
        var (rig, pivot) = Rig();
        rig.PointToPos(new Vector3(60, 7, 50));
        Frame(0.5f);
        // Factor dt × 0.15 per frame: 0.075 of the way.
        Assert.Equal(50.75f, pivot.Position.x, 3);
        Assert.Equal(0, pivot.Position.y);
        while (rig.isGliding && Time.Frame < 2000) Frame(0.5f);
        // Exact equality needs a final snap, since steps by a fraction of the remaining way only
        // approach the target.
        Assert.Equal(new Vector3(60, 0, 50), pivot.Position);
    }

    [Fact]
    public void The_camera_still_glides_zooms_and_follows_at_time_scale_zero()
    {
        var (rig, pivot) = Rig();
        // Frame copies this into TimeUtil.timeScale as well, so the movement below can come only
        // from time that ignores the scale.
        Time.Scale = 0;
        rig.zoom = 2;
        rig.PointToPos(new Vector3(60, 0, 50));
        Frames(30);
        Assert.True(pivot.Position.x > 50);
        Assert.True(rig.curZoom > 1.5f);
        Assert.True(rig.Transform.Position.y > 10);
    }

    [Fact]
    public void A_forced_placement_sets_the_current_zoom_too_so_the_next_frames_do_not_pull_back()
    {
        var (rig, pivot) = Rig();
        rig.zoom = 2;
        rig.ForceUpdatePosition();
        var placed = rig.Transform.Position;
        // Zoom 2 doubles the offset to (0, 20, -20); added to the pivot at (50, 0, 50) it gives
        // (50, 20, 30).
        Assert.Equal(new Vector3(50, 20, 30), placed);
        Frames(5);
        Assert.Equal(placed.y, rig.Transform.Position.y, 3);
        Assert.Equal(2f, rig.curZoom);
    }

    [Fact]
    public void A_forced_placement_completes_a_pending_glide()
    {
        var (rig, pivot) = Rig();
        rig.PointToPos(new Vector3(60, 7, 50));
        // One frame covers 1/30 × 0.15, or 0.5% of the way, so nearly the whole glide is left for
        // the forced placement.
        Frame();
        rig.ForceUpdatePosition();
        Assert.False(rig.isGliding);
        Assert.Equal(new Vector3(60, 0, 50), pivot.Position);
        Assert.Equal(new Vector3(60, 10, 40), rig.Transform.Position);
        Frames(5);
        Assert.Equal(new Vector3(60, 0, 50), pivot.Position);
    }

    [Fact]
    public void A_locked_rig_freezes_and_a_look_only_rig_turns_only_its_neck()
    {
        var (rig, pivot) = Rig();
        var target = new SceneObject("dir").Transform;
        target.Position = new Vector3(70, 0, 60);
        rig.isLock = true;
        rig.PointToPos(new Vector3(60, 0, 50));
        rig.SetLookAtDir(target, true);
        Frames(5);
        Assert.Equal(new Vector3(50, 0, 50), pivot.Position);
        Assert.Equal(Quaternion.Identity, rig.neck!.LocalRotation);
        // The look order given under the lock takes effect after its release, with look-only mode
        // holding the rig in place.
        rig.isLock = false;
        rig.isOnlyLook = true;
        var at = rig.Transform.Position;
        Frames(5);
        Assert.NotEqual(Quaternion.Identity, rig.neck.LocalRotation);
        Assert.Equal(Vector3.Zero, rig.neck.LocalPosition);
        Assert.Equal(at, rig.Transform.Position);
    }

    [Fact]
    public void The_neck_turn_speeds_up_each_frame_and_setting_the_same_target_again_keeps_the_rates()
    {
        var (rig, _) = Rig();
        var target = new SceneObject("dir").Transform;
        target.Position = new Vector3(70, 0, 60);
        rig.SetLookAtDir(target, true);
        Frames(3);
        Assert.Equal(1.6f, rig.dirSmooth, 4);
        rig.SetLookAtDir(target, true);
        Assert.Equal(1.6f, rig.dirSmooth, 4);
    }

    [Fact]
    public void A_rig_without_its_pivot_waits_instead_of_failing_and_wakes_once_it_has_one()
    {
        var rig = new SceneObject("rig");
        new SceneObject(SiegeCameraControler.NeckName).Transform.SetParent(rig.Transform, false);
        var c = rig.Add<SiegeCameraControler>();
        Frames(2);
        var pivot = new SceneObject("pivot").Transform;
        pivot.Position = new Vector3(0, 0, 10);
        c.lookAtTarget = pivot;
        // The order comes before the rig has had a frame with a pivot, so waking must not discard
        // it.
        c.PointToPos(new Vector3(5, 0, 10));
        Frames(2);
        Assert.True(pivot.Position.x > 0);
    }
}
