using Orrin;

namespace Client.Scenes.Shooting;

/// <summary>What a bullet reports its hits to: the hero's weapon, or the monster that shot it.</summary>
public interface IBulletOwer
{
    void BulletDamage(BulletBase bullet, Vector3 impulse, SceneObject damageTarget);
}
