/*
 * Tests the single soldier's thinking: walking, choosing a place around a target, attacking,
 * backing off and being knocked back. Formation supplies troops of FakeSoldier, which record
 * animation requests instead of playing them. Some tests run whole frames, others call
 * ThreadUpdate directly to examine one tick's decision. A soldier's tick changes myPos and
 * moveTargetPos, and its Transform catches up in the next engine step.
 */
using Client.Scenes.Siege;

namespace Client.Tests.Scenes.Siege;

[Collection("Engine")]
public sealed class SiegeSoldierTests : SiegeTestBase
{
    [Fact]
    public void A_soldier_waits_its_start_delay_then_speeds_up_by_the_smoothing_and_keeps_its_height()
    {
        var (troop, soldiers) = Formation<SiegeNormalTroop>("t", new Vector3(10, 0.5f, 10), true, Vector3.Zero);
        troop.isCanAttack = false;
        var s = soldiers[0];
        // Formation sets the delay to zero, so it is put back here. Fifteen frames of 1/30 make up
        // the half second, and the soldier has not moved by then.
        s.StupidTime = 0.5f;
        s.MoveTo(new Vector3(10, 3, 20));
        Assert.Equal(new Vector3(10, 0.5f, 20), s.moveTargetPos);
        Frames(15);
        Assert.Equal(new Vector3(10, 0.5f, 10), s.myPos);
        Assert.Empty(s.RunRates);
        Frames(2);
        // Speed approaches 20 by lerp factor moveSpeedDampTime × dt; the advance per tick is speed / 1000.
        var first = 20f * 2 * Dt;
        // The first speed is 20 × 2 / 30 = 1.333, so the first tick advances about 0.0013 units,
        // well inside the 0.01 bound below.
        Assert.Equal(first, s.RunRates[0].Cur, 4);
        Assert.Equal(20f, s.RunRates[0].Max);
        Assert.True(s.myPos.z > 10 && s.myPos.z < 10.01f);
        // The object follows in the next main step, with the position the tick left.
        var left = s.myPos;
        // Frame runs the engine step before the registry pass, so the object receives the earlier
        // tick's position while myPos already moves on. That is why the comparison uses the saved
        // value.
        Frame();
        Assert.Equal(left, s.Transform.Position);
    }

    /// <summary>
    /// Attackers turn the arc by +45 degrees and defenders by -45.
    /// </summary>
    public static IEnumerable<object[]> Sides() => [[true, Math.PI / 4], [false, -Math.PI / 4]];

    [Theory]
    [MemberData(nameof(Sides))]
    public void Soldiers_sharing_one_target_spread_evenly_over_the_troop_arc_turned_by_their_side(bool isAttack, double side)
    {
        var (own, soldiers) = Formation<SiegeNormalTroop>("own", new Vector3(10, 0, 10), isAttack, Grid(4, 0.6f));
        var (enemy, foes) = Formation<SiegeNormalTroop>("enemy", new Vector3(10, 0, 20), !isAttack, Vector3.Zero);
        foreach (var s in soldiers) s.SearchAttackTarget(foes);
        var step = Math.PI / 4;
        // Every search draws one r in [−step/2, step/2]; after the last, the group sits r − π/2 + side + i·step.
        var r = soldiers[0].besetAngle - (-Math.PI / 2 + side);
        Assert.InRange(r, -step / 2 - 1e-6, step / 2 + 1e-6);
        // With r = 0 the four attackers stand at -π/4, 0, π/4 and π/2, and the four defenders at
        // -3π/4, -π/2, -π/4 and 0.
        for (var i = 0; i < 4; i++) Assert.Equal(r - Math.PI / 2 + side + i * step, soldiers[i].besetAngle, 5);
    }

    [Fact]
    public void A_besieging_soldier_heads_for_its_place_on_the_circle_around_its_target()
    {
        var (own, soldiers) = Formation<SiegeNormalTroop>("own", new Vector3(10, 0, 10), true, Vector3.Zero);
        var (enemy, foes) = Formation<SiegeNormalTroop>("enemy", new Vector3(14, 0, 20), false, Vector3.Zero);
        own.canBeset = true;
        own.isOrderAttack = true;
        var s = soldiers[0];
        s.SearchAttackTarget(foes);
        // Set after the search, because SearchAttackTarget assigns a random angle that would
        // overwrite it.
        s.besetAngle = 0.3;
        s.ThreadUpdate(Dt, Dt);
        // A is the unsigned angle of (own centre − target) to +x; the soldier is sent to P + R(cos θ, sin θ).
        var a = Vector3.Angle(new Vector3(-4, -10, 0), Vector3.Right);
        // The ground offset (-4, -10) makes 111.8 degrees with +x, so theta is 0.3 - 1.951 =
        // -1.651 radians. With a radius of 0.6, halfway between the attack distances 0.2 and 1,
        // the place is about (13.95, 19.40).
        var theta = 0.3 - a * Math.PI / 180;
        var radius = 0.2f + 0.8f * 0.5f;
        var expected = new Vector3(14 + (float)Math.Cos(theta) * radius, 0, 20 + (float)Math.Sin(theta) * radius);
        Assert.Equal(expected.x, s.moveTargetPos.x, 4);
        Assert.Equal(expected.z, s.moveTargetPos.z, 4);
    }

