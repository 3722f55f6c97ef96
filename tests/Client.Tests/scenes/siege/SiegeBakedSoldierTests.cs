/*
 * Checks the soldier that shows its motions by switching between baked meshes. Soldier makes one
 * through the shared fixture and hands back its DynamicBakeMesh, whose clip name, shown frame and
 * material the tests read after calling the soldier's motion, hit or light methods. Changes are
 * looked at after at least one frame, except for the shader swap, which is read at once. The
 * callback test also runs on the GPU-skinned soldier, so both backends are held to the same order
 * of calls.
 */
using Client.Render;
using Client.Scenes.Siege;

namespace Client.Tests.Scenes.Siege;

/// <summary>The baked-mesh soldier backend on the content build's soldier, baked in the test.</summary>
[Collection("Engine")]
public sealed class SiegeBakedSoldierTests : SiegeTestBase
{
    static SiegeCompatibleArmyBehavior Soldier(out DynamicBakeMesh unit) => SiegeSkinnedFixture.Baked("baked", new Vector3(10, 0, 10), out unit);

    [Fact]
    public void An_attack_plays_its_baked_clip_sends_the_blow_and_the_end_from_the_soldier_and_returns_to_stand()
    {
        var s = Soldier(out var unit);
        var got = new List<string>();
        foreach (var e in new[] { "SiegeEventType_1", "SiegeEventType_2" })
            EventManager.instance.AddHandler(e, (_, n, _) => got.Add(n), s.SceneObject);
        // A second object listens for the same event. If the blow were broadcast instead of sent
        // from the soldier, "stranger SiegeEventType_2" would enter the list and break the exact
        // comparison.
        var stranger = new SceneObject("other");
        EventManager.instance.AddHandler("SiegeEventType_2", (_, n, _) => got.Add("stranger " + n), stranger);
        Frames(2);
        Assert.Equal("stand", unit.curMotionName);
        s.Attack(false);
        Frames(3);
        Assert.Equal("attack", unit.curMotionName);
        Assert.Equal(SiegeMotionType.attack, s.GetCurMotionType());
        Assert.StartsWith("BakedFrame", SiegeSkinnedFixture.FrameShown(unit));
        Frames(40);
        Assert.Equal(["SiegeEventType_2", "SiegeEventType_1"], got);
        Assert.Equal("stand", unit.curMotionName);
    }

    [Fact]
    public void A_repeat_without_reset_keeps_the_clip_going_and_a_reset_starts_it_again()
    {
        var s = Soldier(out var unit);
        Frame();
        s.UpdateAnim(SiegeMotionType.win, false, -1);
        Frames(10);
        var shown = SiegeSkinnedFixture.FrameShown(unit);
        // Makes sure the clip has left its first frame; otherwise the next check could not tell a
        // clip that continues from one that restarted.
        Assert.NotEqual("BakedFrame0", shown);
        s.UpdateAnim(SiegeMotionType.win, false, -1);
        Frame();
        Assert.NotEqual("BakedFrame0", SiegeSkinnedFixture.FrameShown(unit));
        s.UpdateAnim(SiegeMotionType.win, true, -1);
        Frames(2);
        // Two frames after a reset the clip is at its second mesh, which shows that it began again
        // from frame 0.
        Assert.Equal("BakedFrame1", SiegeSkinnedFixture.FrameShown(unit));
    }

    [Fact]
    public void The_flash_goes_to_the_units_material_and_lighting_swaps_its_shader_and_back()
    {
        var s = Soldier(out var unit);
        Frame();
        s.GetHitEffect();
        // Half of the 0.2 s flash: green is at its lowest, 0. The second 0.1 s brings the material
        // back to white.
        Frame(0.1f);
        Assert.Equal(0f, unit.myMaterial!.GetColor("_Color").g, 3);
        Frame(0.1f);
        Assert.Equal(Color.White, unit.myMaterial!.GetColor("_Color"));
        s.Light(true);
        Assert.Equal(SiegeAnimatedArmyBehavior.LightShaderName, unit.myMaterial!.Shader.Name);
        s.Light(false);
        Assert.Equal("Orrin/Unlit", unit.myMaterial!.Shader.Name);
    }

    [Fact]
    public void A_zero_top_speed_holds_the_run_clip_on_its_frame_instead_of_a_NaN_rate()
    {
        var s = Soldier(out var unit);
        Frame();
        // Dividing a zero speed by a zero top speed would give NaN. The run clip must still be
        // chosen, but stand still on its frame.
        s.UpdateRunMotion(0, 0, Dt);
        Frames(2);
        Assert.Equal("run", unit.curMotionName);
        var shown = SiegeSkinnedFixture.FrameShown(unit);
        Frames(5);
        Assert.Equal(shown, SiegeSkinnedFixture.FrameShown(unit));
        // Usable speeds set the same clip moving again, so the hold is not permanent.
        s.UpdateRunMotion(3, 6, Dt);
        Frames(5);
        Assert.NotEqual(shown, SiegeSkinnedFixture.FrameShown(unit));
    }

    public static IEnumerable<object[]> Backends() => [["baked"], ["gpu"]];

    [Theory]
    [MemberData(nameof(Backends))]
    public void Motion_callbacks_come_by_clip_name_out_of_the_old_then_into_the_new_and_not_for_a_repeat(string backend)
    {
        SiegeAnimatedArmyBehavior s = backend == "gpu"
            ? SiegeSkinnedFixture.Gpu<SiegeArmyBehavior>("gpu", new Vector3(10, 0, 10), 1, out _)
            : Soldier(out _);
        var calls = new List<string>();
        s.SetMotionOutCallBack(SiegeMotionType.stand, (_, _) => calls.Add("out stand"));
        s.SetMotionInCallBack(SiegeMotionType.run, (_, _) => calls.Add("in run"));
        // Registering again for the same motion replaces the earlier callback, so plain "in run"
        // must not appear in the list.
        s.SetMotionInCallBack(SiegeMotionType.run, (_, _) => calls.Add("in run, replaced"));
        Frames(2);
        s.UpdateAnim(SiegeMotionType.run, false, -1);
        Frame();
        // The reset flag restarts the run clip, but the motion stays the same, so neither callback
        // may fire a second time.
        s.UpdateAnim(SiegeMotionType.run, true, -1);
        Frame();
        Assert.Equal(["out stand", "in run, replaced"], calls);
    }
}
