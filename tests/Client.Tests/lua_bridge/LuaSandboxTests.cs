/*
 * Checks what scripts can reach outside the language itself: files only inside the data folder, no
 * running of programs, no native or binary code, and no way to the stock functions through the
 * debug library. The constructor writes a file outside the data folder, and tests confirm that its
 * content is still "kept" after scripts have tried to reach it. The snippets mostly return a
 * verdict that C# compares. The last test goes further: it gathers functions with the Lua helpers
 * in Collect and compares their C addresses with those of a fresh KeraLua state.
 */
using System.Runtime.InteropServices;
using Client.LuaBridge;
using Client.Resources;
using Orrin;
using KLua = KeraLua.Lua;

namespace Client.Tests.LuaBridge;

[Collection("Engine")]
public sealed class LuaSandboxTests : IDisposable
{
    readonly LuaTestEnv _env = new(startMain: false);
    readonly string _outside;

    public LuaSandboxTests()
    {
        // The data folder has to be set up first, since Inside builds its paths from it.
        PersistentFileUtil.InitPersistentPath();
        _outside = Path.Combine(_env.Root, "outside.txt");
        File.WriteAllText(_outside, "kept");
    }

    public void Dispose() => _env.Dispose();

    string Inside(string name) => Path.Combine(AppPaths.Persistent, name);

