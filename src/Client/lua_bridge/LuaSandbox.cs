using System.Runtime.InteropServices;
using KeraLua;
using KLua = KeraLua.Lua;
using CFunc = KeraLua.LuaFunction;

namespace Client.LuaBridge;

/// <summary>
/// What the standard libraries let scripts reach outside the state. Scripts reach the system through the
/// framework's file utilities, logger and managers, so the functions that run programs, load native code or end
/// the process are taken out (<c>os.execute</c>, <c>os.exit</c>, <c>io.popen</c>, <c>package.loadlib</c>, the C
/// module searchers and <c>package.cpath</c>, and the file searcher on <c>package.path</c>, which reads any path and
/// takes binary chunks: scripts come through the bridge's loader chain), and so is <c>os.tmpname</c>, which creates a file in the system's
/// temporary folder. The functions that open, remove or rename files by name (<c>io.open</c>, <c>io.lines</c>,
/// <c>io.input</c>, <c>io.output</c>, <c>os.remove</c>, <c>os.rename</c>) take names inside the data folder only,
/// resolved as the persistent file utilities resolve them; a refused name answers as the library answers a file
/// it cannot open. Runs after the cjson module is preloaded, which needs <c>package.loadlib</c>.
/// </summary>
public static class LuaSandbox
{
    public const string RefusedReason = "Permission denied";
    const int RefusedErrno = 13;

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern IntPtr lua_tocfunction(IntPtr l, int index);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern void lua_pushcclosure(IntPtr l, IntPtr fn, int n);

    enum Kind { Open, Lines, Remove, Rename, Input, Output }

    // The library's own functions, the same in every state of the process. They are held here, never in the
    // state, so no script can reach them (the debug library reads upvalues and the registry).
    static readonly IntPtr[] s_originals = new IntPtr[6];

    static readonly CFunc s_open = p => Run(p, Kind.Open);
    static readonly CFunc s_lines = p => Run(p, Kind.Lines);
    static readonly CFunc s_remove = p => Run(p, Kind.Remove);
    static readonly CFunc s_rename = p => Run(p, Kind.Rename);
    static readonly CFunc s_input = p => Run(p, Kind.Input);
    static readonly CFunc s_output = p => Run(p, Kind.Output);

    const string Chunk = """
        local open, lines, remove, rename, input, output = ...
        local searchers = package.searchers
        -- preload, the bridge's loader chain, Lua files on package.path, C libraries, C roots
        local function what(f) return type(f) == "function" and debug.getinfo(f, "S").what end
        if #searchers ~= 5 or what(searchers[2]) ~= "Lua" or what(searchers[3]) ~= "C" or what(searchers[4]) ~= "C" or what(searchers[5]) ~= "C" then
            error("unexpected layout of package.searchers")
        end
        searchers[5] = nil
        searchers[4] = nil
        -- The library's file searcher reads any path and takes binary chunks: scripts come through the loader chain.
        searchers[3] = nil
        package.path = ""
        package.cpath = ""
        package.loadlib = nil
        os.execute = nil
        os.exit = nil
        os.tmpname = nil
        io.popen = nil
        io.open, io.lines, io.input, io.output = open, lines, input, output
        os.remove, os.rename = remove, rename
        """;

    /// <summary>Takes out and confines the functions above in the state; throws when the state is not as expected.</summary>
    public static void Apply(LuaState state)
    {
        var l = state.L;
        var top = l.GetTop();
        try
        {
            Keep(l, Kind.Open, "io", "open");
            Keep(l, Kind.Lines, "io", "lines");
            Keep(l, Kind.Input, "io", "input");
            Keep(l, Kind.Output, "io", "output");
            Keep(l, Kind.Remove, "os", "remove");
            Keep(l, Kind.Rename, "os", "rename");
            if (l.LoadString(Chunk, "=sandbox") != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1, false));
            foreach (var f in new[] { s_open, s_lines, s_remove, s_rename, s_input, s_output }) state.PushWrapped(f);
            if (l.PCall(6, 0, 0) != LuaStatus.OK)
                throw new InvalidOperationException("Lua library set-up: " + l.ToString(-1, false));
        }
        finally
        {
            l.SetTop(top);
        }
    }

    static void Keep(KLua l, Kind kind, string library, string name)
    {
        l.GetGlobal(library);
        l.GetField(-1, name);
        var f = lua_tocfunction(l.Handle, -1);
        l.Pop(2);
        if (f == IntPtr.Zero) throw new InvalidOperationException("Lua library set-up: " + library + "." + name + " is not the library's function");
        s_originals[(int)kind] = f;
    }

    /// <summary>A confined call with status-first results for the bridge's wrapper (see LuaState.Fail).</summary>
    static int Run(IntPtr p, Kind kind)
    {
        var l = LuaState.Wrap(p);
        var capped = LuaMemory.EnterManaged();
        try { return Call(l, kind); }
        catch (Exception e) { return LuaState.Fail(l, e.Message); }
        finally { LuaMemory.Restore(capped); }
    }

    static int Call(KLua l, Kind kind)
    {
        var nameCount = kind == Kind.Rename ? 2 : 1;
        var names = new List<(string given, string full)>();
        for (var i = 1; i <= nameCount; i++)
        {
            // Other values (a file handle, nil) are the library's to take or to report as a wrong argument.
            if (l.Type(i) is not (LuaType.String or LuaType.Number)) continue;
            var given = l.ToString(i, false);
            var full = PersistentFileUtil.Resolve(given);
            if (full is null) return Refuse(l, kind, given);
            l.PushString(full);
            l.Replace(i);
            names.Add((given, full));
        }
        var argCount = l.GetTop();
        lua_pushcclosure(l.Handle, s_originals[(int)kind], 0);
        l.Insert(1);
        if (l.PCall(argCount, -1, 0) != LuaStatus.OK)
            return LuaState.Fail(l, AsGiven(LuaState.DescribeError(l, -1), names));
        // A failure answer (nil, message, code) names the file as the script named it, not by its full path.
        if (l.GetTop() >= 2 && l.Type(1) == LuaType.Nil && l.Type(2) == LuaType.String)
        {
            l.PushString(AsGiven(l.ToString(2, false), names));
            l.Replace(2);
        }
        l.PushBoolean(true);
        l.Insert(1);
        return l.GetTop();
    }

    static string AsGiven(string message, List<(string given, string full)> names)
    {
        foreach (var (given, full) in names) message = message.Replace(full, given, StringComparison.Ordinal);
        return message;
    }

    /// <summary>The library's answer for a file it cannot open: nil, message and code, or an error where it raises.</summary>
    static int Refuse(KLua l, Kind kind, string name)
    {
        if (kind is Kind.Lines or Kind.Input or Kind.Output)
            return LuaState.Fail(l, "cannot open file '" + name + "' (" + RefusedReason + ")");
        l.SetTop(0);
        l.PushBoolean(true);
        l.PushNil();
        l.PushString(name + ": " + RefusedReason);
        l.PushInteger(RefusedErrno);
        return 4;
    }
}
