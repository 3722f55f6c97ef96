/*
 * Checks how a Lua function becomes a C# delegate, either through ToDelegate or by being passed to
 * an exported method such as EventManager.AddHandler, and what crosses the border on each call.
 * Arguments go in typed, the first result comes back converted, and a failing script gives the
 * caller the default value plus a log entry. The delegate is cached per function and type, which
 * is what lets a script remove a handler by passing the same function again. EventManager.instance
 * is shared between tests, so Dispose resets it before closing the runtime.
 */
using System.Globalization;
using Client.LuaBridge;
using Client.Shell;
using Orrin;

namespace Client.Tests.LuaBridge;

[Collection("Engine")]
public sealed class LuaDelegateTests : IDisposable
{
    readonly LuaTestEnv _env = new();

    public void Dispose()
    {
        // The manager is static and outlives the runtime. It is reset first, so that handlers
        // added by scripts here do not stay behind with callbacks into a closed Lua state.
        EventManager.instance.Init();
        _env.Dispose();
    }

    [Fact]
    public void One_Lua_function_gives_one_callback_per_callback_type()
    {
        var r = (object?[])_env.Run("""
            local f = function() end
            local em = GameFrameWork.EventManager.instance
            return em:AddHandler("T1", f), em:AddHandler("T1", f), em:AddHandler("T1", function() end)
            """)!;
        var a = Assert.IsType<EventData>(r[0]);
        var b = Assert.IsType<EventData>(r[1]);
        var c = Assert.IsType<EventData>(r[2]);
        // The two AddHandler calls pass the same Lua function, so they share one delegate. The
        // third passes a new function and gets its own, even though the body is identical.
        Assert.Same(a.handler, b.handler);
        Assert.NotSame(a.handler, c.handler);
        var f = _env.Fn("function(a, b) return a - b end");
        Assert.Same(f.ToDelegate<Comparison<int>>(), f.ToDelegate<Comparison<int>>());
        // A function sent into Lua and back is the same C# object, not a second wrapper.
        Assert.Same(f, _env.Fn("function(g) return g end").Invoke(f));
        // One Lua function serves two delegate types, each with its own conversion: 1 - 2 gives
        // the int -1, and 5 - 1.5 gives the double 3.5.
        Assert.Equal(-1, f.ToDelegate<Comparison<int>>()(1, 2));
        Assert.Equal(3.5, f.ToDelegate<Func<double, double, double>>()(5, 1.5));
    }

    [Fact]
    public void A_script_callback_and_the_numbers_it_reads_allocate_nothing_per_call()
    {
        // Each call adds 7.5 - 2 + 3 = 8.5 to total in the script below.
        var ins = new Instruction(1, 2, null, InstructionType.TYPE_RESIVE, 0, null, true, 0, "")
        {
            serverDoTime = 7.5, requestServerTime = 2, byteLength = 3,
        };
        // The math.type check proves that byteLength reaches the script as an integer and not as a
        // float. The args check in the second function proves that a C# null arrives as nil.
        var receive = _env.Fn("""
            function(ins)
                total = (total or 0) + ins.serverDoTime - ins.requestServerTime + ins.byteLength
                if ins.isShowLoading and math.type(ins.byteLength) == "integer" then typed = (typed or 0) + 1 end
            end
            """).ToDelegate<AppFrame.SendHandler>();
        var evt = _env.Fn("function(pSelf, name, args) events = (events or 0) + (args == nil and 1 or 0) end").ToDelegate<EventManager.EventHandler>();
        // The first calls compile the typed paths and give the instruction its Lua value.
        receive(ins);
        evt(null, "E", null);
        // The counter covers the current thread only, so work on other threads does not disturb
        // it. Nothing that allocates may be placed between the two readings, including a call to
        // Run, which boxes its result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            receive(ins);
            evt(null, "E", null);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One warm-up call plus 100 measured ones make 101, so total is 101 * 8.5 = 858.5.
        Assert.Equal((101 * 8.5, 101.0, 101.0), ((double)_env.Run("return total")!, (double)_env.Run("return typed")!, (double)_env.Run("return events")!));
    }