    [Fact]
    public void A_soldier_whose_target_is_a_plain_object_approaches_along_z_and_never_encircles_it()
    {
        var (own, soldiers) = Formation<SiegeNormalTroop>("own", new Vector3(10, 0, 10), true, Vector3.Zero);
        own.canBeset = true;
        own.isOrderAttack = true;
        var wallTroop = Troop<SiegeNormalTroop>("wall", new Vector3(16, 0, 20), false);
        wallTroop.isCanMove = false;
        var piece = new SceneObject("piece");
        piece.Transform.Position = new Vector3(16, 0, 20);
        // FakeSoldier clears _isBaseArmy when created; adding the base class itself leaves that
        // flag as the base has it.
        var wall = piece.Add<SiegeArmyBehaviorBase>();
        wall.InitTroop(wallTroop, Vector3.Zero);
        wallTroop.AddArmy(wall);
        var s = soldiers[0];
        s.SearchAttackTarget([wall]);
        s.ThreadUpdate(Dt, Dt);
        // The soldier keeps its own x of 10 and takes only z from the target at (16, 20).
        Assert.Equal(10, s.moveTargetPos.x);
        Assert.Equal(20, s.moveTargetPos.z);
    }

    [Fact]
    public void In_range_a_soldier_attacks_on_its_first_tick_and_again_only_after_its_cooldown()
    {
        var (own, soldiers) = Formation<SiegeNormalTroop>("own", new Vector3(10, 0, 10), true, Vector3.Zero);
        // The gap of 0.8 lies between the soldier's attack distances of 0.2 and 1, so no walking
        // is needed first.
        var (enemy, _) = Formation<SiegeNormalTroop>("enemy", new Vector3(10, 0, 10.8f), false, Vector3.Zero);
        own.minAttackDistance = 0.1f;
        enemy.isCanAttack = false;
        own.AddAttackTarget(0, enemy);
        var s = soldiers[0];
        var attacks = new List<int>();
        s.onAttack = (_, _) => attacks.Add(Time.Frame);
        Frames(3);
        Assert.Single(attacks);
        Assert.Equal((SiegeMotionType.attack, true, -1f), s.Anims.Last());
        // While the attack clip plays the soldier thinks no further, but its cooldown runs.
        Frames(10);
        Assert.Single(attacks);
        Assert.True(s.CdCount > 9 * Dt);
        // FakeSoldier keeps reporting the attack motion until the test changes it, which stands
        // for the clip ending.
        s.Playing = SiegeMotionType.stand;
        Frames(40);
        Assert.Equal(2, attacks.Count);
        // The second blow follows about one second after the first, at 30 frames a second.
        Assert.InRange(attacks[1] - attacks[0], 30, 33);
    }

    [Fact]
    public void A_soldier_too_close_walks_back_when_its_troop_backs_off_and_stands_to_fight_otherwise()
    {
        var (own, soldiers) = Formation<SiegeNormalTroop>("own", new Vector3(10, 0, 10), true, Vector3.Zero);
        var (enemy, foes) = Formation<SiegeNormalTroop>("enemy", new Vector3(10, 0, 10.1f), false, Vector3.Zero);
        own.isOrderAttack = true;
        own.isBackMove = true;
        var s = soldiers[0];
        s.SearchAttackTarget(foes);
        s.ThreadUpdate(Dt, Dt);
        Assert.True(s.hasMoveTarget);
        // The retreat ends at the maximum attack distance of 1 from the enemy, at z = 9.1, where
        // the soldier can still strike.
        Assert.Equal(10.1f - 1f, s.moveTargetPos.z, 4);
        own.isBackMove = false;
        // The earlier retreat target must be cleared, or hasMoveTarget would stay true whatever
        // the next tick decides.
        s.StopMove();
        s.ThreadUpdate(Dt, Dt);
        Assert.False(s.hasMoveTarget);
    }

    [Fact]
    public void A_repeated_move_order_is_refused_whatever_height_it_comes_with()
    {
        var (troop, soldiers) = Formation<SiegeNormalTroop>("t", new Vector3(10, 1, 10), true, Vector3.Zero);
        // The soldier's own height of 1 replaces the given one, so all three orders name the same
        // destination, (12, 1, 12).
        Assert.True(soldiers[0].MoveTo(new Vector3(12, 0, 12)));
        Assert.False(soldiers[0].MoveTo(new Vector3(12, 0, 12)));
        Assert.False(soldiers[0].MoveTo(new Vector3(12, 1, 12)));
    }

    [Fact]
    public void A_knocked_back_soldier_without_a_mover_stays_frozen_until_the_scripts_end_it()
    {
        var (troop, soldiers) = Formation<SiegeNormalTroop>("t", new Vector3(10, 0, 10), true, Vector3.Zero);
        var s = soldiers[0];
        s.MoveTo(new Vector3(10, 0, 15));
        s.Impact(1, new Vector3(10, 0, 12), true);
        Frames(10);
        Assert.Equal(new Vector3(10, 0, 10), s.myPos);
        // No new move order is given: the one from before the blow carries on once the impact
        // ends.
        s.ImpactEnd();
        Frames(10);
        Assert.True(s.myPos.z > 10);
    }
}
