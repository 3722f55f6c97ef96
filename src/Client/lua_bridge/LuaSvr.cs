using System.Collections;
using System.Reflection;
using Orrin;

namespace Client.LuaBridge;

/// <summary>The running Lua runtime: its main state, the binding of the export lists, script starts.</summary>
public sealed class LuaSvr
{
    public const string ProxyName = "LuaSvrProxy";

    public LuaState luaState { get; }

    /// <summary>
    /// Creates the main state: standard libraries, replaced globals, the searcher, cjson preloaded, then the
    /// libraries' reach confined (see <see cref="LuaSandbox"/>).
    /// </summary>
    public LuaSvr()
    {
        luaState = new LuaState();
        try
        {
            CjsonLib.Preload(luaState);
            LuaSandbox.Apply(luaState);
        }
        catch
        {
            luaState.Dispose();
            throw;
        }
    }

    static readonly object s_listsLock = new();
    [ProcessWide("the assemblies whose classes scripts reach, set by the application before an engine boots")]
    static readonly List<Assembly> s_listAssemblies = [typeof(LuaSvr).Assembly];

    /// <summary>
    /// Adds the export lists (the <see cref="LuaBinderAttribute"/> classes) of a game's own assembly to those that
    /// every runtime binds at its start. An application setting for the whole process, given before the game
    /// starts, like the component types of the loaded assemblies: a new engine does not drop it. Adding one twice
    /// adds it once.
    /// </summary>
    public static void AddExportLists(Assembly assembly)
    {
        lock (s_listsLock)
            if (!s_listAssemblies.Contains(assembly)) s_listAssemblies.Add(assembly);
    }

    /// <summary>The registration actions of every export list, lists in ascending order number (the framework's
    /// first among equal numbers).</summary>
    public static List<Action<LuaState>> CollectBindActions()
    {
        Assembly[] assemblies;
        lock (s_listsLock) assemblies = [.. s_listAssemblies];
        return CollectBindActions(assemblies.SelectMany(asm => asm.GetTypes()));
    }

    /// <summary>
    /// The registration actions of the export list classes among <paramref name="types"/>, in ascending order
    /// number. A marked class without a public static <c>GetBindList()</c> returning the registration array fails
    /// here, naming the class: registering nothing in silence would leave every script of that list without its classes.
    /// </summary>
    public static List<Action<LuaState>> CollectBindActions(IEnumerable<Type> types)
    {
        var lists = types
            .Select(t => (t, a: t.GetCustomAttribute<LuaBinderAttribute>()))
            .Where(x => x.a is not null)
            .OrderBy(x => x.a!.order)
            .ToList();
        var actions = new List<Action<LuaState>>();
        foreach (var (t, _) in lists)
        {
            var get = t.GetMethod("GetBindList", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
            if (get is null || get.ReturnType != typeof(Action<LuaState>[]))
                throw new InvalidOperationException("export list " + t.FullName + " has no public static GetBindList() returning Action<LuaState>[]");
            if (get.Invoke(null, null) is not Action<LuaState>[] list || list.Any(a => a is null))
                throw new InvalidOperationException("export list " + t.FullName + ": GetBindList() returned no array or an empty entry");
            actions.AddRange(list);
        }
        return actions;
    }

    /// <summary>
    /// Binds the export lists, reporting 0, 2, each new multiple of 5 (then waiting one frame) and 100;
    /// then opens the extension libraries and runs <paramref name="complete"/>. Every step first asks
    /// <paramref name="current"/> (and whether the state is still open): a start whose runtime was torn down
    /// between two frames ends there, without touching the closed state.
    /// </summary>
    public IEnumerator Init(Action<int> progress, Action complete, Func<bool>? current = null)
    {
        bool Live() => !luaState.IsClosed && (current is null || current());
        if (!Live()) yield break;
        progress(0);
        var actions = CollectBindActions();
        progress(2);
        var last = 2;
        var n = actions.Count;
        for (var i = 0; i < n; i++)
        {
            if (!Live()) yield break;
            actions[i](luaState);
            var p = (int)Math.Truncate((double)((float)i / n) * 98.0) + 2;
            if (p % 5 == 0 && p != last)
            {
                progress(p);
                last = p;
                yield return null;
            }
        }
        if (!Live()) yield break;
        progress(100);
        CjsonLib.OpenGlobal(luaState);
        complete();
        if (!luaState.IsClosed && luaState.L.GetTop() != 0) LuaState.Log(LuaLogLevel.Warning, "Lua stack not empty after start: " + luaState.L.GetTop());
    }

    /// <summary>Binds everything at once (benchmarks and tools that run without frames).</summary>
    public void InitSync()
    {
        var e = Init(_ => { }, () => { });
        while (e.MoveNext()) { }
    }

    /// <summary>
    /// Runs the script at <paramref name="path"/> and returns what its global <c>main</c> returns.
    /// A missing file logs "Can't find" and yields null; a compile error is raised; a run-time error
    /// is logged with its traceback and yields null.
    /// </summary>
    public object? start(string? path)
    {
        if (path is null) return null;
        var s = luaState;
        if (!s.CheckThread()) return null;
        var bytes = s.loadFile(path);
        if (bytes is null)
        {
            LuaState.Log(LuaLogLevel.Error, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Can't find {0}", path));
            return null;
        }
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        // A stale main from an earlier script must not answer for a script that defines none.
        s.L.PushNil();
        s.L.SetGlobal("main");
        if (!s.DoBuffer(bytes, "@" + path, out _)) return null;
        var l = s.L;
        var top = l.GetTop();
        if (l.GetGlobal("main") != KeraLua.LuaType.Function)
        {
            l.SetTop(top);
            return null;
        }
        var main = s.FunctionAt(-1);
        l.SetTop(top);
        return main.Invoke();
    }

    public void Close() => luaState.Dispose();
}

/// <summary>Marks an export list class with its order number.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LuaBinderAttribute : Attribute
{
    public readonly int order;
    public LuaBinderAttribute(int order) => this.order = order;
}

/// <summary>The binding layer's per-frame driver: releases references whose holders were collected.</summary>
public sealed class LuaSvrGameObject : Behaviour
{
    protected override void OnFrame()
    {
        LuaManager.luaSvr?.luaState.DrainReleases();
    }
}
