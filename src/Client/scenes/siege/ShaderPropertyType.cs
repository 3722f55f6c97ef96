/*
 * Selects whether ShaderMotionControl interpolates a property as colour or float.
 */
namespace Client.Scenes.Siege;

public enum ShaderPropertyType
{
    Color = 0,
    Float = 1,
}
