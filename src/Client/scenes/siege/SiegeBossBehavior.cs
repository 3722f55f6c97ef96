using Orrin;

namespace Client.Scenes.Siege;

/// <summary>
/// The boss soldier on GPU-skinning players: no facing, no built-in knock-back, a hit flash only when it can get
/// hit, aim points for projectiles, and an attack decided on the worker side by its troop's distance. When unlit,
/// its players write their property blocks on every update, so that script-driven shader changes show at once.
/// </summary>
[OrrinComponent("SiegeBossBehavior")]
public class SiegeBossBehavior : SiegeArmyBehavior
{
    public bool canGetHit;
    public Transform[]? hitPositions;
    public float hitPositionOffset = 2.1f;

    public override Transform[]? hitPos => hitPositions;
    public override float hitPosOffset => hitPositionOffset;

    public override void GetHitEffect()
    {
        if (canGetHit) base.GetHitEffect();
    }

    public override void Light(bool isLight)
    {
        base.Light(isLight);
        foreach (var mono in _anims)
            if (mono.IsAlive && mono.Player is { } p) p.isAlwayUpdateMaterialProperty = !isLight;
    }

    public override void Impact(float distance, Vector3 impactCenter, bool isDefaultImpact) => ReportImpact(distance);

    protected override SoldierThought.Facing facing => SoldierThought.Facing.Off;
    protected override bool thinksAsBoss => true;
}