    // Callbacks of each arity and kind of argument: what the script gets, and the result it gives back (its argument
    // count). Up to four arguments go typed; more go through an argument array, to the same effect.
    public static TheoryData<Type, object?[], string> Callbacks => new()
    {
        { typeof(Action<int, double, bool, string?>), [3, 2.5, true, "x"], "integer 3|float 2.5|boolean true|string x" },
        { typeof(Action<float, object?, long>), [0.5f, null, 9007199254740993L], "float 0.5|nil nil|string 9007199254740993" },
        { typeof(Func<string, string, string, double>), ["a", "b", "c"], "string a|string b|string c" },
        { typeof(Func<int, int, int, int, int, int>), [1, 2, 3, 4, 5], "integer 1|integer 2|integer 3|integer 4|integer 5" },
        { typeof(Func<int>), [], "" },
    };

    /// <summary>
    /// The long 9007199254740993 is 2^53 + 1, which a double cannot hold exactly. The script
    /// therefore gets it as a string, with its digits intact. The row with five arguments covers
    /// the path through the argument array.
    /// </summary>
    [Theory]
    [MemberData(nameof(Callbacks))]
    public void A_callback_gives_the_script_its_arguments_typed_and_takes_its_result(Type callback, object?[] args, string seen)
    {
        // select("#", ...) counts nil arguments too, which the length of a table would not do
        // reliably. math.type gives nil for anything but a number, so type fills in the other
        // kinds.
        var f = _env.Fn("""
            function(...)
                local n, out = select("#", ...), {}
                for i = 1, n do local v = select(i, ...); out[i] = (math.type(v) or type(v)) .. " " .. tostring(v) end
                seen = table.concat(out, "|")
                return n
            end
            """);
        var result = f.ToDelegate(callback).DynamicInvoke(args);
        Assert.Equal(seen, _env.Run("return seen"));
        // The script returns its argument count. Convert lets one comparison serve int and double
        // results alike, for example 3.0 from the callback with three strings.
        if (callback.GetMethod("Invoke")!.ReturnType != typeof(void)) Assert.Equal(args.Length, Convert.ToInt32(result, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_callback_whose_script_fails_returns_the_default()
    {
        Assert.Equal(0, _env.Fn("function() error('boom') end").ToDelegate<Func<int, int>>()(1));
        Assert.Null(_env.Fn("function() error('boom') end").ToDelegate<Func<string, string?>>()("a"));
    }

    [Fact]
    public void A_script_can_remove_the_handler_it_added_with_the_same_function()
    {
        // The first send makes hits 1. The function is then added again and the returned data is
        // used to remove one registration. The send from C# brings hits to 2, so exactly one
        // registration was left: none would give 1, two would give 3.
        _env.Run("""
            hits = 0
            local function h() hits = hits + 1 end
            local em = GameFrameWork.EventManager.instance
            em:AddHandler("T2", h)
            em:SendEvent("T2")
            em:DelHandler("T2", em:AddHandler("T2", h))
            """);
        EventManager.instance.SendEvent("T2");
        Assert.Equal(2.0, _env.Run("return hits"));
    }

    [Fact]
    public void An_event_handler_gets_its_three_arguments_in_plain_form()
    {
        _env.Run("""
            got = nil
            GameFrameWork.EventManager.instance:AddHandler("T4", function(pSelf, name, args)
                got = { pSelf, name, args[1], args[2], #args }
            end, nil, "me")
            """);
        EventManager.instance.SendEvent("T4", null, ["x", 7]);
        var got = (LuaTable)_env.Run("return got")!;
        // Numbers read back from a Lua table come as doubles, so the int 7 and the length 2 are
        // compared as 7.0 and 2.0. The "me" given as the last argument of AddHandler arrives as
        // pSelf.
        Assert.Equal(new object?[] { "me", "T4", "x", 7.0, 2.0 }, new[] { got[1], got[2], got[3], got[4], got[5] });
    }

    [Fact]
    public void An_error_in_a_callback_is_logged_with_its_traceback_and_the_caller_gets_the_default()
    {
        var f = _env.Fn("function(a, b) error('compare failed') end");
        var cmp = f.ToDelegate<Comparison<object>>();
        // A failed call must also remove the function, its arguments and the error from the Lua
        // stack. Leftovers would pile up with each failure.
        var top = _env.State.L.GetTop();
        Assert.Equal(0, cmp("a", "b"));
        Assert.Equal(top, _env.State.L.GetTop());
        var err = _env.LastError();
        Assert.Contains("compare failed", err);
        Assert.Contains("stack traceback", err);
        Assert.Null(_env.Fn("function() error('x') end").ToDelegate<Func<string>>()());
        // Joining a string with nil raises an error, so the false comes from the failure and not
        // from converting a returned string.
        Assert.False(_env.Fn("function() return 'not a bool' .. nil end").ToDelegate<Func<bool>>()());
    }

    [Fact]
    public void Only_the_first_result_is_used_and_a_missing_one_gives_the_default()
    {
        // Results are converted to the delegate's return type: the first of 1, 2 is taken, no
        // result gives 0, the number 7 becomes "7", and a numeric string is parsed into a long
        // beyond the range of int.
        Assert.Equal(1, _env.Fn("function() return 1, 2 end").ToDelegate<Func<int>>()());
        Assert.Equal(0, _env.Fn("function() end").ToDelegate<Func<int>>()());
        Assert.Equal("7", _env.Fn("function() return 7 end").ToDelegate<Func<string>>()());
        Assert.Equal(12345678901234L, _env.Fn("function() return '12345678901234' end").ToDelegate<Func<long>>()());
    }

    [Fact]
    public void Nil_where_a_callback_is_expected_sets_none()
    {
        // AddHandler still returns its event data for nil; only the handler inside is null.
        var d = (EventData)_env.Run("return GameFrameWork.EventManager.instance:AddHandler('T5', nil)")!;
        Assert.Null(d.handler);
    }

    [Fact]
    public void A_callback_outliving_its_runtime_returns_the_default_without_throwing()
    {
        var cmp = _env.Fn("function(a, b) return 5 end").ToDelegate<Comparison<int>>();
        Assert.Equal(5, cmp(1, 2));
        // C# code may keep a delegate after the Lua state is closed. The call then logs and gives
        // 0 where it gave 5 before.
        LuaManager.DestoryLua();
        Assert.Equal(0, cmp(1, 2));
        Assert.Contains(_env.Logs, l => l.Text.Contains("Call invalid function."));
    }

    [Fact]
    public void Calls_from_another_thread_are_refused()
    {
        var f = _env.Fn("function() called = true return 1 end");
        var table = (LuaTable)_env.Run("return { k = 1 }")!;
        var cb = f.ToDelegate<Func<int>>();
        (object?[]?, int, object?, LuaTable?) results = default;
        // Four ways into Lua are tried from the worker: a direct call, a delegate, a table read
        // and a static helper. Each one gives null or 0 and logs one error, hence the count of 4
        // below.
        var worker = new Thread(() => results = (f.Call(), cb(), table["k"], LuaManager.StringToCJson("{}")));
        worker.Start();
        worker.Join();
        Assert.Null(results.Item1);
        Assert.Equal(0, results.Item2);
        Assert.Null(results.Item3);
        Assert.Null(results.Item4);
        Assert.Equal(4, _env.Logs.Count(l => l.Level == LogLevel.Error && l.Text == "luaError:" + LuaState.BgThreadMessage));
        // The function sets called as its first step, so nil proves that its body did not run at
        // all.
        Assert.Null(_env.Run("return called"));
    }
}
