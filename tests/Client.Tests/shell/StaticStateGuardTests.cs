using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Client.Tests.Shell;

/// <summary>
/// A new engine must start as clean as a new process. Every static field of the engine and the framework that can
/// hold state between runs is either reached by the engine's one reset (read, written or cleared by a method the
/// reset calls, directly or through the framework's subscription) or marked process-wide with its reason.
/// </summary>
public sealed class StaticStateGuardTests
{
    static readonly Assembly[] s_ours = [typeof(Engine).Assembly, typeof(ClientStatics).Assembly];

    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    [Fact]
    public void Every_mutable_static_is_reset_or_marked_process_wide()
    {
        var resetAll = typeof(Engine).GetMethod(nameof(Engine.ResetAll))!;
        var subscribe = typeof(Engine).GetEvent(nameof(Engine.Resetting))!.AddMethod!;
        var reach = new ResetReach(s_ours, [resetAll, .. ResetReach.Subscribers(s_ours, subscribe)]);
        var missed = Missed(s_ours.SelectMany(a => a.GetTypes()), reach);
        Assert.True(missed.Count == 0,
            "Static state that no reset reaches: reset it from its type's reset (called from the engine's or the framework's " +
            "one reset), or mark it [ProcessWide(\"why\")]:\n  " + string.Join("\n  ", missed));
    }

    [Fact]
    public void The_guard_tells_reset_state_from_missed_state()
    {
        var fixture = typeof(StaticStateGuardTests).Assembly;
        var reach = new ResetReach([fixture], [typeof(GuardFixture).GetMethod(nameof(GuardFixture.Reset))!]);
        Assert.Equal(
            [$"{typeof(GuardFixture).FullName}.Missed", $"{typeof(GuardFixture).FullName}.s_missedList", $"{typeof(GuardFixture).FullName}.s_missedThroughCall"],
            Missed([typeof(GuardFixture)], reach));
    }

    /// <summary>Each kind of static the guard must tell apart.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1802", Justification = "The fixture holds the kinds of static state on purpose.")]
    static class GuardFixture
    {
        static int s_reset;
        static int s_resetThroughCall;
        static int s_missedThroughCall = 1;
        static readonly List<int> s_clearedList = [];
        static readonly List<int> s_missedList = [];
        static readonly int[] s_table = [1, 2];
        static readonly string s_text = "kept";
        [ProcessWide("a setting of the fixture")] static int s_kept = 1;
        public static int Missed { get; set; }
        public static int ResetProperty { get; set; }

        public static void Reset()
        {
            s_reset = 0;
            s_clearedList.Clear();
            ResetProperty = 0;
            Helper();
        }

        static void Helper() => s_resetThroughCall = 0;

        public static int NeverCalled() => s_missedThroughCall + s_missedList.Count + s_table[0] + s_text.Length + s_kept + s_reset + s_resetThroughCall;
    }

    static List<string> Missed(IEnumerable<Type> types, ResetReach reach)
    {
        var missed = new List<string>();
        foreach (var type in types)
        {
            if (IsGenerated(type) || IsMarked(type)) continue;
            foreach (var f in type.GetFields(Declared))
            {
                if (f.IsLiteral || !HoldsState(f) || reach.Fields.Contains(f) || IsMarked(f) || IsMarked(PropertyOf(f))) continue;
                missed.Add($"{type.FullName}.{MemberName(f)}");
            }
        }
        missed.Sort(StringComparer.Ordinal);
        return missed;
    }

    static bool IsGenerated(Type t) =>
        t.Name.Contains('<') || t.IsDefined(typeof(CompilerGeneratedAttribute)) || (t.DeclaringType is { } d && IsGenerated(d));

    static bool IsMarked(MemberInfo? m)
    {
        for (var x = m; x is not null; x = x.DeclaringType)
            if (x.IsDefined(typeof(ProcessWideAttribute), inherit: false)) return true;
        return false;
    }

    static PropertyInfo? PropertyOf(FieldInfo f)
    {
        var name = MemberName(f);
        return name == f.Name ? null : f.DeclaringType!.GetProperty(name, Declared);
    }

    /// <summary>An auto-property's backing field is named after its property.</summary>
    static string MemberName(FieldInfo f) =>
        f.Name.StartsWith('<') && f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal) ? f.Name[1..f.Name.IndexOf('>')] : f.Name;

    /// <summary>
    /// A field that one run can change and the next would see: any field that is assigned after its type's start, and a
    /// read-only field that refers to a changeable object (a collection, a registry, a builder). Read-only arrays are the
    /// code's tables and scratch buffers; read-only values, texts, locks, delegates, read-only and frozen collections and objects without fields
    /// cannot change.
    /// </summary>
    static bool HoldsState(FieldInfo f)
    {
        if (f.Name.StartsWith('<') && !f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)) return false;
        if (!f.IsInitOnly) return true;
        var t = f.FieldType;
        if (t.IsValueType || t.IsArray || t == typeof(string) || t == typeof(object) || t == typeof(Type)) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(Regex) || t == typeof(System.Globalization.CultureInfo)) return false;
        if (t == typeof(System.Text.Encoding) || t.IsSubclassOf(typeof(System.Text.Encoding))) return false;
        if (t.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen") return false;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(System.Collections.ObjectModel.ReadOnlyCollection<>)) return false;
        if (t == typeof(Lock)) return false;
        if (t.IsInterface && t.Namespace == "System.Collections.Generic" && t.Name.StartsWith("IReadOnly", StringComparison.Ordinal)) return false;
        // An object without fields of its own (a set of methods behind a static instance) holds nothing.
        return HasInstanceFields(t);
    }

    static bool HasInstanceFields(Type t)
    {
        for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
            if (x.GetFields(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length > 0) return true;
        return t.IsInterface || t.IsAbstract;
    }
}
