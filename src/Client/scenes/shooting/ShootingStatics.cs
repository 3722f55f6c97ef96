namespace Client.Scenes.Shooting;

/// <summary>The shooting game's static state, back to that of a new process.</summary>
internal static class ShootingStatics
{
    public static void Reset()
    {
        ShootingLayerAndTags.ResetStatics();
        ShootingCameraControl.ResetStatics();
        ShootingDelayedCall.ResetStatics();
        ShootingRandom.ResetStatics();
        HeroHuman.ResetStatics();
        BulletBase.ResetStatics();
        AIUnitBase.ResetStatics();
        MonsterBase.ResetStatics();
        MonsterGpuSkin.ResetStatics();
    }
}
