using System.Runtime.InteropServices;
using Client.Resources;
using KeraLua;
using Orrin;
using CFunc = KeraLua.LuaFunction;
using KLua = KeraLua.Lua;

namespace Client.LuaBridge;

/// <summary>
/// What the standard libraries let scripts reach outside the state. Scripts reach the system through the
/// framework's file utilities, logger and managers, so the functions that run programs, load native code or end
/// the process are taken out (<c>os.execute</c>, <c>os.exit</c>, <c>io.popen</c>, <c>package.loadlib</c>, the C
/// module searchers and <c>package.cpath</c>, and the file searcher on <c>package.path</c>, which reads any path and
/// takes binary chunks: scripts come through the bridge's loader chain), and so is <c>os.tmpname</c>, which creates a
/// file in the system's temporary folder. The functions that open, remove or rename files by name (<c>io.open</c>,
/// <c>io.lines</c>, <c>io.input</c>, <c>io.output</c>, <c>os.remove</c>, <c>os.rename</c>) take names inside the data
/// folder only, resolved by <see cref="ConfinedPath"/>; a refused name answers as the library answers a file it
/// cannot open.
/// <para>The confined forms are made here and never call the library's own functions: a call through Lua would
/// put that function on the call stack, where a hook, <c>debug.getinfo</c> or a finalizer running during the call
/// could take it. The library's functions are dropped, so nothing the debug library hands out opens a file by an
/// unchecked name. Files are opened with the C library's <c>fopen</c> into the library's own file handles, so
/// every method of a handle works as before. Runs after the cjson module is preloaded, which needs
/// <c>package.loadlib</c>.</para>
/// </summary>
public static class LuaSandbox
{
    public const string RefusedReason = "Permission denied";
    const int RefusedErrno = 13;
    /// <summary>The registry name of the library's file handle metatable.</summary>
    const string FileHandle = "FILE*";

    static readonly CFunc s_open = p => Run(p, l => Open(l, false));
    static readonly CFunc s_checkedOpen = p => Run(p, l => Open(l, true));
    static readonly CFunc s_remove = p => Run(p, Remove);
    static readonly CFunc s_rename = p => Run(p, Rename);

    // The close function stored in each handle opened here; the library calls it directly (no Lua call).
    static readonly CFunc s_close = CloseFile;
    static readonly IntPtr s_closePtr = Marshal.GetFunctionPointerForDelegate(s_close);

    const string Chunk = """
        local open, checkedopen, remove, rename = ...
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
        package.searchpath = nil
        os.execute = nil
        os.exit = nil
        os.tmpname = nil
        io.popen = nil
        local registry, iotype, type, error = debug.getregistry(), io.type, type, error
        -- The library keeps the default files in the registry under these keys.
        local function default(key, mode, fname)
            return function(f)
                if f ~= nil then
                    if type(f) == "string" or type(f) == "number" then
                        f = checkedopen(f, mode, fname)
                    else
                        local t = iotype(f)
                        if t == nil then error("bad argument #1 to '" .. fname .. "' (FILE* expected, got " .. type(f) .. ")", 2) end
                        if t == "closed file" then error("attempt to use a closed file", 2) end
                    end
                    registry[key] = f
                end
                return registry[key]
            end
        end
        local input = default("_IO_input", "r", "input")
        local function ended(f, first, ...)
            if first == nil then f:close() return end
            return first, ...
        end
        io.open, io.input, io.output = open, input, default("_IO_output", "w", "output")
        -- A named file is closed when its lines end, as the library does.
        io.lines = function(name, ...)
            if name == nil then return input():lines(...) end
            local f = checkedopen(name, "r", "lines")
            local read = f:lines(...)
            return function() return ended(f, read()) end, nil, nil, f
        end
        os.remove, os.rename = remove, rename
        """;

