/*
 * Runs animator-driven soldiers frame by frame and checks their clips, callbacks, events, hit
 * flash, death and lighting. One builds a troop holding a single soldier; a test gives the pair an
 * order or calls the soldier directly, lets frames pass, then reads the soldier's motion name,
 * colour or transform. Motions are requested through the animator's "curMotion" integer, which the
 * tests read back as well. Time moves only with the frame calls, so the frame counts decide which
 * phase of a clip or a death is being looked at.
 */
using Client.Samples.Siege;
using Client.Scenes.Siege;
using Orrin.Animation;

namespace Client.Tests.Scenes.Siege;

[Collection("Engine")]
public sealed class SiegeAnimatorSoldierTests : SiegeTestBase
{
    (SiegeNormalTroop Troop, SiegeCompatibleAnimatorBehavior Soldier) One(Vector3 pos, bool isAttack = true)
    {
        // The names carry only the x coordinate, so two soldiers at the same x, as in the attack
        // test, share theirs. Nothing here looks them up by name.
        var troop = Troop<SiegeNormalTroop>("t" + pos.x, pos, isAttack);
        troop.maxArmyNum = 1;
        var s = SiegeFigureFactory.Animator("s" + pos.x, pos);
        s.InitTroop(troop, Vector3.Zero);
        s.minAttackDistance = 0.2f;
        s.maxAttackDistance = 1f;
        troop.AddArmy(s);
        return (troop, s);
    }

    [Fact]
    public void An_attack_plays_its_clip_sends_the_blow_event_from_the_soldier_and_returns_to_stand()
    {
        var (troop, s) = One(new Vector3(10, 0, 10));
        // The foe stands 0.8 away, inside the soldier's reach of 0.2 to 1, so the soldier can
        // strike without walking first. With its own attack switched off, the foe stays passive.
        var (enemy, foe) = One(new Vector3(10, 0, 10.8f), false);
        enemy.isCanAttack = false;
        troop.minAttackDistance = 0.1f;
        troop.AddAttackTarget(0, enemy);
        var events = new List<(string Name, object? Sender)>();
        // Handlers are bound to the soldier's scene object, so an event sent from another object
        // would not be recorded and the later list check would fail.
        EventManager.instance.AddHandler("SiegeEventType_2", (_, name, _) => events.Add((name, s.SceneObject)), s.SceneObject);
        EventManager.instance.AddHandler("SiegeEventType_1", (_, name, _) => events.Add((name, s.SceneObject)), s.SceneObject);
        var entered = new List<SiegeMotionType>();
        s.SetMotionInCallBack(SiegeMotionType.attack, (_, _) => entered.Add(SiegeMotionType.attack));
        // Leaving the attack is logged as stand, so the check after four frames, which expects
        // attack alone, also proves the clip has not ended yet.
        s.SetMotionOutCallBack(SiegeMotionType.attack, (_, _) => entered.Add(SiegeMotionType.stand));
        Frames(4);
        Assert.Equal("attack", s.curMotionString);
        Assert.Equal([SiegeMotionType.attack], entered);
        // "curMotion" goes back to -1 once the state is entered, so the same motion can be asked for again.
        Frame();
        Assert.Equal(-1, s._anims![0].GetInt("curMotion"));
        // Waits out the whole attack clip with three frames to spare. The order of the two events
        // matters: SiegeEventType_2 has to come before SiegeEventType_1.
        Frames((int)(SiegeFigure.AttackSeconds / Dt) + 3);
        Assert.Equal(["SiegeEventType_2", "SiegeEventType_1"], events.Select(e => e.Name));
        Assert.Equal("stand", s.curMotionString);
    }

    [Theory]
    [InlineData(SiegeMotionType.stand)]   // the state playing, entered again
    [InlineData(SiegeMotionType.win)]     // another state
    public void A_motion_written_to_the_animator_by_someone_else_is_set_back_once_its_state_is_entered(SiegeMotionType motion)
    {
        var (troop, s) = One(new Vector3(10, 0, 10));
        // Keeps the troop from giving attack orders, so the only motion change after the soldier
        // settles is the one written below.
        troop.isCanAttack = false;
        Frames(10);
        var animator = s._anims![0];
        Assert.Equal(-1, animator.GetInt("curMotion"));
        Assert.Equal("stand", s.curMotionString);
        // Writes straight to the animator, bypassing the soldier's own motion methods; the soldier
        // still has to notice the entered state, report its name and reset the parameter.
        animator.Set("curMotion", (int)motion);
        Frames(3);
        Assert.Equal(SiegeMotions.NameOf(motion), s.curMotionString);
        Assert.Equal(-1, animator.GetInt("curMotion"));
        // Set back, it no longer holds the state: a looping state runs on instead of starting over every frame.
        var time = animator.CurrentState.NormalizedTime;
        Frames(5);
        Assert.True(animator.CurrentState.NormalizedTime > time);
    }

