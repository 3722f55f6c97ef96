using System.Collections;
using Orrin.Physics;
using Orrin.Rendering;

namespace Client.Scenes.Shooting;

/// <summary>
/// A monster on a GPU skinning player: placed hidden on the spawn ring, it appears 0.2 s later, flashes and is knocked back
/// when hit, may turn toward the hero, reports the hits of the bullets it owns to the scripts and, once dead, glows
/// and fades out before its object is switched off.
/// </summary>
[OrrinComponent("MonsterGpuSkin")]
public class MonsterGpuSkin : AIUnitGpuSkin, IBulletOwer
{
    public const float ShowDelay = 0.2f;
    public const float GlowStart = 2.8f;
    public const float GlowEnd = 3f;
    public const float FadeTime = 0.4f;

    public static Color hitColor = new(1, 0, 0, 1);
    public static Color initColor = new(0, 0, 0, 1);
    public static Color fadeGlowColor = new(0, 0, 0, 1);

    public SkinnedGpuMaterialList? skinMatList;
    MeshRenderer? _skinRender;
    RigidBody? _rigidBody;
    Collider? _collider;
    public string[] shaderParmNames = [];
    int[] _shaderParmIds = [];
    CheckDistanceData _checkHeroData = new();
    public Action<object?, BulletBase, Vector3, SceneObject>? onBulletDamageHandler;
    public Action<object?>? onDeadEndHandler;
    public Action<object?>? onSkinShowHandler;
    bool _isInitSkinShow;
    public bool isSuperArmor;
    public bool isDoLookAt;
    bool _isGetHit;
    float _getHitEffectTimeCount;
    Color _curColor = new(0, 0, 0, 1);
    public float hitEffectTime = 0.2f;
    bool _isHitImpluse;
    public float hitImpluseTime = 0.1f;
    float _hitImpluseTimeCount;
    Vector3 _tempVelocity;
    bool _isFade;
    float _fadeTimeCount;
    public float fadeOffsetPercent;
    public float fadePercentRange = 1;
    Color _curFadeColor = Color.White;

    public CheckDistanceData checkHeroData => _checkHeroData;
    public bool isInitSkinShow => _isInitSkinShow;
    public bool isGetHit => _isGetHit;
    public bool isHitImpluse => _isHitImpluse;
    public bool isFade => _isFade;
    public Color curColor => _curColor;
    public Color curFadeColor => _curFadeColor;

    internal new static void ResetStatics()
    {
        hitColor = new Color(1, 0, 0, 1);
        initColor = new Color(0, 0, 0, 1);
        fadeGlowColor = new Color(0, 0, 0, 1);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _skinRender = skinMatList?.SceneObject.Get<MeshRenderer>();
        _rigidBody = SceneObject.Get<RigidBody>();
        _collider = SceneObject.Get<Collider>();
        _shaderParmIds = shaderParmNames.Select(Shader.IdOf).ToArray();
        _checkHeroData = new CheckDistanceData();
    }

    protected override void OnStart()
    {
        base.OnStart();
        SwitchSkin(0);
    }

    public override void InitBesideTarget(Transform target, float distance, IList? angelDirAry, int angleOffset)
    {
        SceneObject.Layer = Layers.Find(ShootingLayerAndTags.LAYER_MONSTERS);
        SwitchSkin(0);
        WriteColor(initColor);
        _isInitSkinShow = false;
        // A monster taken again before its fade ended starts its next death from the beginning.
        _isFade = false;
        _fadeTimeCount = 0;
        _curFadeColor = Color.White;
        _isGetHit = false;
        _isHitImpluse = false;
        if (_collider is not null)
        {
            _collider.Enabled = false;
            _collider.IsTrigger = true;
        }
        if (_skinRender is not null) _skinRender.Enabled = false;
        base.InitBesideTarget(target, distance, angelDirAry, angleOffset);
        if (_myAgent is not null) _myAgent.Enabled = false;
        ShootingDelayedCall.Schedule(this, ShowDelay, SkinShow);
    }

    public void SkinShow()
    {
        _isInitSkinShow = true;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        if (_myAgent is not null) _myAgent.Enabled = true;
        if (_collider is not null) _collider.Enabled = true;
        if (_skinRender is not null) _skinRender.Enabled = true;
        if (!_isAlive) return;
        if (_focusTarget is not null && _myAgent is { } agent) SetDestination(agent, _focusTarget.Position);
        isFollowTarget = _isFollowTarget;
        onSkinShowHandler?.Invoke(luaParam);
    }

    public override void FocusTarget(Transform? target)
    {
        base.FocusTarget(target);
        _checkHeroData.checkTarget = target;
    }