    /// <summary>Takes out and confines the functions above in the state; throws when the state is not as expected.</summary>
    public static void Apply(LuaState state)
    {
        var l = state.L;
        var top = l.GetTop();
        try
        {
            if (l.LoadString(Chunk, "=sandbox") != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1, false));
            foreach (var f in new[] { s_open, s_checkedOpen, s_remove, s_rename }) state.PushWrapped(f);
            if (l.PCall(4, 0, 0) != LuaStatus.OK)
                throw new InvalidOperationException("Lua library set-up: " + l.ToString(-1, false));
        }
        finally
        {
            l.SetTop(top);
        }
    }

    /// <summary>A confined call with status-first results for the bridge's wrapper (see LuaState.Fail).</summary>
    static int Run(IntPtr p, Func<KLua, int> body)
    {
        var l = LuaState.Wrap(p);
        var capped = LuaMemory.EnterManaged();
        try { return body(l); }
        catch (Exception e) { return LuaState.Fail(l, e.Message); }
        finally { LuaMemory.Restore(capped); }
    }

    /// <summary>io.open (name [, mode]): a handle, or nil, message and code. The checked form (name, mode,
    /// function name), used by io.lines, io.input and io.output, raises "cannot open file" instead.</summary>
    static int Open(KLua l, bool raise)
    {
        var fname = raise ? l.ToString(3, false) ?? "open" : "open";
        if (!IsName(l, 1)) return LuaState.Fail(l, ArgError(1, fname, "string expected, got " + l.TypeName(1)));
        var given = l.ToString(1, false);
        var mode = l.Type(2) is LuaType.None or LuaType.Nil ? "r" : IsName(l, 2) ? l.ToString(2, false) : null;
        if (mode is null) return LuaState.Fail(l, ArgError(2, fname, "string expected, got " + l.TypeName(2)));
        if (!ValidMode(mode)) return LuaState.Fail(l, ArgError(2, fname, "invalid mode"));
        var full = ConfinedPath.Persistent(given);
        if (full is null)
            return raise ? LuaState.Fail(l, CannotOpen(given, RefusedReason)) : FailureResult(l, given + ": " + RefusedReason, RefusedErrno);
        l.SetTop(0);
        // The library's handle layout: the C file, then its close function (none: a closed handle).
        var handle = l.NewUserData(2 * IntPtr.Size);
        Marshal.WriteIntPtr(handle, 0, IntPtr.Zero);
        Marshal.WriteIntPtr(handle, IntPtr.Size, IntPtr.Zero);
        l.SetMetaTable(FileHandle);
        var file = fopen(full, mode);
        if (file == IntPtr.Zero)
        {
            var err = Marshal.GetLastPInvokeError();
            var text = Marshal.GetPInvokeErrorMessage(err);
            return raise ? LuaState.Fail(l, CannotOpen(given, text)) : FailureResult(l, given + ": " + text, err);
        }
        Marshal.WriteIntPtr(handle, 0, file);
        Marshal.WriteIntPtr(handle, IntPtr.Size, s_closePtr);
        l.PushBoolean(true);
        l.Insert(1);
        return 2;
    }

    /// <summary>os.remove (name): true, or nil, message and code. A link is removed itself, never its target.</summary>
    static int Remove(KLua l)
    {
        if (!IsName(l, 1)) return LuaState.Fail(l, ArgError(1, "remove", "string expected, got " + l.TypeName(1)));
        var given = l.ToString(1, false);
        var full = ConfinedPath.Persistent(given, followLast: false);
        if (full is null) return FailureResult(l, given + ": " + RefusedReason, RefusedErrno);
        if (remove(full) == 0) return Success(l);
        var err = Marshal.GetLastPInvokeError();
        return FailureResult(l, given + ": " + Marshal.GetPInvokeErrorMessage(err), err);
    }

    /// <summary>os.rename (from, to): true, or nil, message and code.</summary>
    static int Rename(KLua l)
    {
        for (var i = 1; i <= 2; i++)
            if (!IsName(l, i)) return LuaState.Fail(l, ArgError(i, "rename", "string expected, got " + l.TypeName(i)));
        var from = l.ToString(1, false);
        var to = l.ToString(2, false);
        var fullFrom = ConfinedPath.Persistent(from, followLast: false);
        if (fullFrom is null) return FailureResult(l, from + ": " + RefusedReason, RefusedErrno);
        var fullTo = ConfinedPath.Persistent(to, followLast: false);
        if (fullTo is null) return FailureResult(l, to + ": " + RefusedReason, RefusedErrno);
        if (rename(fullFrom, fullTo) == 0) return Success(l);
        var err = Marshal.GetLastPInvokeError();
        return FailureResult(l, Marshal.GetPInvokeErrorMessage(err), err);
    }

    /// <summary>The close function of a handle opened here, called by the library's close, its collector and
    /// to-be-closed variables with the handle first; answers as the library's own close does.</summary>
    static int CloseFile(IntPtr p)
    {
        var l = LuaState.Wrap(p);
        var capped = LuaMemory.EnterManaged();
        try
        {
            var file = Marshal.ReadIntPtr(l.ToUserData(1));
            if (fclose(file) == 0)
            {
                l.PushBoolean(true);
                return 1;
            }
            var err = Marshal.GetLastPInvokeError();
            l.PushNil();
            l.PushString(Marshal.GetPInvokeErrorMessage(err));
            l.PushInteger(err);
            return 3;
        }
        catch (Exception e)
        {
            // Nothing may unwind through the native call frames.
            EngineLog.Exception(e, "Lua file close");
            return 0;
        }
        finally { LuaMemory.Restore(capped); }
    }

    static bool IsName(KLua l, int i) => l.Type(i) is LuaType.String or LuaType.Number;

    /// <summary>The library's mode check: "r", "w" or "a", an optional "+", then only "b"s.</summary>
    static bool ValidMode(string mode)
    {
        if (mode.Length == 0 || "rwa".IndexOf(mode[0], StringComparison.Ordinal) < 0) return false;
        var i = mode.Length > 1 && mode[1] == '+' ? 2 : 1;
        for (; i < mode.Length; i++)
            if (mode[i] != 'b') return false;
        return true;
    }

    static string ArgError(int arg, string fname, string text) =>
        "bad argument #" + arg.ToString(System.Globalization.CultureInfo.InvariantCulture) + " to '" + fname + "' (" + text + ")";

    static string CannotOpen(string name, string reason) => "cannot open file '" + name + "' (" + reason + ")";

    static int Success(KLua l)
    {
        l.SetTop(0);
        l.PushBoolean(true);
        l.PushBoolean(true);
        return 2;
    }

    /// <summary>The library's failure answer: nil, message and code, after the status.</summary>
    static int FailureResult(KLua l, string message, int code)
    {
        l.SetTop(0);
        l.PushBoolean(true);
        l.PushNil();
        l.PushString(message);
        l.PushInteger(code);
        return 4;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Globalization", "CA2101", Justification = "The C library takes paths in UTF-8, which LPUTF8Str states.")]
    [DllImport("libc", SetLastError = true)]
    static extern IntPtr fopen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [MarshalAs(UnmanagedType.LPUTF8Str)] string mode);

    [DllImport("libc", SetLastError = true)]
    static extern int fclose(IntPtr file);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Globalization", "CA2101", Justification = "The C library takes paths in UTF-8, which LPUTF8Str states.")]
    [DllImport("libc", SetLastError = true)]
    static extern int remove([MarshalAs(UnmanagedType.LPUTF8Str)] string path);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Globalization", "CA2101", Justification = "The C library takes paths in UTF-8, which LPUTF8Str states.")]
    [DllImport("libc", SetLastError = true)]
    static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);
}
