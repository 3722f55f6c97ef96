using System.Reflection;

namespace Orrin.Assets;

/// <summary>Maps the component names of templates and scenes to types, from [OrrinComponent("Name")] on loaded assemblies.</summary>
public static class ComponentRegistry
{
    static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> s_scanned = new();
    static readonly object s_lock = new();

    public static void Register(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.");
        lock (s_lock) s_types[name] = type;
    }

    /// <summary>The component type registered under name, or null.</summary>
    public static Type? Find(string name)
    {
        lock (s_lock)
        {
            if (s_types.TryGetValue(name, out var t)) return t;
            // Assemblies load lazily; look again at those not seen yet.
            ScanLoaded();
            return s_types.TryGetValue(name, out t) ? t : null;
        }
    }

    /// <summary>The registered name of a component type, or null.</summary>
    public static string? NameOf(Type type) => type.GetCustomAttribute<OrrinComponentAttribute>()?.Name;

    static void ScanLoaded()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !s_scanned.Add(asm)) continue;
            if (!ReferencesOrrin(asm)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                var attr = t.GetCustomAttribute<OrrinComponentAttribute>();
                if (attr is null || !typeof(Component).IsAssignableFrom(t)) continue;
                s_types.TryAdd(attr.Name, t);
            }
        }
    }

    static bool ReferencesOrrin(Assembly asm)
    {
        var orrin = typeof(Component).Assembly;
        if (asm == orrin) return true;
        var name = orrin.GetName().Name;
        return asm.GetReferencedAssemblies().Any(r => r.Name == name);
    }
}
