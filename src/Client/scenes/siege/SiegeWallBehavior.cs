/*
 * Lets a ShaderMotionControl animate the wall's material: OnCreate installs Write and Read as its
 * callbacks, and OnFrame advances it every frame.
 */
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.Siege;

/// <summary>A wall piece's renderer as the owner of its shader motions (glows, dissolves).</summary>
[OrrinComponent("SiegeWallBehavior")]
public sealed class SiegeWallBehavior : Behaviour
{
    MeshRenderer? _renderer;
    ShaderMotionControl? _motion;

    protected override void OnCreate()
    {
        _renderer = Get<MeshRenderer>();
        _motion = Get<ShaderMotionControl>();
        if (_motion is null) return;
        _motion.onProtertyChange = Write;
        _motion.onGetProtertyValue = Read;
    }

    void Write(ShaderPropertyType type, int id, string name, object? value)
    {
        if (_renderer?.Material is not { } m) return;
        // A float is written only under the Float type; a value that is neither float nor Color is
        // dropped.
        if (type == ShaderPropertyType.Float && value is float f) m.SetFloat(id, f);
        else if (value is Color c) m.SetColor(id, c);
    }

    object? Read(ShaderPropertyType type, int id, string name)
    {
        // With no material, the fallback still matches the requested type, so a caller can unbox
        // it as usual.
        if (_renderer?.Material is not { } m) return type == ShaderPropertyType.Float ? 0f : Color.White;
        return type == ShaderPropertyType.Float ? m.GetFloat(id) : m.GetColor(id);
    }

    protected override void OnFrame() => _motion?.UpdateMotion();
}
