using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.Shooting;

/// <summary>
/// The hero with a skinned figure: a hit switches the skin to the damage material, flashes it from bright red back
/// to the skin colour, knocks the hero back and keeps it off the players layer for the length of the effect.
/// </summary>
[OrrinComponent("HeroHuman")]
public class HeroHuman : HeroBase
{
    public const float FadeTime = 0.7f;
    public const float KnockBackTime = 0.5f;

    public static Color damageColor = new(4, 0, 0, 4);

    public SkinnedMaterialList? skinMatList;
    bool _isDamageEffect;
    public float damageEffectTime = 5;
    float _damageEffectTimeCount;
    bool _isDamageFadeEffect;
    Color _initColor;
    Color _curColor;
    public string[] shaderParmNames = [];
    int[] _shaderParmIds = [];

    public bool isDamageEffect => _isDamageEffect;
    public Color curColor => _curColor;

    internal static void ResetStatics() => damageColor = new Color(4, 0, 0, 4);

    protected override void OnCreate()
    {
        base.OnCreate();
        _shaderParmIds = shaderParmNames.Select(Shader.IdOf).ToArray();
    }

    public override void InitHeroComponent()
    {
        if (skinMatList is null) return;
        skinMatList.ChangeSkinMaterial(0, 0);
        if (skinMatList.materials.Length > 2 && skinMatList.materials[2] is { } m && _shaderParmIds.Length > 0)
            _curColor = _initColor = m.GetColor(_shaderParmIds[0]);
    }

    public void DamageEffect(float impulse)
    {
        if (_isDamageEffect) return;
        _isDamageFadeEffect = false;
        _isDamageEffect = true;
        _damageEffectTimeCount = 0;
        SceneObject.Layer = Layers.Find(ShootingLayerAndTags.LAYER_IGNORE_RAYCAST);
        skinMatList?.ChangeSkinMaterial(0, 2);
        Impulse(impulse, -Transform.Forward, KnockBackTime);
    }

    protected override void FrameStep(float gameTime, float frameTime)
    {
        if (!_isDamageEffect) return;
        _damageEffectTimeCount += frameTime;
        if (_damageEffectTimeCount >= damageEffectTime)
        {
            _isDamageEffect = false;
            _isDamageFadeEffect = false;
            _damageEffectTimeCount = 0;
            // A hero that died meanwhile stays off the players layer: it must not be hit again.
            if (_isAlive) SceneObject.Layer = Layers.Find(ShootingLayerAndTags.LAYER_PLAYERS);
            skinMatList?.ChangeSkinMaterial(0, 0);
            return;
        }
        if (_isDamageFadeEffect) return;
        if (_damageEffectTimeCount > FadeTime)
        {
            _isDamageFadeEffect = true;
            return;
        }
        _curColor = ShootingMath.Lerp(damageColor, _initColor, _damageEffectTimeCount / FadeTime);
        if (skinMatList is { materials.Length: > 2 } list && list.materials[2] is { } m && _shaderParmIds.Length > 0)
            m.SetColor(_shaderParmIds[0], _curColor);
    }

    /// <summary>Drops aiming and hands the animator the new strafing value (so that it can leave strafing too).</summary>
    protected override void OnChangeStrafing()
    {
        base.OnChangeStrafing();
        SetBool(4, _isStrafing);
    }

    public override void ChangeAiming(bool isAiming)
    {
        if (isAiming == _isAiming) return;
        base.ChangeAiming(isAiming);
        SetBool(5, isAiming);
    }
}
