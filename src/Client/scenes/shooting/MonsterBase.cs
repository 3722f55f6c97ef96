/*
 * Connects a unit that follows a target to a MonsterCore, which holds the hit, knockback and fade
 * state, while this class holds the settings, colours and script callbacks and passes them in call
 * by call. Placement hides the figure, moves it and schedules SkinShow; from then on physics steps
 * and frames drive the core. The core calls back through IMonsterFigure to recolour or swap the
 * materials in skinMatList.
 */
using System.Collections;
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.Shooting;

/// <summary>
/// A monster on the animator and a skinned mesh: placed hidden on the spawn ring, it appears 0.2 s later, flashes and is knocked back
/// when hit, may turn toward the hero, reports the hits of the bullets it owns to the scripts and, once dead, glows
/// and fades out before its object is switched off. The colours go to the materials of its skin list.
/// </summary>
[OrrinComponent("MonsterBase")]
public class MonsterBase : AIUnitBase, IBulletOwer, IMonsterFigure
{
    public const float ShowDelay = MonsterCore.ShowDelay;
    /// <summary>
    /// Seconds of the death timer: the glow runs from 2.8 to 3, the timer restarts for the 0.4 s
    /// fade, and the object goes off about 3.4 s after death.
    /// </summary>
    public const float GlowStart = MonsterCore.GlowStart;
    public const float GlowEnd = MonsterCore.GlowEnd;
    public const float FadeTime = MonsterCore.FadeTime;

    /// <summary>
    /// Shared by all monsters of this class and read again at each call, so a change shows on the
    /// next frame that uses it.
    /// </summary>
    public static Color hitColor = new(1, 0, 0, 1);
    public static Color initColor = new(0, 0, 0, 1);
    public static Color fadeGlowColor = new(0, 0, 0, 1);

    readonly MonsterCore _core;
    public SkinnedMaterialList? skinMatList;
    public string[] shaderParmNames = [];
    public Action<object?, BulletBase, Vector3, SceneObject>? onBulletDamageHandler;
    public Action<object?>? onDeadEndHandler;
    public Action<object?>? onSkinShowHandler;
    public bool isSuperArmor;
    public bool isDoLookAt;
    public float hitEffectTime = 0.2f;
    public float hitImpluseTime = 0.1f;
    public float fadeOffsetPercent;
    public float fadePercentRange = 1;

    public MonsterBase() => _core = new MonsterCore(this, this);

    public CheckDistanceData checkHeroData => _core.CheckHeroData;
    public bool isInitSkinShow => _core.IsInitSkinShow;
    public bool isGetHit => _core.IsGetHit;
    public bool isHitImpluse => _core.IsHitImpluse;
    public bool isFade => _core.IsFade;
    public Color curColor => _core.CurColor;
    public Color curFadeColor => _core.CurFadeColor;

    internal new static void ResetStatics()
    {
        hitColor = new Color(1, 0, 0, 1);
        initColor = new Color(0, 0, 0, 1);
        fadeGlowColor = new Color(0, 0, 0, 1);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // The names become property ids here only, so shaderParmNames must be filled before
        // creation.
        _core.Create(shaderParmNames);
    }

    protected override void OnStart()
    {
        base.OnStart();
        _core.SwitchSkin(0);
    }

    public override void InitBesideTarget(Transform target, float distance, IList? angelDirAry, int angleOffset)
    {
        // Hiding comes first so that the monster is neither seen nor touched while the base moves
        // it; AfterPlace then holds it at its new place.
        _core.BeforePlace(initColor);
        base.InitBesideTarget(target, distance, angelDirAry, angleOffset);
        _core.AfterPlace(SkinShow);
    }

    public void SkinShow() => _core.Show(onSkinShowHandler);

    public override void FocusTarget(Transform? target)
    {
        base.FocusTarget(target);
        _core.CheckHeroData.checkTarget = target;
    }

    /// <summary>
    /// A zero impulse or super armour still gives the flash, only without the knockback.
    /// </summary>
    public void OnHit(Vector3 impulse) => _core.Hit(impulse, isSuperArmor);

    public override void Dead(Vector3 impulse)
    {
        base.Dead(impulse);
        _core.Dead(impulse, isSuperArmor);
    }

    public void BulletDamage(BulletBase bullet, Vector3 impulse, SceneObject damageTarget) =>
        onBulletDamageHandler?.Invoke(luaParam, bullet, impulse, damageTarget);

    protected override void PhysicsStep(float gameTime, float dt)
    {
        // Following would work against the impulse, so the base step is skipped during a
        // knockback. The core step must still run, as it counts the time that ends the knockback.
        if (!_core.IsKnockedBack) base.PhysicsStep(gameTime, dt);
        _core.PhysicsStep(dt, isDoLookAt, hitImpluseTime);
    }

    protected override void OnFrame()
    {
        if (!_core.IsInitSkinShow) return;
        _core.HitFlashStep(Time.Delta, hitEffectTime, initColor, hitColor);
        // Comes after the flash, so the death glow wins when both write a colour in the same
        // frame.
        if (!isAlive) _core.FadeStep(Time.Delta, initColor, fadeGlowColor, fadeOffsetPercent, fadePercentRange, onDeadEndHandler);
    }

    // Any renderer: a skinned figure, or rigid segments on a plain one.
    Renderer? IMonsterFigure.SkinRenderer => skinMatList?.SceneObject.Get<Renderer>();

    void IMonsterFigure.WriteColor(int propertyId, Color c, int listIndex)
    {
        if (skinMatList is { } l && listIndex < l.materials.Length && l.materials[listIndex] is { } m) m.SetColor(propertyId, c);
    }

    void IMonsterFigure.WriteFade(int propertyId, Color c)
    {
        // Entry 1 is the fading skin; with a shorter list nothing is written, yet the death still
        // runs to its end.
        if (skinMatList is { materials.Length: > 1 } l && l.materials[1] is { } m) m.SetColor(propertyId, c);
    }

    void IMonsterFigure.SwitchSkin(int listIndex)
    {
        if (skinMatList is { } l && listIndex < l.materials.Length) l.ChangeSkinMaterial(0, listIndex);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Without this the scheduled SkinShow could still run on a destroyed monster.
        ShootingDelayedCall.Cancel(this);
        onBulletDamageHandler = null;
        onDeadEndHandler = null;
        onSkinShowHandler = null;
    }
}
