namespace Orrin.Rendering;

/// <summary>A property a shader declares, with the value it has when nothing else sets it.</summary>
public sealed class ShaderProperty
{
    public ShaderProperty(string name, PropertyKind kind, PropertyValue defaultValue)
    {
        Name = name;
        Id = Shader.IdOf(name);
        Kind = kind;
        Default = defaultValue;
    }

    public string Name { get; }
    public int Id { get; }
    public PropertyKind Kind { get; }
    public PropertyValue Default { get; }
}
