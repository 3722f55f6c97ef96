namespace Orrin;

/// <summary>Names a component type for templates and scenes.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class OrrinComponentAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
