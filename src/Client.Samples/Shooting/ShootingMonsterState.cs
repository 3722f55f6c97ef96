using Client.Scenes.Shooting;
using Orrin;

namespace Client.Samples.Shooting;

/// <summary>
/// What the scene and its tests read of a monster of either kind (animator-driven or GPU-skinned): the two share
/// their behaviour, kept by a core of the same type, but no base type that shows it.
/// </summary>
public static class ShootingMonsterState
{
    static MonsterCore? CoreOf(AIUnitBase m) => m switch { MonsterBase b => b.core, MonsterGpuSkin g => g.core, _ => null };

    extension(AIUnitBase m)
    {
        /// <summary>Shown after its spawn delay.</summary>
        public bool isInitSkinShow => CoreOf(m)?.IsInitSkinShow ?? false;

        /// <summary>Within its hit flash.</summary>
        public bool isGetHit => CoreOf(m)?.IsGetHit ?? false;

        /// <summary>The glow added to its skin now (hit flash, death glow).</summary>
        public Color curColor => CoreOf(m)?.CurColor ?? Color.Black;
    }
}
