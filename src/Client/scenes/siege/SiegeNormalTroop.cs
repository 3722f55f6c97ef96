using Orrin;

namespace Client.Scenes.Siege;

/// <summary>The ordinary troop: approaches its first target and is ordered to attack once within range.</summary>
public class SiegeNormalTroop : SiegeTroopBase
{
    Vector3 _distanceVec1;
    Vector3 _distanceVec2;

    protected override void BattleStep()
    {
        if (!PrepareBattleStep()) return;
        if (attackTargets.Count == 0)
        {
            isOrderAttack = false;
            onClientSimulateSearchTarget?.Invoke(this);
            return;
        }
        var t = attackTargets[0];
        var strict = !isBackMove || !isCanMove;
        float d;
        if (strict) d = MathF.Abs(myPos.z - t.myPos.z);
        else
        {
            _distanceVec1 = new Vector3(t.myPos.x, 0, t.myPos.z);
            _distanceVec2 = new Vector3(myPos.x, 0, myPos.z);
            d = Vector3.Distance(_distanceVec1, _distanceVec2);
        }
        var g = MathF.Max(0, d - armySize - t.armySize);
        // Decided into a local and assigned once, so that no reader sees the order dropped and raised in one frame.
        var order = false;
        if (g < SiegeBattleData.gridSizeY * minAttackDistance)
        {
            if (strict) attackTargets.Remove(t);
            else order = true;
            isOrderAttack = order;
            StopMove(true);
        }
        else if (g < SiegeBattleData.gridSizeY * maxAttackDistance)
        {
            isOrderAttack = true;
            StopMove(true);
        }
        else
        {
            isOrderAttack = false;
            MoveTo(t.myPos);
        }
    }
}
