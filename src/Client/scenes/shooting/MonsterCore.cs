using Orrin;
using Orrin.Physics;
using Orrin.Rendering;

namespace Client.Scenes.Shooting;

/// <summary>
/// What a monster does whichever figure it wears: placed hidden, it appears after a delay, flashes and is knocked back
/// when hit, may turn toward the hero, reports its bullets' hits and, once dead, glows and fades out before its object
/// is switched off. It keeps the monster's settings, which the scripts read and write through the monster's members,
/// and reads the colours of the monster's class; the figure says how colours and skins reach it. Its state is open
/// to read, for the scene and its tests.
/// </summary>
public sealed class MonsterCore
{
    public const float ShowDelay = 0.2f;
    public const float GlowStart = 2.8f;
    public const float GlowEnd = 3f;
    public const float FadeTime = 0.4f;

    readonly AIUnitBase _unit;
    readonly IMonsterFigure _figure;
    readonly MonsterColors _colors;
    Renderer? _skinRender;
    RigidBody? _rigidBody;
    Collider? _collider;
    int[] _shaderParmIds = [];
    float _getHitEffectTimeCount;
    Vector3 _tempVelocity;
    float _hitImpluseTimeCount;
    float _fadeTimeCount;

    internal string[] shaderParmNames = [];
    internal bool isSuperArmor;
    internal bool isDoLookAt;
    internal float hitEffectTime = 0.2f;
    internal float hitImpluseTime = 0.1f;
    internal float fadeOffsetPercent;
    internal float fadePercentRange = 1;
    internal Action<object?, BulletBase, Vector3, SceneObject>? onBulletDamageHandler;
    internal Action<object?>? onDeadEndHandler;
    internal Action<object?>? onSkinShowHandler;

    internal MonsterCore(AIUnitBase unit, IMonsterFigure figure, MonsterColors colors)
    {
        _unit = unit;
        _figure = figure;
        _colors = colors;
    }

    public CheckDistanceData CheckHeroData { get; private set; } = new();
    public bool IsInitSkinShow { get; private set; }
    public bool IsGetHit { get; private set; }
    public bool IsHitImpluse { get; private set; }
    public bool IsFade { get; private set; }
    public Color CurColor { get; private set; } = new(0, 0, 0, 1);
    public Color CurFadeColor { get; private set; } = Color.White;

    internal void Create()
    {
        _skinRender = _figure.SkinRenderer;
        _rigidBody = _unit.SceneObject.Get<RigidBody>();
        _collider = _unit.SceneObject.Get<Collider>();
        _shaderParmIds = shaderParmNames.Select(Shader.IdOf).ToArray();
        CheckHeroData = new CheckDistanceData();
    }

    internal void SwitchSkin(int listIndex) => _figure.SwitchSkin(listIndex);

    /// <summary>Hides the monster before the unit places it on the spawn ring.</summary>
    internal void BeforePlace()
    {
        _unit.SceneObject.Layer = Layers.Find(ShootingLayerAndTags.LAYER_MONSTERS);
        _figure.SwitchSkin(0);
        WriteColor(_colors.init);
        IsInitSkinShow = false;
        // A monster taken again before its fade ended starts its next death from the beginning.
        IsFade = false;
        _fadeTimeCount = 0;
        CurFadeColor = Color.White;
        IsGetHit = false;
        IsHitImpluse = false;
        if (_collider is not null)
        {
            _collider.Enabled = false;
            _collider.IsTrigger = true;
        }
        if (_skinRender is not null) _skinRender.Enabled = false;
    }

    /// <summary>Holds the placed monster still until it shows.</summary>
    internal void AfterPlace(Action show)
    {
        if (_unit.myAgent is { } agent) agent.Enabled = false;
        ShootingDelayedCall.Schedule(_unit, ShowDelay, show);
    }

    internal void Show()
    {
        IsInitSkinShow = true;
        if (!_unit.SceneObject.ActiveSelf) _unit.SceneObject.SetActive(true);
        if (_unit.myAgent is { } agent) agent.Enabled = true;
        if (_collider is not null) _collider.Enabled = true;
        if (_skinRender is not null) _skinRender.Enabled = true;
        if (!_unit.isAlive) return;
        _unit.ResumeFollow();
        onSkinShowHandler?.Invoke(_unit.luaParam);
    }

    internal void Hit(Vector3 impulse)
    {
        _getHitEffectTimeCount = 0;
        IsGetHit = true;
        if (impulse == Vector3.Zero || isSuperArmor) return;
        _hitImpluseTimeCount = 0;
        IsHitImpluse = true;
        if (_unit.myAgent is { Enabled: true } agent)
        {
            _tempVelocity = agent.Velocity;
            agent.Velocity = Vector3.Zero;
            agent.Stopped = true;
        }
        else _tempVelocity = Vector3.Zero;
        if (_rigidBody is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AddImpulse(impulse);
        }
    }

