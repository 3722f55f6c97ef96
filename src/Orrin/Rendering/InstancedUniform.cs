namespace Orrin.Rendering;

/// <summary>A uniform the instanced form of a shader reads per instance, from an array: its name and GLSL type (float, vec4 or mat4).</summary>
public readonly record struct InstancedUniform(string Name, string Type);
