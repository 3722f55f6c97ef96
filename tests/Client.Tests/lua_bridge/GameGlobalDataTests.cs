/*
 * Drives GameGlobalData against a small global data script: dotted lookups, calls with and without
 * results, and their failures. The constructor writes the script, starts the main script and then
 * calls initLuaData, which makes the table returned by the script's main() the root of the paths.
 * Tests reach that table through the shared GameGlobalData.instance, so each test builds the data
 * anew and disposes the environment afterwards.
 */
using System.Collections;
using Client.LuaBridge;

namespace Client.Tests.LuaBridge;

[Collection("Engine")]
public sealed class GameGlobalDataTests : IDisposable
{
    /// <summary>
    /// The main script is held back so that the constructor can put its own global data script in
    /// place first.
    /// </summary>
    readonly LuaTestEnv _env = new(startMain: false);

    public GameGlobalDataTests()
    {
        // Echo reports whether self is the Calls table, the argument count and the joined
        // arguments. Record has no result to return, so it leaves its trace in G.seen. Inherit
        // finds Record through __index but keeps its own name, which shows which table was passed
        // as self.
        _env.Write(GameLuaGlobalData.ScriptPath, """
            local G = {}
            G.Calls = {}
            function G.Calls:Echo(...)
                return self == G.Calls, select("#", ...), table.concat({ ... }, ",")
            end
            function G.Calls:Two() return 1, 2 end
            function G.Calls:Fail() error("inside") end
            G.Calls.NotFun = 5
            G.Calls.name = "calls"
            function G.Calls:Record(...)
                local parts = { self.name, select("#", ...) }
                for i = 1, select("#", ...) do parts[#parts + 1] = tostring((select(i, ...))) end
                G.seen = table.concat(parts, ",")
            end
            G.Inherit = setmetatable({ name = "inherit" }, { __index = G.Calls })
            G.Nested = { Calls = G.Calls }
            G.Box = { ["1"] = "text key", [1] = "index" }
            G.UserDeviceInfo = { isGpuSkin = true, memoryLevel = 2 }
            function main() return G end
            """);
        _env.StartMain();
        GameGlobalData.instance.initLuaData();
    }

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Calls_pass_the_table_first_and_up_to_six_arguments_in_order(int n)
    {
        var g = GameGlobalData.instance;
        object? r = n switch
        {
            0 => g.callLuaFun("Calls", "Echo"),
            1 => g.callLuaFun("Calls", "Echo", "a"),
            2 => g.callLuaFun("Calls", "Echo", "a", "b"),
            3 => g.callLuaFun("Calls", "Echo", "a", "b", "c"),
            4 => g.callLuaFun("Calls", "Echo", "a", "b", "c", "d"),
            5 => g.callLuaFun("Calls", "Echo", "a", "b", "c", "d", "e"),
            _ => g.callLuaFun("Calls", "Echo", "a", "b", "c", "d", "e", "f"),
        };
        // Several Lua results arrive as one array, with numbers as doubles. For n = 3 it holds
        // true, 3.0 and "a,b,c".
        var all = Assert.IsType<object?[]>(r);
        Assert.Equal(true, all[0]);
        Assert.Equal((double)n, all[1]);
        Assert.Equal(string.Join(",", "abcdef".Take(n)), all[2]);
    }

    /// <summary>
    /// The count decides how many of the five values are passed on: with 3, Record sees true, 7 and
    /// key, and the last two are left out.
    /// </summary>
    [Theory]
    [InlineData("Calls", 0, "calls,0")]
    [InlineData("Calls", 3, "calls,3,true,7,key")]
    [InlineData("Calls", 5, "calls,5,true,7,key,false,2.5")]
    [InlineData("Inherit", 3, "inherit,3,true,7,key")]
    [InlineData("Nested.Calls", 5, "calls,5,true,7,key,false,2.5")]
    public void Typed_calls_without_results_pass_the_table_first_and_their_arguments_in_order(string path, int count, string seen)
    {
        var g = GameGlobalData.instance;
        g.callLuaMethod(path, "Record", count, true, 7, "key", false, 2.5);
        Assert.Equal(seen, g.getLuaData("seen"));
    }