    /// <summary>After the unit's own death: the monster leaves the monsters' layer and may be thrown.</summary>
    internal void Dead(Vector3 impulse)
    {
        _unit.SceneObject.Layer = Layers.Find(ShootingLayerAndTags.LAYER_TRANSPARENT_FX);
        IsFade = false;
        _fadeTimeCount = 0;
        CurFadeColor = Color.White;
        if (_rigidBody is not { } body) return;
        body.Velocity = Vector3.Zero;
        if (impulse != Vector3.Zero && !isSuperArmor) body.AddImpulse(impulse);
    }

    /// <summary>A bullet the monster owns hit something: the scripts hear of it.</summary>
    internal void BulletDamage(BulletBase bullet, Vector3 impulse, SceneObject damageTarget) =>
        onBulletDamageHandler?.Invoke(_unit.luaParam, bullet, impulse, damageTarget);

    /// <summary>A knocked-back monster is moved by its body, not by its agent.</summary>
    internal bool IsKnockedBack => IsGetHit && IsHitImpluse;

    /// <summary>The monster's part of a physics step, after the unit's own.</summary>
    internal void PhysicsStep(float dt)
    {
        if (!_unit.isAlive || !IsInitSkinShow) return;
        if (isDoLookAt && CheckHeroData.checkTarget is { } hero && hero.SceneObject.IsAlive)
        {
            var d = hero.Position - _unit.Transform.Position;
            if (d != Vector3.Zero) _unit.TurnToward(d, 10 * dt);
        }
        _unit.DoCheckDistance(CheckHeroData, dt);
        if (!IsHitImpluse) return;
        _hitImpluseTimeCount += dt;
        if (_hitImpluseTimeCount < hitImpluseTime) return;
        IsHitImpluse = false;
        if (_unit.isFollowTarget && _unit.myAgent is { Enabled: true, HasPath: true, Stopped: true } agent)
        {
            if (_rigidBody is { } body) body.Velocity = Vector3.Zero;
            agent.Stopped = false;
            agent.Velocity = _tempVelocity;
        }
    }

    /// <summary>Each frame once shown: the hit flash, and the death fade while dead.</summary>
    internal void FrameStep(float dt)
    {
        if (!IsInitSkinShow) return;
        HitFlashStep(dt);
        if (!_unit.isAlive) FadeStep(dt);
    }

    /// <summary>Forgets the pending appearance and the scripts' callbacks.</summary>
    internal void Destroy()
    {
        ShootingDelayedCall.Cancel(_unit);
        onBulletDamageHandler = null;
        onDeadEndHandler = null;
        onSkinShowHandler = null;
    }

    /// <summary>The hit flash: to the hit colour in the first half of its time, back in the second.</summary>
    void HitFlashStep(float dt)
    {
        if (!IsGetHit) return;
        var initColor = _colors.init;
        var hitColor = _colors.hit;
        _getHitEffectTimeCount += dt;
        var h = hitEffectTime / 2;
        if (_getHitEffectTimeCount >= hitEffectTime)
        {
            IsGetHit = false;
            CurColor = initColor;
        }
        else if (_getHitEffectTimeCount < h) CurColor = ShootingMath.Lerp(initColor, hitColor, _getHitEffectTimeCount / h);
        else CurColor = ShootingMath.Lerp(hitColor, initColor, (_getHitEffectTimeCount - h) / h);
        WriteColor(CurColor);
    }

    /// <summary>After death: a glow toward the glow colour, then the fading skin, then the object switched off.</summary>
    void FadeStep(float dt)
    {
        var initColor = _colors.init;
        var fadeGlowColor = _colors.fadeGlow;
        _fadeTimeCount += dt;
        if (!IsFade)
        {
            if (_fadeTimeCount >= GlowEnd)
            {
                _fadeTimeCount = 0;
                WriteColor(initColor);
                _figure.SwitchSkin(1);
                WriteColor(fadeGlowColor, 1);
                IsFade = true;
            }
            else if (_fadeTimeCount >= GlowStart)
            {
                CurColor = ShootingMath.Lerp(initColor, fadeGlowColor, (_fadeTimeCount - GlowStart) / (GlowEnd - GlowStart));
                WriteColor(CurColor);
            }
            return;
        }
        var fade = CurFadeColor;
        if (_fadeTimeCount < FadeTime)
        {
            fade.a = 1 - _fadeTimeCount / FadeTime * fadePercentRange - fadeOffsetPercent;
            CurFadeColor = fade;
            WriteFade(fade);
            return;
        }
        fade.a = 1;
        CurFadeColor = fade;
        WriteFade(fade);
        if (_collider is not null) _collider.Enabled = false;
        _unit.SceneObject.SetActive(false);
        _fadeTimeCount = 0;
        IsFade = false;
        _figure.SwitchSkin(0);
        onDeadEndHandler?.Invoke(_unit.luaParam);
    }

    void WriteColor(Color c, int listIndex = 0)
    {
        if (_shaderParmIds.Length > 0) _figure.WriteColor(_shaderParmIds[0], c, listIndex);
    }

    void WriteFade(Color c)
    {
        if (_shaderParmIds.Length > 1) _figure.WriteFade(_shaderParmIds[1], c);
    }
}
