/*
 * Checks how script text is found, compiled and run: by start, which executes a file and returns
 * what its main gives, and by require, dofile, loadfile and load. It also covers what reaches the
 * log, the cjson module, and closing or restarting the runtime. Tests write scripts with
 * _env.Write, run them through _env.Svr.start or _env.Run, and look at the result and at
 * _env.Logs. Some steps set static members of LuaState, CjsonLib or LuaManager, which outlive a
 * single state, so these tests must not run in parallel with others that use the runtime.
 */
using System.Text;
using Client.LuaBridge;
using Orrin;

namespace Client.Tests.LuaBridge;

[Collection("Engine")]
public sealed class LuaLoaderTests : IDisposable
{
    readonly LuaTestEnv _env = new(startMain: false);

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Each_start_returns_the_table_of_its_own_main()
    {
        _env.Write("LuaScript/A.lua", "function main() return { name = 'a' } end");
        _env.Write("LuaScript/B.lua", "function main() return { name = 'b' } end");
        // Both files define the same global main. Each start has to call the one its own file has
        // just defined, and a's table must stay intact when B replaces the global.
        var a = Assert.IsType<LuaTable>(_env.Svr.start("LuaScript/A.lua"));
        var b = Assert.IsType<LuaTable>(_env.Svr.start("LuaScript/B.lua"));
        Assert.Equal("a", a["name"]);
        Assert.Equal("b", b["name"]);
        // A null path gives null instead of an exception.
        Assert.Null(_env.Svr.start(null));
    }

    [Fact]
    public void A_missing_script_logs_and_yields_null_even_after_an_earlier_main()
    {
        _env.Write("LuaScript/A.lua", "function main() return {} end");
        // This start has a main of its own to leave behind; the next one must not fall back on it
        // when its file is missing.
        Assert.NotNull(_env.Svr.start("LuaScript/A.lua"));
        Assert.Null(_env.Svr.start("LuaScript/Missing.lua"));
        Assert.Contains(_env.Logs, l => l.Level == LogLevel.Error && l.Text == "luaError:Can't find LuaScript/Missing.lua");
    }

    [Fact]
    public void A_script_without_main_does_not_answer_with_an_earlier_scripts_main()
    {
        _env.Write("LuaScript/A.lua", "function main() return {} end");
        // The file runs without an error but defines no main, so a main left over from A.lua would
        // be the only one to call.
        _env.Write("LuaScript/NoMain.lua", "x = 1");
        Assert.NotNull(_env.Svr.start("LuaScript/A.lua"));
        Assert.Null(_env.Svr.start("LuaScript/NoMain.lua"));
    }

    [Fact]
    public void Results_of_main_come_back_as_null_value_or_array()
    {
        _env.Write("LuaScript/None.lua", "function main() end");
        _env.Write("LuaScript/Two.lua", "function main() return 1, 'x' end");
        Assert.Null(_env.Svr.start("LuaScript/None.lua"));
        // No result becomes null, a single one the value itself, and several an object array. Lua
        // numbers arrive as double, so the 1 is compared with 1.0.
        Assert.Equal(new object?[] { 1.0, "x" }, Assert.IsType<object?[]>(_env.Svr.start("LuaScript/Two.lua")));
    }

    [Fact]
    public void A_byte_order_mark_is_dropped_by_start_but_kept_by_require()
    {
        var bom = new byte[] { 0xEF, 0xBB, 0xBF };
        // The three bytes are the UTF-8 byte order mark. The trailing return 5 belongs to the
        // chunk, not to main, and start ignores it.
        _env.Write("LuaScript/Bom.lua", bom.Concat(Encoding.UTF8.GetBytes("function main() return 'bom' end return 5")).ToArray());
        Assert.Equal("bom", _env.Svr.start("LuaScript/Bom.lua"));
        // Here the mark reaches the compiler and makes a syntax error. The extra parentheses keep
        // only pcall's first result.
        Assert.Equal(false, _env.Run("return (pcall(require, 'LuaScript/Bom.lua'))"));
        Assert.True(_env.Logged("lua实例化错误,请检查：LuaScript/Bom.lua"));
    }

