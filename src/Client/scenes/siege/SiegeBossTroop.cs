/*
 * Feeds a boss troop its enemies wave by wave and decides on each battle step whether it attacks
 * or advances. AddAttackTarget either passes a target to the base class or files it under its wave
 * number, and BattleStep releases the next wave once attackTargets is empty. Distance is measured
 * to the first target only.
 */
using Orrin;

namespace Client.Scenes.Siege;

/// <summary>A troop whose targets come in numbered waves; it advances along z only.</summary>
public class SiegeBossTroop : SiegeTroopBase
{
    /// <summary>The wave number of a target; 0 puts it among the targets at once.</summary>
    public Func<SiegeTroopBase, int>? getAttackIndex;
    int _curAttackListIndex;
    /// <summary>
    /// Waves not yet released, sorted by number; key 0 never occurs because such targets go
    /// straight to the base class.
    /// </summary>
    readonly SortedDictionary<int, List<SiegeTroopBase>> _readyTargetMap = new();
    Vector3 _distanceVec1;
    Vector3 _distanceVec2;
    Vector3 _moveTargetVector;

    public int curAttackListIndex => _curAttackListIndex;

    public override void AddAttackTarget(int myUnitId, SiegeTroopBase target)
    {
        if (target is null) return;
        var k = getAttackIndex?.Invoke(target) ?? 0;
        if (k == 0)
        {
            base.AddAttackTarget(myUnitId, target);
            return;
        }
        if (!_readyTargetMap.TryGetValue(k, out var list)) _readyTargetMap[k] = list = new List<SiegeTroopBase>();
        if (!list.Contains(target)) list.Add(target);
    }

    protected override void BattleStep()
    {
        if (!PrepareBattleStep()) return;
        if (attackTargets.Count == 0)
        {
            isOrderAttack = false;
            if (_readyTargetMap.Count == 0)
            {
                onClientSimulateSearchTarget?.Invoke(this);
                return;
            }
            // Lowest number first: with waves 3 and 1 waiting, 1 is released. Fighting starts on a
            // later step, as this one returns.
            var first = _readyTargetMap.First();
            _curAttackListIndex = first.Key;
            _readyTargetMap.Remove(first.Key);
            SetAttackTargets(0, first.Value);
            return;
        }
        var t = attackTargets[0];
        _distanceVec1 = new Vector3(t.myPos.x, 0, t.myPos.z);
        _distanceVec2 = new Vector3(myPos.x, 0, myPos.z);
        // Gap between the troops' edges, ignoring height and never negative: centres 10 apart with
        // sizes 2 and 3 leave 5, which is in reach when gridSizeY 2 times maxAttackDistance 3
        // gives 6.
        var g = MathF.Max(0, Vector3.Distance(_distanceVec1, _distanceVec2) - armySize - t.armySize);
        if (g < SiegeBattleData.gridSizeY * maxAttackDistance)
        {
            isOrderAttack = true;
            StopMove(true);
        }
        else
        {
            isOrderAttack = false;
            // Keeps its own x, although the gap above also counts the sideways distance.
            _moveTargetVector = new Vector3(myPos.x, myPos.y, t.myPos.z);
            MoveTo(_moveTargetVector);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _readyTargetMap.Clear();
    }
}
