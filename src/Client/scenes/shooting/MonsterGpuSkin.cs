/*
 * Forwards the scripts' settings and the engine's callbacks to a MonsterCore, which owns the
 * settings and the state, and draws what the core decides through IMonsterFigure. Creation
 * resolves the shader names, placement hides the monster and schedules SkinShow, and physics steps
 * and frames then advance knockback, flash and fade. Colours are shared by the class through one
 * MonsterColors object.
 */
using System.Collections;
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.Shooting;

/// <summary>
/// A monster on a GPU skinning player; what it does is its <see cref="MonsterCore"/>'s. Here are the members the
/// scripts reach it by, and how its figure takes colours and skins: colours on the player's property block.
/// </summary>
[OrrinComponent("MonsterGpuSkin")]
public class MonsterGpuSkin : AIUnitGpuSkin, IBulletOwer, IMonsterFigure
{
    static readonly MonsterColors s_colors = new();
    readonly MonsterCore _core;

    /// <summary>
    /// Passed as both the unit to move and the figure to paint; the shared colours go by reference,
    /// so a later change reaches existing monsters too.
    /// </summary>
    public MonsterGpuSkin() => _core = new MonsterCore(this, this, s_colors);

    public SkinnedGpuMaterialList? skinMatList;

    public static Color hitColor { get => s_colors.hit; set => s_colors.hit = value; }
    public static Color initColor { get => s_colors.init; set => s_colors.init = value; }
    public static Color fadeGlowColor { get => s_colors.fadeGlow; set => s_colors.fadeGlow = value; }
    /// <summary>
    /// Turned into ids once, in OnCreate: the first name takes the body and glow colours, the
    /// second the fade. A missing name just skips its writes.
    /// </summary>
    public string[] shaderParmNames { get => _core.shaderParmNames; set => _core.shaderParmNames = value; }
    public bool isSuperArmor { get => _core.isSuperArmor; set => _core.isSuperArmor = value; }
    public bool isDoLookAt { get => _core.isDoLookAt; set => _core.isDoLookAt = value; }
    public float hitEffectTime { get => _core.hitEffectTime; set => _core.hitEffectTime = value; }
    public float hitImpluseTime { get => _core.hitImpluseTime; set => _core.hitImpluseTime = value; }
    public float fadeOffsetPercent { get => _core.fadeOffsetPercent; set => _core.fadeOffsetPercent = value; }
    /// <summary>
    /// Fade alpha is 1 - time / 0.4 * range - offset: with range 0.5 and offset 0.2, it is 0.55
    /// after 0.2 s.
    /// </summary>
    public float fadePercentRange { get => _core.fadePercentRange; set => _core.fadePercentRange = value; }
    public Action<object?, BulletBase, Vector3, SceneObject>? onBulletDamageHandler { get => _core.onBulletDamageHandler; set => _core.onBulletDamageHandler = value; }
    public Action<object?>? onDeadEndHandler { get => _core.onDeadEndHandler; set => _core.onDeadEndHandler = value; }
    public Action<object?>? onSkinShowHandler { get => _core.onSkinShowHandler; set => _core.onSkinShowHandler = value; }
    public CheckDistanceData checkHeroData => _core.CheckHeroData;
    public bool isInitSkinShow => _core.IsInitSkinShow;

    /// <summary>The monster's state, for the scene and its tests.</summary>
    public MonsterCore core => _core;

    internal new static void ResetStatics() => s_colors.Reset();

    protected override void OnCreate()
    {
        base.OnCreate();
        _core.Create();
    }

    protected override void OnStart()
    {
        base.OnStart();
        _core.SwitchSkin(0);
    }

    public override void InitBesideTarget(Transform target, float distance, IList? angelDirAry, int angleOffset)
    {
        _core.BeforePlace();
        base.InitBesideTarget(target, distance, angelDirAry, angleOffset);
        // Runs after the base placement because it switches the agent off until the monster shows.
        _core.AfterPlace(SkinShow);
    }

    public void SkinShow() => _core.Show();

    public override void FocusTarget(Transform? target)
    {
        base.FocusTarget(target);
        // The core turns toward this target and checks its distance, so it must change together
        // with the base's; null stops the turning.
        _core.CheckHeroData.checkTarget = target;
    }

    public void OnHit(Vector3 impulse) => _core.Hit(impulse);

    public override void Dead(Vector3 impulse)
    {
        base.Dead(impulse);
        _core.Dead(impulse);
    }

    public void BulletDamage(BulletBase bullet, Vector3 impulse, SceneObject damageTarget) => _core.BulletDamage(bullet, impulse, damageTarget);

    protected override void PhysicsStep(float gameTime, float dt)
    {
        // Knocked back means that flash and impulse are both still running, so a hitEffectTime
        // shorter than hitImpluseTime lets the base step resume before the impulse time is over.
        if (!_core.IsKnockedBack) base.PhysicsStep(gameTime, dt);
        _core.PhysicsStep(dt);
    }

    protected override void OnFrame() => _core.FrameStep(Time.Delta);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _core.Destroy();
    }

    Renderer? IMonsterFigure.SkinRenderer => skinMatList?.SceneObject.Get<MeshRenderer>();

    // Colours go to the player's property block, whichever material it draws with.
    void IMonsterFigure.WriteColor(int propertyId, Color c, int listIndex)
    {
        // The list index has no effect here: when the fade starts, the base colour and then the
        // glow colour land on the same property, and the glow stays.
        if (gpuSkinAnim?.Player is { } p) p.mpb.SetColor(propertyId, c);
    }

    void IMonsterFigure.WriteFade(int propertyId, Color c)
    {
        if (gpuSkinAnim?.Player is { } p) p.mpb.SetColor(propertyId, c);
    }

    void IMonsterFigure.SwitchSkin(int listIndex)
    {
        // An index past the end of the list keeps the current skin, so a figure without a fading
        // skin still finishes its death.
        if (skinMatList is { } l && listIndex < l.materials.Length) l.ChangeSkinMaterial(listIndex);
    }
}