    public void OnHit(Vector3 impulse)
    {
        _getHitEffectTimeCount = 0;
        _isGetHit = true;
        if (impulse == Vector3.Zero || isSuperArmor) return;
        _hitImpluseTimeCount = 0;
        _isHitImpluse = true;
        if (_myAgent is { Enabled: true } agent)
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

    public override void Dead(Vector3 impulse)
    {
        base.Dead(impulse);
        SceneObject.Layer = Layers.Find(ShootingLayerAndTags.LAYER_TRANSPARENT_FX);
        _isFade = false;
        _fadeTimeCount = 0;
        _curFadeColor = Color.White;
        if (_rigidBody is not { } body) return;
        body.Velocity = Vector3.Zero;
        if (impulse != Vector3.Zero && !isSuperArmor) body.AddImpulse(impulse);
    }

    public void BulletDamage(BulletBase bullet, Vector3 impulse, SceneObject damageTarget) =>
        onBulletDamageHandler?.Invoke(luaParam, bullet, impulse, damageTarget);

    protected override void PhysicsStep(float gameTime, float dt)
    {
        if (!(_isGetHit && _isHitImpluse)) base.PhysicsStep(gameTime, dt);
        if (!_isAlive || !_isInitSkinShow) return;
        if (isDoLookAt && _checkHeroData.checkTarget is { } hero && hero.SceneObject.IsAlive)
        {
            var d = hero.Position - Transform.Position;
            if (d != Vector3.Zero)
            {
                _curRotation = ShootingMath.Lerp(_curRotation, Quaternion.FromLook(d, Vector3.Up), 10 * dt);
                Transform.Rotation = _curRotation;
            }
        }
        DoCheckDistance(_checkHeroData, dt);
        if (!_isHitImpluse) return;
        _hitImpluseTimeCount += dt;
        if (_hitImpluseTimeCount < hitImpluseTime) return;
        _isHitImpluse = false;
        if (_isFollowTarget && _myAgent is { Enabled: true, HasPath: true, Stopped: true } agent)
        {
            if (_rigidBody is { } body) body.Velocity = Vector3.Zero;
            agent.Stopped = false;
            agent.Velocity = _tempVelocity;
        }
    }

    protected override void OnFrame()
    {
        if (!_isInitSkinShow) return;
        var dt = Time.Delta;
        if (_isGetHit)
        {
            _getHitEffectTimeCount += dt;
            var h = hitEffectTime / 2;
            if (_getHitEffectTimeCount >= hitEffectTime)
            {
                _isGetHit = false;
                _curColor = initColor;
            }
            else if (_getHitEffectTimeCount < h) _curColor = ShootingMath.Lerp(initColor, hitColor, _getHitEffectTimeCount / h);
            else _curColor = ShootingMath.Lerp(hitColor, initColor, (_getHitEffectTimeCount - h) / h);
            WriteColor(_curColor);
        }
        if (!_isAlive) FadeStep(dt);
    }

    void FadeStep(float dt)
    {
        _fadeTimeCount += dt;
        if (!_isFade)
        {
            if (_fadeTimeCount >= GlowEnd)
            {
                _fadeTimeCount = 0;
                WriteColor(initColor);
                SwitchSkin(1);
                WriteColor(fadeGlowColor, 1);
                _isFade = true;
            }
            else if (_fadeTimeCount >= GlowStart)
            {
                _curColor = ShootingMath.Lerp(initColor, fadeGlowColor, (_fadeTimeCount - GlowStart) / (GlowEnd - GlowStart));
                WriteColor(_curColor);
            }
            return;
        }
        if (_fadeTimeCount < FadeTime)
        {
            _curFadeColor.a = 1 - _fadeTimeCount / FadeTime * fadePercentRange - fadeOffsetPercent;
            WriteFade(_curFadeColor);
            return;
        }
        _curFadeColor.a = 1;
        WriteFade(_curFadeColor);
        if (_collider is not null) _collider.Enabled = false;
        SceneObject.SetActive(false);
        _fadeTimeCount = 0;
        _isFade = false;
        SwitchSkin(0);
        onDeadEndHandler?.Invoke(luaParam);
    }

    /// <summary>Colours go to the player's property block, whichever material it draws with.</summary>
    void WriteColor(Color c, int listIndex = 0)
    {
        if (_shaderParmIds.Length > 0 && gpuSkinAnim?.Player is { } p) p.mpb.SetColor(_shaderParmIds[0], c);
    }

    void WriteFade(Color c)
    {
        if (_shaderParmIds.Length > 1 && gpuSkinAnim?.Player is { } p) p.mpb.SetColor(_shaderParmIds[1], c);
    }

    void SwitchSkin(int listIndex)
    {
        if (skinMatList is { } l && listIndex < l.materials.Length) l.ChangeSkinMaterial(listIndex);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ShootingDelayedCall.Cancel(this);
        onBulletDamageHandler = null;
        onDeadEndHandler = null;
        onSkinShowHandler = null;
    }
}
