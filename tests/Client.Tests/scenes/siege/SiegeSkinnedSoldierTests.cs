/*
 * Checks how a soldier drives one or more GPU-skinning players: clip changes, clip events, the hit
 * flash and the run rate. GpuSoldier builds the soldier, the test gives it an order, and frames
 * from SiegeTestBase advance the players, whose state is then read directly. An order is judged on
 * the players, not on the soldier, because one soldier has to keep all its parts in step.
 */
using Client.Render;
using Client.Scenes.Siege;
using Client.Tests.Render;
using Orrin.Rendering;

namespace Client.Tests.Scenes.Siege;

/// <summary>The GPU-skinning and baked-mesh soldier backends on small hand-made baked animations.</summary>
[Collection("Engine")]
public sealed class SiegeSkinnedSoldierTests : SiegeTestBase
{
    /// <summary>
    /// Each part is a child object with its own initialised player, all sharing one animation,
    /// material and texture. The soldier component is added last, when its players are already in
    /// place.
    /// </summary>
    static SiegeArmyBehavior GpuSoldier(Vector3 pos, int parts, out PelloxPlayerMono[] monos)
    {
        var anim = GpuSkinFixture.Anim();
        var mtrl = new Material("Orrin/GpuSkinning") { Name = "soldier" };
        var tex = GpuSkinFixture.Texture(anim);
        var root = new SceneObject("gpu");
        root.Transform.Position = pos;
        monos = new PelloxPlayerMono[parts];
        for (var i = 0; i < parts; i++)
        {
            var part = new SceneObject("part" + i);
            part.Transform.SetParent(root.Transform, false);
            monos[i] = part.Add<PelloxPlayerMono>();
            monos[i].Init(anim, Mesh.CreateCube(), mtrl, tex);
        }
        return root.Add<SiegeArmyBehavior>();
    }

    [Fact]
    public void Two_players_start_a_new_clip_together_and_a_repeat_without_reset_leaves_the_first_running()
    {
        var s = GpuSoldier(new Vector3(10, 0, 10), 2, out var monos);
        Frame();
        Assert.Equal("stand", monos[0].Player!.PlayingClipName);
        s.UpdateAnim(SiegeMotionType.run, false, -1);
        Frame();
        Assert.All(monos, m => Assert.Equal("run", m.Player!.PlayingClipName));
        Frames(3);
        // No frame runs between this reading and the assertion, so only a restart of the clip
        // could change the time.
        var t0 = monos[0].Player!.Time;
        s.UpdateAnim(SiegeMotionType.run, false, -1);
        s.PlayerMotion("run", false);
        Assert.Equal(t0, monos[0].Player!.Time);
    }

    [Fact]
    public void The_attack_clip_event_1_returns_to_stand_and_every_event_goes_out_from_the_soldier()
    {
        var s = GpuSoldier(new Vector3(10, 0, 10), 1, out var monos);
        var got = new List<string>();
        // Both handlers are bound to the soldier's root object, so an event raised on the part
        // child alone would not be recorded.
        EventManager.instance.AddHandler("SiegeEventType_2", (_, n, _) => got.Add(n), s.SceneObject);
        EventManager.instance.AddHandler("SiegeEventType_1", (_, n, _) => got.Add(n), s.SceneObject);
        Frame();
        s.UpdateAnim(SiegeMotionType.attack, true, -1);
        Frames(40);
        // The exact list also proves that each event arrives once within the 40 frames, about 1.33
        // seconds.
        Assert.Equal(["SiegeEventType_2", "SiegeEventType_1"], got);
        Assert.Equal("stand", monos[0].Player!.PlayingClipName);
    }

    [Fact]
    public void The_flash_and_the_lighting_switch_go_to_each_players_property_block()
    {
        var s = GpuSoldier(new Vector3(10, 0, 10), 2, out var monos);
        Frame();
        s.GetHitEffect();
        Frame(0.1f);
        Assert.All(monos, m => Assert.Equal(0f, m.Player!.mpb.GetColor("_Color").g, 3));
        s.Light(false);
        // Light(false) shows up as 1 in the block, and without a frame in between, so the write is
        // immediate.
        Assert.All(monos, m => Assert.Equal(1f, m.Player!.mpb.GetFloat("_IsReceiveLight")));
    }

    [Fact]
    public void A_zero_top_speed_sets_a_run_rate_of_zero_not_NaN_on_every_player()
    {
        var s = GpuSoldier(new Vector3(10, 0, 10), 1, out var monos);
        // Current and top speed are both zero, so a plain division would give 0/0, which is NaN.
        // The run clip is still chosen, but its time stands still.
        s.UpdateRunMotion(0, 0, Dt);
        Frame();
        Assert.Equal("run", monos[0].Player!.PlayingClipName);
        var before = monos[0].Player!.Time;
        Frames(3);
        Assert.Equal(before, monos[0].Player!.Time);
    }
}