    [Fact]
    public void Typed_calls_without_results_fail_as_calls_do()
    {
        var g = GameGlobalData.instance;
        // An error raised inside the Lua function is logged and does not reach the caller as an
        // exception. A target that cannot be called does throw, with a different type for a
        // non-function, a missing member and a missing table.
        g.callLuaMethod("Calls", "Fail", 0, 0, 0, 0, 0, 0);
        Assert.Contains("inside", _env.LastError());
        Assert.Throws<InvalidCastException>(() => g.callLuaMethod("Calls", "NotFun", 0, 0, 0, 0, 0, 0));
        Assert.Throws<NullReferenceException>(() => g.callLuaMethod("Calls", "Missing", 0, 0, 0, 0, 0, 0));
        Assert.Throws<InvalidOperationException>(() => g.callLuaMethod("Nope", "Record", 0, 0, 0, 0, 0, 0));
    }

    [Fact]
    public void Lookups_and_calls_from_another_thread_answer_null()
    {
        var g = GameGlobalData.instance;
        object?[] results = [];
        Exception? thrown = null;
        var worker = new Thread(() =>
        {
            // An exception that escapes a thread ends the process, so it is caught here and
            // checked after Join.
            try { results = [g.getLuaData("UserDeviceInfo.memoryLevel"), g.callLuaFun("Calls", "Two"), g.callLuaFun("Calls", "Echo", "a")]; }
            catch (Exception e) { thrown = e; }
        });
        worker.Start();
        worker.Join();
        Assert.Null(thrown);
        Assert.Equal([null, null, null], results);
        Assert.Contains(_env.Logs, l => l.Text == "luaError:" + LuaState.BgThreadMessage);
        // The same lookup succeeds on the main thread, so the nulls came from the thread and not
        // from missing data.
        Assert.Equal(2.0, g.getLuaData("UserDeviceInfo.memoryLevel"));
    }

    [Fact]
    public void Results_and_failures_of_calls()
    {
        var g = GameGlobalData.instance;
        Assert.Equal(new object?[] { 1.0, 2.0 }, g.callLuaFun("Calls", "Two"));
        Assert.Null(g.callLuaFun("Calls", "Fail"));
        Assert.Contains("inside", _env.LastError());
        Assert.Throws<InvalidCastException>(() => g.callLuaFun("Calls", "NotFun"));
        Assert.Throws<NullReferenceException>(() => g.callLuaFun("Calls", "Missing"));
        Assert.Throws<InvalidOperationException>(() => g.callLuaFun("Nope", "Echo"));
    }

    [Fact]
    public void Dotted_paths_walk_tables_hash_tables_and_fields()
    {
        var g = GameGlobalData.instance;
        Assert.Null(g.getLuaData("Missing.x"));
        // Box holds both the text key "1" and the index 1; a path segment is text, so it finds the
        // former.
        Assert.Equal("text key", g.getLuaData("Box.1"));
        Assert.Equal(true, g.getLuaData("UserDeviceInfo.isGpuSkin"));
        Assert.IsType<double>(g.getLuaData("UserDeviceInfo.memoryLevel"));
        // The reference points at the script's own Box table, so values stored through it are
        // visible to later path lookups.
        var t = (LuaTable)g.getLuaData("Box")!;
        t["h"] = new Hashtable { ["B"] = "from hash" };
        t["l"] = new ArrayList { 1 };
        t["o"] = new Holder();
        // The walk goes on through framework objects: a Hashtable by key, other objects by public
        // field. An ArrayList refuses a further segment.
        Assert.Equal("from hash", g.getLuaData("Box.h.B"));
        Assert.Equal("field", g.getLuaData("Box.o.Field"));
        Assert.Equal("ArrayList不支持.操作", Assert.Throws<InvalidOperationException>(() => g.getLuaData("Box.l.x")).Message);
        Assert.Throws<MissingFieldException>(() => g.getLuaData("Box.o.None"));
    }

    [Fact]
    public void Everything_yields_null_after_the_data_is_released()
    {
        var g = GameGlobalData.instance;
        g.DisposeLuaData();
        Assert.Null(g.getLuaData("Box"));
        // Without data the call answers null, whereas an unknown table in loaded data throws.
        Assert.Null(g.callLuaFun("Calls", "Echo", 1, 2, 3, 4, 5, 6));
    }

    [Fact]
    public void A_global_data_script_that_returns_no_table_fails_with_an_invalid_cast()
    {
        // initLuaData reads the script again, so the rewritten file takes effect without
        // restarting the main script.
        _env.Write(GameLuaGlobalData.ScriptPath, "function main() return 5 end");
        Assert.Throws<InvalidCastException>(() => GameGlobalData.instance.initLuaData());
    }

    public sealed class Holder
    {
        public string Field = "field";
    }
}
