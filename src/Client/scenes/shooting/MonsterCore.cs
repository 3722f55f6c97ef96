using Orrin;
using Orrin.Physics;
using Orrin.Rendering;

namespace Client.Scenes.Shooting;

/// <summary>
/// What a monster does whichever figure it wears: placed hidden, it appears after a delay, flashes and is knocked back
/// when hit, may turn toward the hero and, once dead, glows and fades out before its object is switched off. The
/// figure says how colours and skins reach it; the monster passes its settings in with each step.
/// </summary>
internal sealed class MonsterCore
{
    public const float ShowDelay = 0.2f;
    public const float GlowStart = 2.8f;
    public const float GlowEnd = 3f;
    public const float FadeTime = 0.4f;

    readonly AIUnitBase _unit;
    readonly IMonsterFigure _figure;
    Renderer? _skinRender;
    RigidBody? _rigidBody;
    Collider? _collider;
    int[] _shaderParmIds = [];
    float _getHitEffectTimeCount;
    Vector3 _tempVelocity;
    float _hitImpluseTimeCount;
    float _fadeTimeCount;

    public MonsterCore(AIUnitBase unit, IMonsterFigure figure)
    {
        _unit = unit;
        _figure = figure;
    }

    public CheckDistanceData CheckHeroData { get; private set; } = new();
    public bool IsInitSkinShow { get; private set; }
    public bool IsGetHit { get; private set; }
    public bool IsHitImpluse { get; private set; }
    public bool IsFade { get; private set; }
    public Color CurColor { get; private set; } = new(0, 0, 0, 1);
    public Color CurFadeColor { get; private set; } = Color.White;

    public void Create(string[] shaderParmNames)
    {
        _skinRender = _figure.SkinRenderer;
        _rigidBody = _unit.SceneObject.Get<RigidBody>();
        _collider = _unit.SceneObject.Get<Collider>();
        _shaderParmIds = shaderParmNames.Select(Shader.IdOf).ToArray();
        CheckHeroData = new CheckDistanceData();
    }

    public void SwitchSkin(int listIndex) => _figure.SwitchSkin(listIndex);

    /// <summary>Hides the monster before the unit places it on the spawn ring.</summary>
    public void BeforePlace(Color initColor)
    {
        _unit.SceneObject.Layer = Layers.Find(ShootingLayerAndTags.LAYER_MONSTERS);
        _figure.SwitchSkin(0);
        WriteColor(initColor);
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
    public void AfterPlace(Action show)
    {
        if (_unit.myAgent is { } agent) agent.Enabled = false;
        ShootingDelayedCall.Schedule(_unit, ShowDelay, show);
    }

    public void Show(Action<object?>? onSkinShow)
    {
        IsInitSkinShow = true;
        if (!_unit.SceneObject.ActiveSelf) _unit.SceneObject.SetActive(true);
        if (_unit.myAgent is { } agent) agent.Enabled = true;
        if (_collider is not null) _collider.Enabled = true;
        if (_skinRender is not null) _skinRender.Enabled = true;
        if (!_unit.isAlive) return;
        _unit.ResumeFollow();
        onSkinShow?.Invoke(_unit.luaParam);
    }

    public void Hit(Vector3 impulse, bool superArmor)
    {
        _getHitEffectTimeCount = 0;
        IsGetHit = true;
        if (impulse == Vector3.Zero || superArmor) return;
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
    public void Dead(Vector3 impulse, bool superArmor)
    {
        _unit.SceneObject.Layer = Layers.Find(ShootingLayerAndTags.LAYER_TRANSPARENT_FX);
        IsFade = false;
        _fadeTimeCount = 0;
        CurFadeColor = Color.White;
        if (_rigidBody is not { } body) return;
        body.Velocity = Vector3.Zero;
        if (impulse != Vector3.Zero && !superArmor) body.AddImpulse(impulse);
    }

    /// <summary>A knocked-back monster is moved by its body, not by its agent.</summary>
    public bool IsKnockedBack => IsGetHit && IsHitImpluse;

    /// <summary>The monster's part of a physics step, after the unit's own.</summary>
    public void PhysicsStep(float dt, bool lookAt, float hitImpluseTime)
    {
        if (!_unit.isAlive || !IsInitSkinShow) return;
        if (lookAt && CheckHeroData.checkTarget is { } hero && hero.SceneObject.IsAlive)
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

    /// <summary>The hit flash: to the hit colour in the first half of its time, back in the second.</summary>
    public void HitFlashStep(float dt, float hitEffectTime, Color initColor, Color hitColor)
    {
        if (!IsGetHit) return;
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
    public void FadeStep(float dt, Color initColor, Color fadeGlowColor, float offsetPercent, float percentRange, Action<object?>? onDeadEnd)
    {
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
            fade.a = 1 - _fadeTimeCount / FadeTime * percentRange - offsetPercent;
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
        onDeadEnd?.Invoke(_unit.luaParam);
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