    [Fact]
    public void Require_passes_the_name_unchanged_and_names_the_chunk_after_it()
    {
        var asked = new List<string>();
        // Notes the names it is asked for, which would reveal an added extension or a dot turned
        // into a slash. It gives null for a name it does not know.
        LuaState.loaderDelegate = p =>
        {
            asked.Add(p);
            return p == "Mods/m.lua" ? Encoding.UTF8.GetBytes("return debug.getinfo(1, 'S').source") : null;
        };
        // The leading @ is Lua's mark for a source that is a file name. The parentheses drop the
        // second value that require returns.
        Assert.Equal("@Mods/m.lua", _env.Run("return (require('Mods/m.lua'))"));
        Assert.Equal("Mods/m.lua", asked.Single());
        Assert.Equal(false, _env.Run("return (pcall(require, 'nowhere.x'))"));
    }

    [Fact]
    public void Dofile_and_loadfile_use_the_loader_chain()
    {
        _env.Write("LuaScript/Lib.lua", "return 1 + 1, 'two'");
        // Both results of the chunk come through dofile: 1 + 1 as 2.0, and the string.
        Assert.Equal(new object?[] { 2.0, "two" }, _env.Run("return dofile('LuaScript/Lib.lua')"));
        Assert.Equal("function", _env.Run("return type(loadfile('LuaScript/Lib.lua'))"));
        // A missing file raises a Lua error, which pcall catches here, whereas start logs it and
        // returns null.
        var msg = (string)_env.Run("local ok, e = pcall(dofile, 'LuaScript/None.lua') return e")!;
        Assert.Contains("Can't find LuaScript/None.lua", msg);
    }

    [Fact]
    public void Bytes_transformed_by_the_custom_loader_are_what_runs()
    {
        var key = (byte)(LuaManager.LUA_CODE & 0xFF);
        var plain = Encoding.UTF8.GetBytes("function main() return 'unscrambled' end");
        var scrambled = plain.Select(b => (byte)(b ^ key)).ToArray();
        // XOR with the same byte twice restores the text, since b ^ key ^ key is b. No such file
        // is written to disk, so the script can only come from the array this delegate returns.
        LuaState.loaderDelegate = p => p == "LuaScript/S.lua" ? scrambled.Select(b => (byte)(b ^ key)).ToArray() : null;
        Assert.Equal("unscrambled", _env.Svr.start("LuaScript/S.lua"));
    }

    [Fact]
    public void Precompiled_chunks_are_refused_everywhere()
    {
        // Kept in a global because the later Run calls need the same bytes.
        _env.Run("BIN = string.dump(function() end)");
        // Write the binary chunk through Lua's own io so its bytes are exact; scripts write inside the data folder.
        PersistentFileUtil.InitPersistentPath();
        _env.Run("local f = io.open('Bin.lua', 'wb') f:write(BIN) f:close()");
        // The copy puts the chunk where start and require look for scripts, so the refusal below
        // is about its content and not about a missing file.
        File.Copy(Path.Combine(AppPaths.Persistent, "Bin.lua"), Path.Combine(_env.Builtin, "LuaScript", "Bin.lua"));
        var e = Assert.Throws<LuaException>(() => _env.Svr.start("LuaScript/Bin.lua"));
        Assert.Contains("binary", e.Message);
        Assert.Equal(false, _env.Run("return (pcall(require, 'LuaScript/Bin.lua'))"));
        // load follows Lua's own convention and returns nil where start throws. The two text
        // chunks after it show that ordinary use of load, also with an environment, still works.
        Assert.Equal(true, _env.Run("return load(BIN) == nil"));
        Assert.Equal(3.0, _env.Run("return load('return 3')()"));
        Assert.Equal(4.0, _env.Run("return load('return x', 'c', 't', { x = 4 })()"));
    }

