using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Client.LuaBridge;

/// <summary>
/// Inspection of framework objects for a remote Lua debugger: one member's value by name, and the members of an
/// object, a list or a dictionary as <see cref="LuaValueInfo"/> records. Of an object it reads only the fields and
/// properties scripts can read anyway (those its exported class registers) and calls nothing else, so inspection
/// shows nothing the export lists keep hidden; a getter that throws shows its exception's name instead of a value.
/// </summary>
public static class LuaDebugTool
{
    const int MaxEntries = 1000;
    const BindingFlags Readable = BindingFlags.Public | BindingFlags.Instance;

    /// <summary>The value of the public field or property <paramref name="name"/> of <paramref name="target"/>; null when there is none.</summary>
    public static object? GetMemberValue(object? target, string? name)
    {
        if (target is null || string.IsNullOrEmpty(name) || !Exported(target.GetType(), name)) return null;
        var t = target.GetType();
        if (t.GetField(name, Readable) is { } f) return f.GetValue(target);
        if (t.GetProperty(name, Readable) is { GetMethod.IsPublic: true } p && p.GetIndexParameters().Length == 0) return Read(p, target).value;
        return null;
    }

    /// <summary>The public fields and properties of an object, fields first, each in the order its type declares them.</summary>
    public static LuaValueInfo[] GetObjectMembers(object? target) => ToList(SearchObject(target));

    /// <summary>The items of a list, named by their index from 0 (at most 1000).</summary>
    public static LuaValueInfo[] GetListMembers(IList? list)
    {
        var found = new Dictionary<string, SearchValueInfo>();
        if (list is not null)
            for (var i = 0; i < Math.Min(list.Count, MaxEntries); i++) Add(found, i.ToString(CultureInfo.InvariantCulture), list[i]);
        return ToList(found);
    }

    /// <summary>The entries of a dictionary, named by their key's text (at most 1000).</summary>
    public static LuaValueInfo[] GetDictionaryMembers(IDictionary? dictionary)
    {
        var found = new Dictionary<string, SearchValueInfo>();
        if (dictionary is not null)
            foreach (DictionaryEntry e in dictionary)
            {
                if (found.Count >= MaxEntries) break;
                Add(found, Text(e.Key), e.Value);
            }
        return ToList(found);
    }

    internal static Dictionary<string, SearchValueInfo> SearchObject(object? target)
    {
        var found = new Dictionary<string, SearchValueInfo>();
        if (target is null) return found;
        var t = target.GetType();
        foreach (var f in t.GetFields(Readable))
            if (Exported(t, f.Name)) Add(found, f.Name, f.GetValue(target));
        foreach (var p in t.GetProperties(Readable))
        {
            if (p.GetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0 || p.PropertyType.IsByRefLike || !Exported(t, p.Name)) continue;
            var (value, error) = Read(p, target);
            Add(found, p.Name, value, error);
        }
        return found;
    }

    static bool Exported(Type t, string name) => LuaManager.State?.ExportsValue(t, name) ?? false;

    /// <summary>The records of a search in the map's order.</summary>
    internal static LuaValueInfo[] ToList(Dictionary<string, SearchValueInfo> found) => found.Values.Select(v => v.luaValueInfo).ToArray();

    static (object? value, string? error) Read(PropertyInfo p, object target)
    {
        try { return (p.GetValue(target), null); }
        catch (TargetInvocationException e) { return (null, (e.InnerException ?? e).GetType().Name); }
    }

    static void Add(Dictionary<string, SearchValueInfo> found, string key, object? value, string? error = null)
    {
        found[key] = new SearchValueInfo
        {
            value = value,
            key = key,
            luaValueInfo = new LuaValueInfo
            {
                name = key,
                valueType = value?.GetType().Name ?? "null",
                valueStr = error ?? Text(value),
                isValue = error is not null || value is null || value is string || value.GetType().IsPrimitive || value is Enum || value is decimal,
            },
        };
    }

    static string Text(object? value) => value switch
    {
        null => "null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
