/*
 * Connects a soldier's skin materials and animators to its shaderMotionControl, when it has one.
 * OnCreate caches the shader ids and hands over two callbacks: OnShaderProperty spreads a value
 * over the skin materials or the animators, and ReadShaderProperty supplies a current value. The
 * remaining overrides write through the cached ids or narrow the base class's hit, impact, facing
 * and thinking behaviour.
 */
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.Siege;

/// <summary>
/// The boss soldier on animator state machines: no facing, no built-in knock-back, a hit flash only when it can
/// get hit, aim points for projectiles, and an attack decided on the worker side by its troop's distance.
/// </summary>
[OrrinComponent("SiegeCompatibleBossBehavior")]
public class SiegeCompatibleBossBehavior : SiegeCompatibleAnimatorBehavior
{
    int _hitShaderColorId;
    int _receiveLightShaderId;
    public bool canGetHit;
    public Transform[]? hitPositions;
    public float hitPositionOffset = 2.1f;

    public override Transform[]? hitPos => hitPositions;
    public override float hitPosOffset => hitPositionOffset;

    protected override void OnCreate()
    {
        base.OnCreate();
        UpdateShaderName();
        if (shaderMotionControl is { } smc)
        {
            smc.onProtertyChange = OnShaderProperty;
            smc.onGetProtertyValue = ReadShaderProperty;
        }
    }

    public override void UpdateShaderName()
    {
        // The ids are cached from the names, so a changed hitShaderColorName or
        // receiveLightShaderName takes effect only after this runs again.
        _hitShaderColorId = Shader.IdOf(hitShaderColorName);
        _receiveLightShaderId = Shader.IdOf(receiveLightShaderName);
    }

    void OnShaderProperty(ShaderPropertyType type, int id, string name, object? value)
    {
        // This name is not treated as a material property: it sets the animators' speed, and a
        // value that is not a float is dropped.
        if (name == "movieSpeedPercent") { if (value is float s && _anims is not null) foreach (var a in _anims) a.Speed = s; return; }
        foreach (var m in _skinMaterials)
        {
            if (type == ShaderPropertyType.Color && value is Color c) m.SetColor(id, c);
            else if (value is float f) m.SetFloat(id, f);
        }
    }

    object? ReadShaderProperty(ShaderPropertyType type, int id, string name)
    {
        if (name == "movieSpeedPercent") return 1f;
        // The first material answers for all of them; with none, white or 1 is returned.
        if (_skinMaterials.Length == 0) return type == ShaderPropertyType.Color ? Color.White : 1f;
        return type == ShaderPropertyType.Color ? _skinMaterials[0].GetColor(id) : _skinMaterials[0].GetFloat(id);
    }

    protected override void WriteColor(Color color)
    {
        foreach (var m in _skinMaterials) m.SetColor(_hitShaderColorId, color);
    }

    public override void GetHitEffect()
    {
        if (canGetHit) base.GetHitEffect();
    }

    public override void Light(bool isLight)
    {
        // The shader value is inverted: lit writes 0, unlit writes 1.
        foreach (var m in _skinMaterials) m.SetFloat(_receiveLightShaderId, isLight ? 0f : 1f);
    }

    public override void Impact(float distance, Vector3 impactCenter, bool isDefaultImpact) => ReportImpact(distance);

    protected override SoldierThought.Facing facing => SoldierThought.Facing.Off;
    protected override bool thinksAsBoss => true;
}