    [Fact]
    public void A_compile_error_is_raised_and_a_run_time_error_logged_with_its_traceback()
    {
        _env.Write("LuaScript/Bad.lua", "function main( return end");
        // A file that does not compile throws to the C# caller, while an error raised during the
        // run is logged and start returns null.
        Assert.Throws<LuaException>(() => _env.Svr.start("LuaScript/Bad.lua"));
        _env.Write("LuaScript/Boom.lua", "error('boom') function main() return 1 end");
        Assert.Null(_env.Svr.start("LuaScript/Boom.lua"));
        var err = _env.LastError();
        Assert.StartsWith("luaError:", err);
        Assert.Contains("boom", err);
        Assert.Contains("stack traceback", err);
        // The failed calls must leave nothing on the Lua stack; leftovers would pile up with each
        // failure.
        Assert.Equal(0, _env.State.L.GetTop());
    }

    [Fact]
    public void A_cacheable_path_is_read_once_until_the_cache_is_cleared_and_misses_are_not_cached()
    {
        LuaState.cacheLuaBytes["LuaScript/C.lua"] = true;
        // The file does not exist yet. Were this miss remembered, the next start would give null
        // too.
        Assert.Null(_env.Svr.start("LuaScript/C.lua"));
        _env.Write("LuaScript/C.lua", "function main() return 1 end");
        Assert.Equal(1.0, _env.Svr.start("LuaScript/C.lua"));
        _env.Write("LuaScript/C.lua", "function main() return 2 end");
        // The file already returns 2, so the 1 proves that the bytes came from the cache.
        Assert.Equal(1.0, _env.Svr.start("LuaScript/C.lua"));
        LuaState.ClearFileBuff();
        Assert.Equal(2.0, _env.Svr.start("LuaScript/C.lua"));
        _env.Write("LuaScript/C.lua", "function main() return 3 end");
        // No second clearing was needed to see the new text, so ClearFileBuff drops the path's
        // mark as cacheable along with its bytes.
        Assert.Equal(3.0, _env.Svr.start("LuaScript/C.lua"));
    }

    [Fact]
    public void Print_and_warn_go_through_the_logger()
    {
        // print joins its arguments with tabs and writes nil as a word; printerror adds the prefix
        // luaError: and logs at error level.
        _env.Run("print('hello', 1, nil) warn('careful') printerror('bad')");
        Assert.Contains(_env.Logs, l => l.Level == LogLevel.Info && l.Text == "hello\t1\tnil");
        // A warning goes to the error log only, stored as an error.
        Assert.DoesNotContain(_env.Logs, l => l.Text.Contains("careful", StringComparison.Ordinal));
        Assert.Contains(_env.Logs, l => l.Level == LogLevel.Error && l.Text == "luaError:bad");
    }

    [Theory]
    [InlineData("print('été 夏')", "été 夏")]
    [InlineData("print('')", "")]
    [InlineData("print('a\\0b')", "a\0b")]
    [InlineData("print(2.5)", "2.5")]
    [InlineData("print('x', 'y')", "x\ty")]
    public void A_printed_line_is_its_text(string code, string line)
    {
        _env.Run(code);
        // The cases cover text outside ASCII, an empty line and a zero byte in the middle, none of
        // which may shorten or alter the logged text.
        Assert.Equal(line, _env.Logs.Last(l => l.Level == LogLevel.Info).Text);
    }

    [Fact]
    public void A_failing_coroutine_reports_its_traceback_and_the_caller_still_gets_the_results()
    {
        // resume does not raise the error but returns false and the message. A script that ignores
        // these would hide the failure, so it has to be logged as well, without changing the
        // results.
        var r = (object?[])_env.Run("return coroutine.resume(coroutine.create(function() error('inside') end))")!;
        Assert.Equal(false, r[0]);
        Assert.Contains("inside", (string)r[1]!);
        Assert.Contains(_env.Logs, l => l.Level == LogLevel.Error && l.Text.Contains("inside") && l.Text.Contains("stack traceback"));
    }

