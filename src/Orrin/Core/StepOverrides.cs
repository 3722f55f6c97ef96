using System.Collections.Concurrent;
using System.Reflection;

namespace Orrin;

/// <summary>
/// Which step callbacks a behaviour type overrides, found by reflection once per type: a pass only calls the
/// behaviours whose type does something in it. Bit (1 &lt;&lt; step) is set for each overridden step.
/// </summary>
internal static class StepOverrides
{
    static readonly ConcurrentDictionary<Type, int> s_masks = new();

    static readonly (Lifecycle.Step Step, string Method)[] s_steps =
    [
        (Lifecycle.Step.Fixed, "OnFixedStep"),
        (Lifecycle.Step.Frame, "OnFrame"),
        (Lifecycle.Step.Late, "OnLateFrame"),
        (Lifecycle.Step.Overlay, "OnOverlay"),
    ];

    internal static int Of(Type type) => s_masks.GetOrAdd(type, static t => Detect(t));

    internal static bool Has(int mask, Lifecycle.Step step) => (mask & (1 << (int)step)) != 0;

    static int Detect(Type type)
    {
        var mask = 0;
        foreach (var (step, name) in s_steps)
            if (Overrides(type, name)) mask |= 1 << (int)step;
        return mask;
    }

    /// <summary>
    /// True when a class between the type and <see cref="Behaviour"/> overrides the callback. A method that only
    /// hides it ("new") is a method of its own: the runner never calls it, so it does not count.
    /// </summary>
    static bool Overrides(Type type, string name)
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(declared))
                if (m.Name == name && m.GetParameters().Length == 0 && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                    return true;
        return false;
    }
}
