/*
 * Tests the troop as a whole: how it passes orders to its soldiers, shares out damage, picks
 * targets, reports arrival and dies. Most tests build troops with Formation, give an order or a
 * blow, run frames and then compare the troop's state with that of its soldiers. The troop keeps
 * its own centre, health and list of living soldiers, so both levels are checked for agreement.
 * Target choice happens during a frame, not in AddAttackTarget, which is why a Frame call precedes
 * those assertions.
 */
using Client.Scenes.Siege;

namespace Client.Tests.Scenes.Siege;

[Collection("Engine")]
public sealed class SiegeTroopTests : SiegeTestBase
{
    [Fact]
    public void A_move_order_sends_every_soldier_to_its_formation_place_and_the_centre_arrives_and_reports()
    {
        var (troop, soldiers) = Formation<SiegeNormalTroop>("t", new Vector3(50, 0, 50), true, Grid(4, 0.6f));
        troop.isCanAttack = false;
        var arrived = 0;
        troop.onMoveEndHandler = _ => arrived++;
        troop.MoveTo(new Vector3(50, 0, 53));
        // Targets are set within the order itself, before a frame runs. The first soldier, with
        // offset (-0.3, 0, -0.3), is sent to (49.7, 0, 52.7).
        foreach (var s in soldiers) Assert.Equal(new Vector3(50, 0, 53) + s.troopOffsetPos, s.moveTargetPos);
        Frames(400);
        Assert.Equal(1, arrived);
        Assert.Equal(new Vector3(50, 0, 53), troop.myPos);
        foreach (var s in soldiers)
        {
            Assert.False(s.hasMoveTarget);
            Assert.Equal(new Vector3(50, 0, 53) + s.troopOffsetPos, s.Transform.Position);
        }
    }

    [Fact]
    public void The_origin_is_a_destination_like_any_other_point()
    {
        var (troop, soldiers) = Formation<SiegeNormalTroop>("t", new Vector3(0, 0, 2), true, Vector3.Zero);
        troop.isCanAttack = false;
        troop.MoveTo(Vector3.Zero);
        // A zero vector must not be read as having no destination; hasMoveTarget carries that
        // distinction.
        Assert.True(soldiers[0].hasMoveTarget);
        Frames(300);
        Assert.Equal(Vector3.Zero, troop.myPos);
        Assert.Equal(Vector3.Zero, soldiers[0].Transform.Position);
    }

    [Fact]
    public void The_run_clip_ceiling_stays_finite_and_follows_whichever_speed_setting_comes_last()
    {
        var (troop, soldiers) = Formation<SiegeNormalTroop>("t", new Vector3(10, 0, 10), true, Vector3.Zero);
        troop.maxMoveSpeed = 30;
        Assert.Equal(30f, soldiers[0].CeilingSeen);
        troop.normalMoveSpeed = 15;
        // The ceiling is top speed over normal speed, 30 / 15 = 2. At a normal speed of zero it
        // becomes 30 instead of infinity.
        Assert.Equal(2f, soldiers[0].CeilingSeen);
        troop.normalMoveSpeed = 0;
        Assert.Equal(30f, soldiers[0].CeilingSeen);
    }

    [Fact]
    public void A_troop_at_zero_percent_speed_asks_for_no_NaN_run_rate()
    {
        var troop = Troop<SiegeNormalTroop>("t", new Vector3(10, 0, 10), true);
        // An animator figure is used because FakeSoldier only records the speeds and has no
        // runMotionSpeed parameter to inspect.
        var s = SiegeFigureFactory.Animator("s", new Vector3(10, 0, 10));
        s.InitTroop(troop, Vector3.Zero);
        troop.AddArmy(s);
        troop.moveSpeedPercent = 0;
        s.UpdateRunMotion(0, 0, Dt);
        Frame();
        var a = s._anims![0];
        Assert.False(float.IsNaN(a.GetFloat("runMotionSpeed")));
    }

    /// <summary>
    /// Pairs of damage dealt and soldiers left, for ten soldiers sharing 20 health. The losses are
    /// not proportional: half the health gone leaves 4 soldiers, not 5.
    /// </summary>
    public static IEnumerable<object[]> CasualtyCurve() =>
    [
        [5f, 7], [10f, 4], [15f, 2], [19f, 1],
    ];

    [Theory]
    [MemberData(nameof(CasualtyCurve))]
    public void Damage_kills_only_the_hit_soldier_and_only_while_more_remain_than_the_curve_allows(float damage, int alive)
    {
        var (troop, soldiers) = Formation<SiegeNormalTroop>("t", new Vector3(10, 0, 10), false, Grid(10, 0.6f));
        troop.isCanAttack = false;
        var i = 0;
        // Blows of one unit until the damage is done, each on the next living soldier.
        for (var dealt = 0f; dealt < damage; dealt++)
        {
            while (soldiers[i].isDead) i++;
            // The same soldier is hit until it dies, then the index moves on. Damage stays below
            // 20, so a living soldier is always left to find.
            soldiers[i].DamageHandler(1, Vector3.Zero, 0, true);
        }
        Assert.Equal(20 - damage, troop.hp);
        Assert.Equal(alive, troop.armyList.Count);
        Assert.Equal(alive, soldiers.Count(s => !s.isDead));
    }

