using System.Reflection;

namespace Client.Shell;

public static class EnumHelper
{
    /// <summary>The member's description, or its name when it has none; null for null.</summary>
    public static string? GetEnumDescription(Enum? value)
    {
        if (value is null) return null;
        var name = value.ToString();
        var field = value.GetType().GetField(name, BindingFlags.Public | BindingFlags.Static);
        return field?.GetCustomAttribute<EnumDescriptionAttribute>()?.description ?? name;
    }
}