    [Fact]
    public void A_runtime_without_the_cjson_module_fails_naming_the_package_to_install()
    {
        // The candidate list is static, so it is put back in finally; otherwise later runtimes
        // would not find the module.
        var saved = CjsonLib.s_cjsonCandidates;
        try
        {
            CjsonLib.s_cjsonCandidates = [Path.Combine(_env.Root, "none.so")];
            var e = Assert.Throws<InvalidOperationException>(() => new LuaSvr());
            Assert.Contains("lua-cjson", e.Message);
            // The file now exists but cannot be loaded as a library, and that has to end in the
            // same message as a missing one.
            File.WriteAllText(Path.Combine(_env.Root, "none.so"), "not a library");
            e = Assert.Throws<InvalidOperationException>(() => new LuaSvr());
            Assert.Contains("lua-cjson", e.Message);
        }
        finally
        {
            CjsonLib.s_cjsonCandidates = saved;
        }
        // The runtime of this test was built before the list was changed and keeps working after
        // the two failed constructions.
        Assert.Equal("table", _env.Run("return type(cjson)"));
        Assert.Equal("[1,2]", _env.Run("return cjson.encode({1, 2})"));
    }

    [Fact]
    public void Destroying_the_runtime_without_one_is_harmless_and_clears_the_references()
    {
        // This call closes the runtime the test started with; the second one finds none and must
        // not throw.
        LuaManager.DestoryLua();
        Assert.Null(LuaManager.luaSvr);
        LuaManager.DestoryLua();
        Assert.Null(LuaManager.mainTable);
    }

    /// <summary>Each case asks, from inside a running script, for the runtime's teardown or a new start, and
    /// returns a value after it: the script must finish under the state it began in.</summary>
    public static TheoryData<string, string> TeardownFromScripts => new()
    {
        { "a protected teardown", "local ok = pcall(GameFrameWork.LuaManager.DestoryLua) return ok and 'after' or 'failed'" },
        { "a plain teardown", "GameFrameWork.LuaManager.DestoryLua() local t = {} for i = 1, 1000 do t[i] = i end return #t == 1000 and 'after' or 'lost'" },
        { "a teardown from a callback of a callback", "local f = GameFrameWork.LuaManager.DestoryLua pcall(function() f() end) collectgarbage() return 'after'" },
        { "a new start", "GameFrameWork.LuaManager.InitLua(function() end) return 'after'" },
        { "a teardown, then a new start", "GameFrameWork.LuaManager.DestoryLua() GameFrameWork.LuaManager.InitLua(function() end) return 'after'" },
    };

    [Theory]
    [MemberData(nameof(TeardownFromScripts))]
    public void A_teardown_or_start_asked_for_by_a_script_waits_until_the_frame_ends(string what, string code)
    {
        // Held here because LuaManager refers to another state, or to none, after the step.
        var old = _env.State;
        Assert.True(Equals("after", _env.Run(code)), what);
        // Nothing happened under the script's own call.
        Assert.False(old.IsClosed, what);
        Assert.Same(old, LuaManager.luaSvr?.luaState);
        // The request is carried out in this step, once no script is running.
        _env.Host.Step();
        Assert.True(old.IsClosed, what);
        if (code.Contains("InitLua", StringComparison.Ordinal))
        {
            // The new start spreads over further steps, so they are run until isInitLua falls back
            // to false.
            Assert.True(_env.Host.RunUntil(() => !LuaManager.isInitLua, 200), what);
            Assert.NotNull(LuaManager.State);
            Assert.NotSame(old, LuaManager.State);
            Assert.Equal(3.0, LuaManager.State!.DoBuffer("return 1 + 2"u8.ToArray(), "=t", out var r) ? r![0] : null);
        }
        else Assert.Null(LuaManager.luaSvr);
    }

    [Fact]
    public void A_start_over_a_running_runtime_closes_it_first()
    {
        var old = _env.State;
        var oldDriver = LuaManager._luaGameObj!;
        var done = false;
        LuaManager.InitLua(() => done = true);
        // The call comes from C# and not from a running script, so the old state closes at once,
        // without a step in between.
        Assert.True(old.IsClosed);
        Assert.True(_env.Host.RunUntil(() => done, 200));
        // The old driver object has to go as well, or two of them would be alive beside one
        // runtime.
        Assert.False(oldDriver.IsAlive);
        Assert.True(LuaManager._luaGameObj!.IsAlive);
    }
}
