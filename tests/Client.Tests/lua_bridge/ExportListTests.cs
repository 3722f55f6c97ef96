/*
 * Compares what C# reflection finds for each exported class with what a script sees when it reads
 * the same names. The three export lists are merged by AllRegistered; for each listed name the
 * main test finds the Lua class table, gathers the members of the type and its exported bases, and
 * reads them through the class or through a probe from MakeInstance. Describe supplies the C#
 * side: static or not, method or not, and the value if it could be read. Further tests check the
 * registration counts and a few names scripts use.
 */
using System.Reflection;
using Client.LuaBridge;
using Client.Samples;
using Client.UI;
using Orrin;
using Xunit.Abstractions;

namespace Client.Tests.LuaBridge;

/// <summary>
/// Walks the export lists: every listed class this build has is reachable from Lua under its listed name, with its
/// listed members (and those of its exported bases) on the class table or on an instance.
/// </summary>
[Collection("Engine")]
public sealed class ExportListTests : IDisposable
{
    readonly LuaTestEnv _env = new();
    readonly ITestOutputHelper _out;

    public ExportListTests(ITestOutputHelper output) => _out = output;

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Only names are passed to the theory, and the test looks the entry up again. Custom entries
    /// come from Listed, where a null type marks a class not built yet; those are left out here and
    /// covered by a separate test.
    /// </summary>
    public static IEnumerable<object[]> BuiltEntries() =>
        BindOrrin.Entries.Select(e => new object[] { e.luaName })
            .Concat(BindCustom.Listed.Where(e => e.type is not null).Select(e => new object[] { e.luaName }))
            .Concat(SampleExports.Entries.Select(e => new object[] { e.luaName }));

    /// <summary>
    /// Takes the custom classes from Entries, not Listed, so a class that is listed with a type but
    /// missing from Entries fails the test's name lookup.
    /// </summary>
    static (string luaName, Type type, string[] members)[] AllRegistered() =>
        [.. BindOrrin.Entries.Select(e => (e.luaName, e.type, e.members)), .. BindCustom.Entries.Select(e => (e.luaName, e.type, e.members)),
            .. SampleExports.Entries.Select(e => (e.luaName, e.type, e.members))];

