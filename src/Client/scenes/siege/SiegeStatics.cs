namespace Client.Scenes.Siege;

/// <summary>The siege code's global state, back to how a new process has it.</summary>
public static class SiegeStatics
{
    public static void Reset()
    {
        SiegeBattleData.ResetSiegeStatics();
        SiegeTroopBase.ResetSiegeStatics();
        SiegeArmyBehaviorBase.ResetSiegeStatics();
        SiegeBulletBase.ResetSiegeStatics();
        SiegeBulletPoolHost.ResetSiegeStatics();
        SiegeRandom.ResetSiegeStatics();
    }
}