    [Fact]
    public void Range_damage_equal_to_the_remaining_health_kills_the_troop_without_per_soldier_damage()
    {
        var (troop, soldiers) = Formation<SiegeNormalTroop>("t", new Vector3(10, 0, 10), false, Grid(4, 0.6f));
        troop.RangeDamageHandler(20, 1, new Vector3(10, 0, 9), 1, true);
        Assert.True(troop.isDead);
        Assert.All(soldiers, s => Assert.True(s.isDead));
        // Health still reads 20 because the lethal case kills the troop outright without
        // subtracting, which tells this path from ordinary damage.
        Assert.Equal(20, troop.hp);
    }

    [Fact]
    public void A_strict_troop_too_close_drops_its_target_and_one_that_backs_off_is_ordered_to_attack()
    {
        var (a, _) = Formation<SiegeNormalTroop>("a", new Vector3(10, 0, 10), true, Vector3.Zero);
        var (near, _) = Formation<SiegeNormalTroop>("near", new Vector3(10, 0, 10.2f), false, Vector3.Zero);
        var (far, _) = Formation<SiegeNormalTroop>("far", new Vector3(10, 0, 30), false, Vector3.Zero);
        a.AddAttackTarget(0, near);
        a.AddAttackTarget(0, far);
        Frame();
        // The target 0.2 away is removed while the one 20 away stays, so the troop drops just the
        // target it is too close to.
        Assert.Equal([far], a.attackTargets);
        Assert.False(a.isOrderAttack);

        var (b, _) = Formation<SiegeNormalTroop>("b", new Vector3(20, 0, 10), true, Vector3.Zero);
        var (near2, _) = Formation<SiegeNormalTroop>("near2", new Vector3(20, 0, 10.2f), false, Vector3.Zero);
        // Same distance as the first case; the permission to back off is what keeps the target and
        // turns on the attack order.
        b.isBackMove = true;
        b.AddAttackTarget(0, near2);
        Frame();
        Assert.True(b.isOrderAttack);
        Assert.Equal([near2], b.attackTargets);
    }

    [Fact]
    public void A_boss_troop_takes_its_waves_smallest_first_and_advances_along_z_only()
    {
        var boss = Troop<SiegeBossTroop>("boss", new Vector3(10, 0, 0), true);
        var (w3, _) = Formation<SiegeNormalTroop>("w3", new Vector3(14, 0, 20), false, Vector3.Zero);
        var (w1, _) = Formation<SiegeNormalTroop>("w1", new Vector3(12, 0, 10), false, Vector3.Zero);
        // The larger index is added first below, so picking w1 shows that the index decides and
        // not the order of adding.
        boss.getAttackIndex = t => t == w3 ? 3 : 1;
        boss.AddAttackTarget(0, w3);
        boss.AddAttackTarget(0, w1);
        Assert.Empty(boss.attackTargets);
        Frame();
        Assert.Equal(1, boss.curAttackListIndex);
        Assert.Equal([w1], boss.attackTargets);
        Frame();
        // The wave stands at x = 12, but the boss keeps its own x of 10 and takes only the z of
        // 10.
        Assert.Equal(new Vector3(10, 0, 10), boss._moveTargetPos);
        w1.Dead(true);
        Frames(2);
        // No wave has index 2, so the boss goes from 1 straight to the next index present.
        Assert.Equal(3, boss.curAttackListIndex);
        Assert.Equal([w3], boss.attackTargets);
    }

    [Fact]
    public void The_all_arrived_callback_comes_even_when_a_soldier_dies_on_the_way_and_never_without_soldiers()
    {
        var (troop, soldiers) = Formation<SiegeNormalTroop>("t", new Vector3(10, 0, 10), true, Grid(3, 0.6f));
        troop.isCanAttack = false;
        var calls = new List<object?>();
        troop.MoveToAndAllEndCallBack(new Vector3(10, 0, 14), p => calls.Add(p), "done");
        // A script replacing a soldier's own arrival callback does not break the troop's count.
        soldiers[1].onMoveEnd = (_, _) => { };
        Frames(3);
        // The dead soldier will never arrive, so the troop must stop waiting for it or the
        // callback would not come.
        soldiers[0].Dead();
        Frames(300);
        Assert.Equal(["done"], calls);

        // No offsets are passed, which gives a troop with no soldiers. It shares the calls list,
        // so a callback from it would add a second entry.
        var (empty, _) = Formation<SiegeNormalTroop>("e", new Vector3(30, 0, 10), true);
        empty.isCanAttack = false;
        empty.MoveToAndAllEndCallBack(new Vector3(30, 0, 12), p => calls.Add(p), "empty");
        Frames(100);
        Assert.Equal(["done"], calls);
    }

    [Fact]
    public void Death_walks_a_copy_so_a_script_callback_changing_the_list_leaves_no_soldier_standing()
    {
        var (troop, soldiers) = Formation<SiegeNormalTroop>("t", new Vector3(10, 0, 10), true, Grid(4, 0.6f));
        // Each death shortens the list being walked. A foreach over the live list would throw, and
        // an index loop over four soldiers would skip the second and fourth as the rest shift
        // down.
        foreach (var s in soldiers) s.onDead = (_, me) => troop.armyList.Remove(me);
        troop.Dead(false);
        Assert.All(soldiers, s => Assert.True(s.isDead));
    }
}
