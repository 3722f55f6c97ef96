/*
 * Adds two periodic distance checks, master and monster, to the AI unit's physics step. Setting
 * isFocusMaster hands the chosen check's current target to FocusTarget, so a checkTarget replaced
 * later needs the property set again.
 */
using Orrin;

namespace Client.Scenes.Shooting;

/// <summary>A companion unit that watches its distance to its master and to a monster and can follow either.</summary>
[OrrinComponent("AttendantBase")]
public class AttendantBase : AIUnitBase
{
    CheckDistanceData _checkMasterData = new();
    CheckDistanceData _checkMonsterData = new();
    bool _isFocusMaster = true;

    public CheckDistanceData checkMasterData => _checkMasterData;
    public CheckDistanceData checkMonsterData => _checkMonsterData;

    public bool isFocusMaster
    {
        get => _isFocusMaster;
        set
        {
            _isFocusMaster = value;
            FocusTarget(value ? _checkMasterData.checkTarget : _checkMonsterData.checkTarget);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // New objects replace the initial ones, so a reference taken through the properties before
        // creation is no longer the one being checked.
        _checkMasterData = new CheckDistanceData();
        _checkMonsterData = new CheckDistanceData();
    }

    protected override void PhysicsStep(float gameTime, float dt)
    {
        base.PhysicsStep(gameTime, dt);
        // Tested after the base step, so a unit that died during it runs no checks.
        if (!_isAlive) return;
        DoCheckDistance(_checkMasterData, dt);
        DoCheckDistance(_checkMonsterData, dt);
    }
}
