namespace Client.Shell;

/// <summary>A readable description of an enumeration member.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumDescriptionAttribute(string desc) : Attribute
{
    public string description => desc;
}
