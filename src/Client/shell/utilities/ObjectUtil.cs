using System.Reflection;

namespace Client.Shell;

/// <summary>Reads framework objects' public fields by name, for the global data's dotted paths.</summary>
public static class ObjectUtil
{
    public static object? GetFiled(object? obj, string name) =>
        obj?.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)?.GetValue(obj);
}