    [Theory]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("os.tmpname")]
    [InlineData("io.popen")]
    [InlineData("package.loadlib")]
    public void Functions_that_run_programs_load_native_code_or_end_the_process_are_absent(string name)
    {
        // The name itself must be nil, not a function that refuses, so scripts can test for it in
        // the usual way.
        Assert.Equal(true, _env.Run($"return {name} == nil"));
    }

    [Fact]
    public void Require_has_no_C_module_searchers_even_with_a_C_path_set()
    {
        Assert.Equal("", _env.Run("return package.cpath"));
        // Stock Lua has four searchers: preload, Lua path, C path and the all-in-one C loader. Two
        // of them are left.
        Assert.Equal(2.0, _env.Run("return #package.searchers"));
        // The failure message of require lists the places it tried. With cpath set by the script,
        // the absence of .so in it shows that no searcher looked there.
        var msg = (string)_env.Run("package.cpath = './?.so' local ok, e = pcall(require, 'nativemod') return e")!;
        Assert.Contains("nativemod", msg);
        Assert.DoesNotContain(".so", msg);
    }

    [Fact]
    public void Binary_chunks_come_neither_through_the_library_path_nor_through_the_library_load()
    {
        // A binary chunk outside the data folder, on a path the library's own searcher would read.
        var dir = Path.Combine(_env.Root, "mods");
        Directory.CreateDirectory(dir);
        _env.Run("BIN = string.dump(function() return 'ran' end)");
        PersistentFileUtil.InitPersistentPath();
        _env.Run("local f = io.open('dumped.bin', 'wb') f:write(BIN) f:close()");
        File.Copy(Inside("dumped.bin"), Path.Combine(dir, "evil.lua"));
        // In package.path the ? stands for the module name, so 'evil' leads to the copied file.
        // Forward slashes are needed because a backslash starts an escape in a Lua string.
        var path = dir.Replace('\\', '/') + "/?.lua";
        Assert.Equal(false, _env.Run($"package.path = '{path}' return (pcall(require, 'evil'))"));
        // No upvalue of the scripts' load or of its helpers is a function that takes the binary chunk.
        Assert.Equal(true, _env.Run("""
            local seen, ok = {}, true
            local function walk(f, depth)
                if seen[f] or depth > 4 then return end
                seen[f] = true
                for i = 1, 16 do
                    local name, v = debug.getupvalue(f, i)
                    if name == nil then break end
                    if type(v) == "function" then
                        local took, r = pcall(v, BIN, "x", "b")
                        if took and type(r) == "function" then ok = false end
                        walk(v, depth + 1)
                    end
                end
            end
            walk(load, 0)
            return ok
            """));
        // load reports the refusal as nil and a message; the parentheses keep only the nil.
        Assert.Null(_env.Run("return (load(BIN))"));
    }

    [Fact]
    public void The_scripts_load_takes_text_from_a_reader_and_an_environment_and_reports_compile_errors()
    {
        // The reader hands out three pieces that join to return 'abc'; its fourth call gives nil,
        // which ends the chunk.
        Assert.Equal("abc", _env.Run("local parts, i = {'return ', \"'a\", \"bc'\"}, 0 return load(function() i = i + 1 return parts[i] end)()"));
        Assert.Equal(7.0, _env.Run("return load('return y', 'chunk', 't', { y = 7 })()"));
        // The fourth argument of find turns patterns off, so the chunk name is looked for as plain
        // text in the message.
        Assert.Equal(true, _env.Run("local f, e = load('return +', 'broken') return f == nil and e:find('broken', 1, true) ~= nil"));
        // =(load) is Lua's default name for a chunk read from a function, and the replacement has
        // to keep it.
        Assert.Equal("=(load)", _env.Run("return debug.getinfo(load(function() return nil end), 'S').source"));
    }

    [Fact]
    public void The_preloaded_cjson_module_still_loads()
    {
        // The module is registered as preloaded, so require finds it even without the searchers
        // for C modules.
        Assert.Equal("[1,2]", _env.Run("return require('cjson').encode({1, 2})"));
        Assert.Equal(true, _env.Run("return require('cjson') == cjson"));
        Assert.Equal("x", _env.Run("return cjson.decode('{\"a\":\"x\"}').a"));
    }

    /// <summary>Each case tries to reach a file outside the data folder (OUT is its full path) and returns true
    /// when the library answered with its failure form.</summary>
    public static TheoryData<string, string> OutsideCases => new()
    {
        { "io.open for reading", "return io.open(OUT) == nil" },
        { "io.open for writing", "local f, e, c = io.open(OUT, 'w') return f == nil and e == OUT .. ': Permission denied' and c == 13" },
        { "io.open by an escaping name", "return io.open('../outside.txt', 'a') == nil" },
        { "io.open of the folder itself", "return io.open('.', 'r') == nil and io.open('', 'r') == nil" },
        { "io.lines", "local ok, e = pcall(io.lines, OUT) return not ok and e:find(\"cannot open file '\" .. OUT .. \"' (Permission denied)\", 1, true) ~= nil" },
        { "io.lines by an escaping name", "return not pcall(io.lines, '../outside.txt')" },
        { "io.input", "return not pcall(io.input, OUT)" },
        { "io.output", "return not pcall(io.output, OUT) and io.output() == io.stdout" },
        { "os.remove", "return os.remove(OUT) == nil" },
        { "os.remove by an escaping name", "return os.remove('../outside.txt') == nil" },
        { "os.rename out of the folder", "return os.rename(OUT, 'moved.txt') == nil" },
        { "os.rename into the folder's parent", "local f = io.open('in.txt', 'w') f:close() return os.rename('in.txt', '../outside.txt') == nil" },
        { "the C function behind os.remove", "local cf for i = 1, 8 do local _, v = debug.getupvalue(os.remove, i) if type(v) == 'function' and debug.getinfo(v, 'S').what == 'C' then cf = v end end local ok, r = cf(OUT) return ok and r == nil" },
    };

    [Theory]
    [MemberData(nameof(OutsideCases))]
    public void Files_outside_the_data_folder_cannot_be_opened_read_removed_or_renamed(string what, string code)
    {
        var outside = _outside.Replace('\\', '/');
        // Equals(true, ...) is false for nil and for any value other than true, so a snippet that
        // fails early does not count as a pass.
        Assert.True(Equals(true, _env.Run($"local OUT = '{outside}' {code}")), what);
        Assert.Equal("kept", File.ReadAllText(_outside));
        Assert.False(File.Exists(Inside("moved.txt")), what);
        // The failure form alone could also come from a missing file; the log entry shows that the
        // path was refused.
        Assert.Contains(_env.Logs, l => l.Level == LogLevel.Error && l.Text.StartsWith("persistent file refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Files_inside_the_data_folder_are_written_read_renamed_and_removed_by_relative_names()
    {
        Directory.CreateDirectory(Inside("saves"));
        // Closing c.txt leaves the default output and input on closed files, so the snippet sets
        // them back to stdout and stdin.
        var r = (object?[])_env.Run("""
            local f = assert(io.open('saves/a.txt', 'w'))
            f:write('one\ntwo\n') f:close()
            local lines = {}
            for line in io.lines('saves/a.txt') do lines[#lines + 1] = line end
            assert(os.rename('saves/a.txt', 'saves/b.txt'))
            io.output('saves/c.txt') io.write('c') io.close() io.output(io.stdout)
            io.input('saves/c.txt') local c = io.read('a') io.close() io.input(io.stdin)
            local missing, msg = io.open('saves/none.txt')
            return table.concat(lines, ','), c, msg
            """)!;
        // The message names the file as the script wrote it, not by its full path in the data
        // folder.
        Assert.Equal(new object?[] { "one,two", "c", "saves/none.txt: No such file or directory" }, r);
        Assert.Equal("one\ntwo\n", File.ReadAllText(Inside("saves/b.txt")));
        Assert.Equal(true, _env.Run("return os.remove('saves/b.txt')"));
        Assert.False(File.Exists(Inside("saves/b.txt")));
        Assert.False(File.Exists(Inside("saves/a.txt")));
    }

    [Fact]
    public void A_call_hook_catches_no_function_that_opens_or_removes_a_file_by_an_unchecked_name()
    {
        // A second file is needed because the caught functions are also called with a path alone,
        // which would delete it if one of them were the stock remove.
        var victim = Path.Combine(_env.Root, "victim.txt");
        File.WriteAllText(victim, "victim");
        // Within the hook, level 2 is the function being called. The C functions among them are
        // collected while the file functions run, then tried directly on both files. The doubled
        // dollar sign makes {{ }} the insertion mark, so single Lua braces stay as text.
        var r = _env.Run($$"""
            local OUT, VICTIM = '{{Lua(_outside)}}', '{{Lua(victim)}}'
            local caught = {}
            debug.sethook(function()
                local f = debug.getinfo(2, "f").func
                if debug.getinfo(f, "S").what == "C" then caught[#caught + 1] = f end
            end, "c")
            local h = io.open('probe.txt', 'w') if h then h:close() end
            os.remove('probe.txt')
            pcall(io.lines, OUT)
            debug.sethook()
            local read = false
            for _, f in ipairs(caught) do
                local ok, got = pcall(f, OUT, 'r')
                if ok and io.type(got) == 'file' then read = got:read('a') == 'kept' got:close() end
                pcall(f, VICTIM)
            end
            return #caught > 0, read
            """);
        // The first value guards against an empty catch, with which the loop would prove nothing.
        Assert.Equal(new object?[] { true, false }, r);
        Assert.Equal("victim", File.ReadAllText(victim));
    }

    /// <summary>
    /// COLLECT gathers functions in FOUND by following upvalues, table keys and values, and
    /// metatables; seen stops cycles and depth ends the walk beyond 6. STACK feeds it from the
    /// running call stack, where negative indexes of getlocal are the extra arguments of a vararg
    /// function. FILES calls the file functions, with both permitted and outside paths, so that a
    /// hook has something to see.
    /// </summary>
    const string Collect = """
        FOUND = {}
        local seen = {}
        function COLLECT(v, depth)
            depth = depth or 0
            if seen[v] or depth > 6 then return end
            local t = type(v)
            if t == "function" then
                seen[v] = true
                FOUND[#FOUND + 1] = v
                for i = 1, 255 do
                    local name, u = debug.getupvalue(v, i)
                    if name == nil then break end
                    COLLECT(u, depth + 1)
                end
            elseif t == "table" then
                seen[v] = true
                for k, x in next, v do COLLECT(k, depth + 1) COLLECT(x, depth + 1) end
                COLLECT(debug.getmetatable(v), depth + 1)
            elseif t == "userdata" then
                seen[v] = true
                COLLECT(debug.getmetatable(v), depth + 1)
            end
        end
        function STACK()
            for level = 2, 12 do
                local info = debug.getinfo(level, "f")
                if info == nil then break end
                COLLECT(info.func)
                for i = 1, 32 do
                    local name, v = debug.getlocal(level, i)
                    if name == nil then break end
                    COLLECT(v)
                end
                for i = -1, -8, -1 do
                    local name, v = debug.getlocal(level, i)
                    if name == nil then break end
                    COLLECT(v)
                end
            end
        end
        function FILES()
            local f = io.open('probe.txt', 'w') f:write('x\n') f:close()
            for _ in io.lines('probe.txt') do end
            io.input('probe.txt') io.input(io.stdin)
            io.output('probe2.txt') io.output(io.stdout)
            os.rename('probe.txt', 'probe3.txt') os.remove('probe3.txt') os.remove('probe2.txt')
            io.open('/etc/hostname') os.remove('/nowhere/x')
        end
        """;

    /// <summary>
    /// Each route is a moment or place at which the debug library exposes functions. The count of 1
    /// runs STACK at every instruction, and the finalizer lets the collector call it in the midst
    /// of FILES.
    /// </summary>
    public static TheoryData<string, string> DebugRoutes => new()
    {
        { "call hook: the called function, the stack's functions and locals", "debug.sethook(STACK, 'c') FILES() debug.sethook()" },
        { "return hook", "debug.sethook(STACK, 'r') FILES() debug.sethook()" },
        { "count hook", "debug.sethook(STACK, '', 1) FILES() debug.sethook()" },
        { "a finalizer during the calls", "for i = 1, 2000 do setmetatable({}, { __gc = STACK }) end FILES() collectgarbage() FILES()" },
        { "upvalues of the library and of the bridge's loaders", "COLLECT(io) COLLECT(os) COLLECT(package) COLLECT(load) COLLECT(loadfile) COLLECT(dofile) COLLECT(require) COLLECT(debug)" },
        { "the registry", "COLLECT(debug.getregistry())" },
    };

    [Theory]
    [MemberData(nameof(DebugRoutes))]
    public void Nothing_the_debug_library_hands_out_is_a_raw_file_system_or_loader_function(string route, string code)
    {
        _env.Run(Collect + "\n" + code);
        // The addresses come from a separate state, where nothing has been replaced.
        var raw = RawLibraryFunctions();
        var l = _env.State.L;
        l.GetGlobal("FOUND");
        var n = (int)l.RawLen(-1);
        var cFunctions = 0;
        for (var i = 1; i <= n; i++)
        {
            l.RawGetInteger(-1, i);
            // Gives a null pointer for a function written in Lua, which cannot be a stock C
            // function and is skipped.
            var p = lua_tocfunction(l.Handle, -1);
            // Popped before the assertion, so that FOUND is back at index -1 for the next round.
            l.Pop(1);
            if (p == IntPtr.Zero) continue;
            cFunctions++;
            Assert.False(raw.TryGetValue(p, out var name), route + " handed out the library's " + name);
        }
        l.Pop(1);
        // Without a C function in the list the comparisons above would never have run.
        Assert.True(cFunctions > 0, route + " found no C function at all");
        Assert.Equal("kept", File.ReadAllText(_outside));
    }

    /// <summary>The library's own functions that open, remove or rename files, run programs or load code, by
    /// their C address (the same in every state of the process).</summary>
    static Dictionary<IntPtr, string> RawLibraryFunctions()
    {
        using var l = new KLua();
        l.OpenLibs();
        var found = new Dictionary<IntPtr, string>();
        void Take(string lib, string name)
        {
            // An empty library name means the global table, as for load and dofile.
            if (lib.Length == 0) l.PushGlobalTable();
            else l.GetGlobal(lib);
            l.GetField(-1, name);
            // Keyed by address, since a function found by a route has no name of its own. Names
            // that hold no C function share the null key.
            found[lua_tocfunction(l.Handle, -1)] = (lib.Length == 0 ? "" : lib + ".") + name;
            l.Pop(2);
        }
        foreach (var n in new[] { "open", "lines", "input", "output", "popen" }) Take("io", n);
        foreach (var n in new[] { "remove", "rename", "execute", "exit", "tmpname" }) Take("os", n);
        foreach (var n in new[] { "loadlib", "searchpath" }) Take("package", n);
        foreach (var n in new[] { "load", "loadfile", "dofile" }) Take("", n);
        l.GetGlobal("package");
        l.GetField(-1, "searchers");
        // Searcher 1 is the one for preloaded modules, which scripts may still have; 2 to 4 read
        // files or load native code.
        for (var i = 2; i <= 4; i++)
        {
            l.RawGetInteger(-1, i);
            found[lua_tocfunction(l.Handle, -1)] = "searcher " + i;
            l.Pop(1);
        }
        l.Pop(2);
        // Drops the entry for names without a C function, which would otherwise be reported as a
        // library function.
        found.Remove(IntPtr.Zero);
        return found;
    }

    /// <summary>
    /// Makes a path fit for a Lua string literal, where a backslash would begin an escape.
    /// </summary>
    static string Lua(string path) => path.Replace('\\', '/');

    /// <summary>
    /// Returns the plain address of a C function, which can be compared and used as a dictionary
    /// key.
    /// </summary>
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern IntPtr lua_tocfunction(IntPtr l, int index);
}