    /// <summary>
    /// DeclaredOnly limits each lookup to one type, so callers walk the base types themselves and a
    /// member redeclared in a subclass is not ambiguous.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The listed members of an entry: its own list, or every public member it declares when none is listed.</summary>
    static IEnumerable<string> ListedMembers(Type type, string[] members) =>
        members.Length > 0
            ? members
            : type.IsEnum ? Enum.GetNames(type)
            : type.GetFields(Declared).Select(f => f.Name)
                .Concat(type.GetProperties(Declared).Where(p => p.GetIndexParameters().Length == 0).Select(p => p.Name))
                .Concat(type.GetMethods(Declared).Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition
                    && m.GetCustomAttribute<ObsoleteAttribute>() is null && m.GetParameters().All(p => !p.ParameterType.IsByRef || p.IsOut)
                    && !m.GetParameters().Any(p => p.ParameterType.IsByRefLike || p.ParameterType.IsPointer)
                    && !m.ReturnType.IsByRefLike && !m.ReturnType.IsPointer && !m.ReturnType.IsByRef).Select(m => m.Name))
                .Distinct();

    /// <summary>
    /// Returns null when no probe can be made, and the caller then reports instance members as
    /// unchecked instead of failing. The order of the cases matters: components must be added to an
    /// object, and an existing singleton is preferred to a new instance.
    /// </summary>
    static object? MakeInstance(Type type)
    {
        if (type.IsAbstract || type.IsEnum || type.ContainsGenericParameters) return null;
        if (typeof(Component).IsAssignableFrom(type))
        {
            // A component that refuses a second copy (the scheduler's) destroys the probe: no instance then.
            var c = new SceneObject("probe " + type.Name).Add(type);
            return c.IsAlive ? c : null;
        }
        // The property type is checked because a static "instance" could hold some other type,
        // which would be no use as a probe.
        var single = type.GetProperty("instance", BindingFlags.Public | BindingFlags.Static);
        if (single is not null && type.IsAssignableFrom(single.PropertyType)) return single.GetValue(null);
        // Handled apart from classes because reflection lists no parameterless constructor for a
        // struct that does not declare one.
        if (type.IsValueType) return Activator.CreateInstance(type);
        if (typeof(EngineObject).IsAssignableFrom(type)) return null;
        return type.GetConstructor(Type.EmptyTypes)?.Invoke(null);
    }

    /// <summary>(is static, is a method, value read from C# or null, could be read) for a member declared on the type or a base.</summary>
    static (bool isStatic, bool isMethod, object? value, bool known) Describe(Type type, string name, object? instance)
    {
        // Walks from the type up to its bases, so the nearest declaration of a name wins.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.IsEnum && Enum.GetNames(t).Contains(name)) return (true, false, Enum.Parse(t, name), true);
            var f = t.GetField(name, Declared);
            if (f is not null) return (f.IsStatic, false, Read(() => f.GetValue(f.IsStatic ? null : instance), f.IsStatic || instance is not null, out var ok), ok);
            var p = t.GetProperty(name, Declared);
            if (p is not null)
            {
                // A write-only property has no getter, so the setter tells whether it is static.
                var st = (p.GetMethod ?? p.SetMethod)!.IsStatic;
                // Without a public getter there is no value to compare, so the member is marked as
                // not known.
                if (p.GetMethod is not { IsPublic: true }) return (st, false, null, false);
                return (st, false, Read(() => p.GetValue(st ? null : instance), st || instance is not null, out var ok), ok);
            }
            // Overloads count as static only if all of them are; a mixed set is read through the
            // instance.
            var ms = t.GetMethods(Declared).Where(m => m.Name == name).ToArray();
            if (ms.Length > 0) return (ms.All(m => m.IsStatic), true, null, true);
        }
        // A listed name that matches no public member, such as a misspelt one, fails the test
        // here.
        throw new InvalidOperationException(type.Name + " has no member " + name);
    }

    /// <summary>
    /// Reflection wraps an exception thrown by a getter in TargetInvocationException. That gives ok
    /// = false, so the Lua value is not judged; other exceptions pass through and fail the test.
    /// </summary>
    static object? Read(Func<object?> read, bool possible, out bool ok)
    {
        ok = false;
        if (!possible) return null;
        try
        {
            var v = read();
            ok = true;
            return v;
        }
        catch (TargetInvocationException) { return null; }
    }

    [Theory]
    [MemberData(nameof(BuiltEntries))]
    public void A_listed_class_and_its_listed_members_are_reachable_from_Lua(string luaName)
    {
        var all = AllRegistered();
        // Together with the type check below, this keeps names and types one to one: no name is
        // listed twice and no type has two names.
        Assert.Single(all, e => e.luaName == luaName);
        var entry = all.Single(e => e.luaName == luaName);
        Assert.Single(all, e => e.type == entry.type);
        // Follows a dotted name one table at a time: "GameFrameWork.SocketEvent" goes from _G to
        // GameFrameWork to SocketEvent. rawget skips metatables, so each part must really be
        // stored in its table.
        var find = _env.Fn("""
            function(path)
                local t = _G
                for part in string.gmatch(path, "[^.]+") do
                    t = rawget(t, part)
                    if type(t) ~= "table" then return nil end
                end
                return t
            end
            """);
        Assert.True(find.Invoke(luaName) is LuaTable, luaName + " is not a class table in Lua");

        // Its own members and those of every exported base, read through the class and through an instance.
        var members = new List<string>();
        // Bases that are not exported add nothing; a name listed on both a type and its base is
        // read once, thanks to Distinct below.
        for (var t = entry.type; t is not null; t = t.BaseType)
            foreach (var e in all.Where(e => e.type == t)) members.AddRange(ListedMembers(e.type, e.members));
        var instance = MakeInstance(entry.type);
        // Returns the Lua type name of the member, or a text starting with "error", so a failed
        // read shows up in the assertion message instead of ending the loop.
        var read = _env.Fn("""
            function(path, find, obj, name, isStatic)
                local holder = isStatic and find(path) or obj
                local ok, v = pcall(function() return holder[name] end)
                if not ok then return "error: " .. tostring(v) end
                return type(v)
            end
            """);
        var unchecked_ = new List<string>();
        foreach (var name in members.Distinct())
        {
            var (isStatic, isMethod, value, known) = Describe(entry.type, name, instance);
            if (!isStatic && instance is null) { unchecked_.Add(name); continue; }
            var got = (string?)read.Invoke(luaName, find, instance, name, isStatic);
            // A method must arrive as a function. Other members are judged only when C# read a
            // non-null value, since null rightly shows as nil in Lua.
            if (isMethod) Assert.True(got == "function", $"{luaName}.{name}: {got}");
            else if (known && value is not null) Assert.True(got is not ("nil" or null) && !got.StartsWith("error", StringComparison.Ordinal), $"{luaName}.{name}: {got}");
        }
        if (unchecked_.Count > 0) _out.WriteLine(luaName + ": no instance to read " + string.Join(", ", unchecked_));
    }

    [Fact]
    public void Listed_classes_not_built_yet_are_named_and_registered_nowhere()
    {
        var notBuilt = BindCustom.Listed.Where(e => e.type is null).Select(e => e.luaName).ToList();
        _out.WriteLine("not built yet, skipped: " + string.Join(", ", notBuilt));
        var registered = _env.State.RegisteredNames;
        Assert.All(notBuilt, n => Assert.DoesNotContain(n, registered));
        // The exact sum also catches a class registered outside the three lists, and the next
        // check catches a name registered twice.
        Assert.Equal(BindOrrin.Entries.Length + BindCustom.Entries.Length + SampleExports.Entries.Length, registered.Count);
        Assert.Equal(registered.Count, registered.Distinct().Count());
    }

    [Fact]
    public void The_built_in_alert_has_every_window_member_in_Lua()
    {
        var go = new SceneObject("alert");
        var alert = go.Add<GameAlert>();
        // The methods are compared by Lua type and the two fields by value, as they stand on a
        // freshly added component.
        var r = (object?[])_env.Fn("function(a) return type(a.ShowWin), type(a.HideWin), type(a.OpenWins), type(a.SortWin), a.winName, a.isShow end")
            .Call(alert)!;
        Assert.Equal(new object?[] { "function", "function", "function", "function", "", true }, r);
    }

    /// <summary>
    /// Each script must return the boolean true itself, so each ends in a comparison. The third
    /// shows that an enum member compares equal to a plain number, and the fourth that calling a
    /// class table creates an object.
    /// </summary>
    [Theory]
    [InlineData("return GameFrameWork.SocketConnection.instance ~= nil")]
    [InlineData("return GameFrameWork.SocketEvent ~= nil and GameFrameWork.Velmor == nil")]
    [InlineData("return PredefineUtil.ReleaseType.ANDROID == 1 and PredefineUtil.RELEASE_ID == 1")]
    [InlineData("return type(tesk_Timer.In) == 'function' and tesk_Timer_Handle() ~= nil")]
    [InlineData("return GameFrameWork.XLocalizationManager.instance ~= nil")]
    public void Scripts_reach_the_classes_under_their_listed_names(string code) => Assert.Equal(true, _env.Run(code));
}
