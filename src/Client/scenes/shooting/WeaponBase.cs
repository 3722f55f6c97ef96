/*
 * Attaches a weapon to a hero and forwards its events to script callbacks, passing luaParam first.
 * Equip stores the hero, which Fire and BulletDamage hand on until OffEquip clears it. An event
 * whose callback is not set does nothing.
 */
using Orrin;

namespace Client.Scenes.Shooting;

/// <summary>
/// The hero's weapon. It shoots nothing itself: equip, aiming, fire and the hits of its bullets go to the scripts,
/// which take, ready and shoot the bullets.
/// </summary>
[OrrinComponent("WeaponBase")]
public class WeaponBase : Behaviour, IBulletOwer
{
    HeroBase? _hero;
    public BulletBase? myBullet;
    public Transform? bulletShotObj;
    public object? luaParam;
    public Action<object?, string?, HeroBase?>? onFireHandler;
    public Action<object?, BulletBase, Vector3, SceneObject, HeroBase?>? onDamageHandler;
    public Action<object?, HeroBase?, BulletBase?>? onEquipHandler;
    public Action<object?, HeroBase?>? onOffEquipHandler;
    public Action<object?, bool>? onChangeAiming;

    public HeroBase? hero => _hero;

    public void Equip(HeroBase hero)
    {
        _hero = hero;
        Transform.SetParent(hero.weaponPos, false);
        // Resets the local pose after the parent is set, so the weapon sits exactly on weaponPos.
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        Transform.LocalRotation = Quaternion.Identity;
        onEquipHandler?.Invoke(luaParam, hero, myBullet);
    }

    public void OffEquip()
    {
        Transform.SetParent(null, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        Transform.LocalRotation = Quaternion.Identity;
        // Runs before _hero is cleared, so the script still receives the hero being left.
        onOffEquipHandler?.Invoke(luaParam, _hero);
        _hero = null;
    }

    public void ChangeAiming(bool isAiming) => onChangeAiming?.Invoke(luaParam, isAiming);

    /// <summary>
    /// Without a bullet the handler still runs and gets null as the bullet type.
    /// </summary>
    public void Fire() => onFireHandler?.Invoke(luaParam, myBullet?.bulletType, _hero);

    public void BulletDamage(BulletBase bullet, Vector3 impulse, SceneObject damageTarget) =>
        onDamageHandler?.Invoke(luaParam, bullet, impulse, damageTarget, _hero);

    protected override void OnDestroy()
    {
        // Once these are dropped, a bullet that reports a hit after the weapon's destruction
        // reaches no script.
        onFireHandler = null;
        onDamageHandler = null;
        onEquipHandler = null;
        onOffEquipHandler = null;
        onChangeAiming = null;
    }
}