    [Fact]
    public void A_running_soldier_drives_the_run_rate_parameter_from_its_speed()
    {
        var (troop, s) = One(new Vector3(10, 0, 10));
        troop.isCanAttack = false;
        troop.normalMoveSpeed = 10;
        // Ten units at speed 10 take about a second, so after 20 frames the soldier is still on
        // its way and the run clip is playing.
        troop.MoveTo(new Vector3(10, 0, 20));
        Frames(20);
        Assert.Equal("run", s.curMotionString);
        var rate = s._anims![0].GetFloat("runMotionSpeed");
        Assert.InRange(rate, 0.5f, 2f);
    }

    [Fact]
    public void The_hit_flash_runs_white_to_red_to_white_in_two_tenths_of_a_second()
    {
        var (_, s) = One(new Vector3(10, 0, 10));
        Frame();
        s.GetHitEffect();
        // Holds the green channel, despite its name: red stays at 1 between white and red, so only
        // green and blue show the flash.
        var reds = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            Frame(0.025f);
            reds.Add(s.curColor.g);
        }
        // Green falls from 1 to 0 at 0.1 s and climbs back to 1 at 0.2 s.
        Assert.Equal(0.75f, reds[0], 3);
        Assert.Equal(0f, reds[3], 3);
        Assert.Equal(0.5f, reds[5], 3);
        Assert.Equal(1f, reds[7], 3);
        Assert.False(s.isGetHit);
    }

    [Fact]
    public void A_boss_that_cannot_get_hit_shows_no_flash()
    {
        var troop = Troop<SiegeBossTroop>("b", new Vector3(10, 0, 10), true);
        var b = SiegeFigureFactory.Boss("boss", new Vector3(10, 0, 10));
        b.InitTroop(troop, Vector3.Zero);
        // The boss starts with canGetHit off, so this call has to leave isGetHit unset; the same
        // call works once the flag is on.
        b.GetHitEffect();
        Assert.False(b.isGetHit);
        b.canGetHit = true;
        b.GetHitEffect();
        Assert.True(b.isGetHit);
    }

    [Fact]
    public void A_fallen_soldier_flies_back_lies_ten_seconds_sinks_and_is_gone_at_thirteen_whatever_the_time_scale()
    {
        var (troop, s) = One(new Vector3(10, 0, 10));
        Frame();
        // Slowed to a quarter, a death timed in scaled seconds would take four times as many
        // frames and miss the checks below.
        Time.Scale = 0.25f;
        var start = s.Transform.Position;
        s.Dead();
        Assert.True(s.isDead);
        Frames(45);
        Assert.Equal("die", s.curMotionString);
        // Only the ground distance is compared; flattening both points leaves out any height the
        // body has during its fall.
        Assert.Equal(0.15f, Vector3.Distance(SiegeMath.Flat(s.Transform.Position), SiegeMath.Flat(start)), 3);
        // At 30 frames a second the checks fall at 9.5 s (285 frames, still on the ground), 10.5 s
        // (315, sinking), about 12.8 s (383, still there) and 13.1 s (393, removed).
        Frames(240);
        Assert.Equal(0, s.Transform.Position.y, 3);
        Frames(30);
        Assert.True(s.Transform.Position.y < -0.01f, $"dead {s.deadTime} y {s.Transform.Position.y} local {s.Transform.LocalPosition}");
        Frames(68);
        Assert.True(s.IsAlive);
        Frames(10);
        Assert.False(s.IsAlive);
        // The sink tween of the removed body ends quietly with it.
        Frames(30);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_soldier_killed_while_knocked_back_still_sinks_and_is_removed(bool tweened)
    {
        var (_, s) = One(new Vector3(10, 0, 10));
        Frame();
        // In the untweened case a do-nothing handler receives the impact instead.
        if (!tweened) s.onImpact = (_, _, _) => { };
        s.Impact(1, new Vector3(10, 0, 12), tweened);
        Frames(3);
        s.Dead();
        // Twelve seconds lies between the start of sinking at ten and the removal at thirteen, so
        // the body must be below ground yet still readable. Two more seconds pass the removal.
        Frames(12 * 30);
        Assert.True(s.Transform.Position.y < -0.01f, $"dead {s.deadTime} y {s.Transform.Position.y}");
        Frames(2 * 30);
        Assert.False(s.IsAlive);
    }

    [Fact]
    public void Lighting_swaps_every_material_to_the_unlit_shader_and_back()
    {
        var (_, s) = One(new Vector3(10, 0, 10));
        var renderer = s.SceneObject.FindBelow<Orrin.Rendering.MeshRenderer>()!;
        // Reads the shader name before the swap, so the way back is compared with what this model
        // really had and not with a fixed name.
        var before = renderer.Material!.ShaderName;
        s.Light(true);
        Assert.Equal(SiegeAnimatedArmyBehavior.LightShaderName, renderer.Material!.ShaderName);
        s.Light(false);
        Assert.Equal(before, renderer.Material!.ShaderName);
    }
}
