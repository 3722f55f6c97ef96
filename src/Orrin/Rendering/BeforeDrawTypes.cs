/*
 * Walks a class and its bases by reflection for the method, then answers later calls from the
 * cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Orrin.Rendering;

/// <summary>Which component types have an "OnBeforeDraw" method, cached per type.</summary>
internal static class BeforeDrawTypes
{
    [ProcessWide("a cache of facts about types, the same in every run")]
    static readonly ConcurrentDictionary<Type, bool> s_has = new();

    public static bool Has(Type t) => s_has.GetOrAdd(t, type =>
    {
        // DeclaredOnly lists one class at a time, so private methods of a base, which reflection
        // omits from derived types, are found too.
        for (var k = type; k is not null && k != typeof(object); k = k.BaseType)
            if (k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Any(m => m.Name == "OnBeforeDraw"))
                return true;
        return false;
    });
}
