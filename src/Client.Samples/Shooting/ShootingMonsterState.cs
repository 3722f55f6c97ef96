using Client.Scenes.Shooting;
using Orrin;

namespace Client.Samples.Shooting;

/// <summary>
/// What the scene and its tests read of a monster of either kind (animator-driven or GPU-skinned): the two share
/// their behaviour but no base type that shows it.
/// </summary>
public static class ShootingMonsterState
{
    extension(AIUnitBase m)
    {
        /// <summary>Shown after its spawn delay.</summary>
        public bool isInitSkinShow => m switch { MonsterBase b => b.isInitSkinShow, MonsterGpuSkin g => g.isInitSkinShow, _ => false };

        /// <summary>Within its hit flash.</summary>
        public bool isGetHit => m switch { MonsterBase b => b.isGetHit, MonsterGpuSkin g => g.isGetHit, _ => false };

        /// <summary>The glow added to its skin now (hit flash, death glow).</summary>
        public Color curColor => m switch { MonsterBase b => b.curColor, MonsterGpuSkin g => g.curColor, _ => Color.Black };
    }
}
