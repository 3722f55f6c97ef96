using Client.Render;
using Client.Scenes.Siege;
using Orrin.Rendering;

namespace Client.Tests.Scenes.Siege;

/// <summary>The two boss soldiers (animator and GPU skinning): the attack on their troop's first target, no facing,
/// no knock-back, the flash only when they can get hit, the worker's move towards a far target.</summary>
[Collection("Engine")]
public sealed class SiegeBossTests : SiegeTestBase
{
    public static IEnumerable<object[]> Bosses() => [["animator"], ["gpu"]];

    static SiegeAnimatedArmyBehavior MakeBoss(string backend, Vector3 pos) => backend switch
    {
        "gpu" => SiegeSkinnedFixture.Gpu<SiegeBossBehavior>("boss", pos, 1, out _),
        _ => SiegeFigureFactory.Boss("boss", pos),
    };

    static void SetCanGetHit(SiegeAnimatedArmyBehavior boss, bool value)
    {
        if (boss is SiegeBossBehavior g) g.canGetHit = value;
        else ((SiegeCompatibleBossBehavior)boss).canGetHit = value;
    }

    /// <summary>A boss troop of one boss at (10, 0, 10) and a target troop of one soldier at the given point.</summary>
    static (SiegeBossTroop Troop, SiegeAnimatedArmyBehavior Boss) Battle(string backend, Vector3 target, float troopReach, float bossReach)
    {
        var troop = Troop<SiegeBossTroop>("bossTroop", new Vector3(10, 0, 10), true);
        troop.maxAttackDistance = troopReach;
        troop.maxArmyNum = 1;
        var boss = MakeBoss(backend, new Vector3(10, 0, 10));
        boss.InitTroop(troop, Vector3.Zero);
        boss.maxAttackDistance = bossReach;
        boss.attackCD = 2;
        troop.AddArmy(boss);
        var (enemy, _) = Formation<SiegeNormalTroop>("enemy", target, false, Vector3.Zero);
        troop.AddAttackTarget(0, enemy);
        return (troop, boss);
    }

    [Theory]
    [MemberData(nameof(Bosses))]
    public void A_boss_in_reach_attacks_on_its_cooldown_without_turning_and_shrugs_off_a_blow(string backend)
    {
        // The target stands off to the side: a soldier that faces its enemy would turn a quarter round.
        var (troop, boss) = Battle(backend, new Vector3(12, 0, 10), troopReach: 3, bossReach: 3);
        var attacks = new List<int>();
        var frame = 0;
        boss.onAttack = (_, _) => attacks.Add(frame);
        var impacts = new List<float>();
        boss.onImpact = (_, _, d) => impacts.Add(d);
        for (frame = 1; frame <= 70; frame++) Frame();
        Assert.True(troop.isOrderAttack);
        // The first blow comes at once; the next when the two-second cooldown (counted in the clip too) has passed.
        Assert.Equal([2, 63], attacks);
        Assert.Equal(Quaternion.Identity, boss.Transform.Rotation);

        boss.DamageHandler(0, new Vector3(10, 0, 4), 2.5f, true);
        for (; frame <= 130; frame++) Frame();
        Assert.Equal([2.5f], impacts);
        // No knock-back and no pause: it stays put, unturned, and keeps its rhythm.
        Assert.Equal(new Vector3(10, 0, 10), boss.Transform.Position);
        Assert.Equal(Quaternion.Identity, boss.Transform.Rotation);
        Assert.Equal([2, 63, 124], attacks);
    }

    [Theory]
    [MemberData(nameof(Bosses))]
    public void A_boss_flashes_only_when_it_can_get_hit(string backend)
    {
        var (_, boss) = Battle(backend, new Vector3(12, 0, 10), troopReach: 3, bossReach: 3);
        Frame();
        boss.DamageHandler(0, Vector3.Zero, 0, true);
        Frame(0.1f);
        Assert.False(boss.isGetHit);
        Assert.Equal(Color.White, boss.curColor);
        SetCanGetHit(boss, true);
        boss.DamageHandler(0, Vector3.Zero, 0, true);
        Frame(0.1f);
        Assert.True(boss.isGetHit);
        Assert.Equal(0f, boss.curColor.g, 3);
    }

    [Theory]
    [MemberData(nameof(Bosses))]
    public void A_boss_out_of_its_own_reach_heads_for_the_targets_line_keeping_its_own_x(string backend)
    {
        // The troop is near enough to order the attack; the boss's own reach is shorter, so it walks.
        var (troop, boss) = Battle(backend, new Vector3(12, 0, 15), troopReach: 10, bossReach: 1);
        Frame();
        Assert.True(troop.isOrderAttack);
        Assert.True(boss.hasMoveTarget);
        Assert.Equal(new Vector3(10, 0, 15), boss.moveTargetPos);
    }

    [Fact]
    public void The_GPU_boss_unlit_writes_its_property_blocks_on_every_update_and_lit_does_not()
    {
        var boss = SiegeSkinnedFixture.Gpu<SiegeBossBehavior>("boss", new Vector3(10, 0, 10), 2, out var monos);
        Frame();
        boss.Light(false);
        Assert.All(monos, m => Assert.True(m.Player!.isAlwayUpdateMaterialProperty));
        Assert.All(monos, m => Assert.Equal(1f, m.Player!.mpb.GetFloat("_IsReceiveLight")));
        boss.Light(true);
        Assert.All(monos, m => Assert.False(m.Player!.isAlwayUpdateMaterialProperty));
        Assert.All(monos, m => Assert.Equal(0f, m.Player!.mpb.GetFloat("_IsReceiveLight")));
    }
}
