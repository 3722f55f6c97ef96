/*
 * Checks CallHook, the call used for per-frame hooks, against the plain Call. Describe is a Lua
 * function that writes the type and value of each argument into the global SEEN, and Seen reads it
 * back, so the two calls can be compared by their text. The other tests cover failures, disposed
 * functions, foreign threads and allocation.
 */
using Client.LuaBridge;
using Orrin;

namespace Client.Tests.LuaBridge;

/// <summary>The per-frame hook call: the arguments of a plain call, errors with their traceback, a balanced stack, no allocation.</summary>
[Collection("Engine")]
public sealed class LuaHookCallTests : IDisposable
{
    readonly LuaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Each argument becomes type:math.type:value, joined by commas. The middle part tells integers
    /// from floats and is nil for anything that is not a number.
    /// </summary>
    const string Describe = "function(...) local t = {} for i = 1, select('#', ...) do local v = select(i, ...)"
        + " t[i] = type(v) .. ':' .. tostring(math.type(v)) .. ':' .. tostring(v) end SEEN = table.concat(t, ',') end";

    string? Seen() => _env.Run("return SEEN") as string;

    [Fact]
    public void A_hook_call_passes_its_arguments_as_a_plain_call_does()
    {
        var f = _env.Fn(Describe);
        void Same(Action hook, Action call)
        {
            hook();
            // The text is saved before the plain call runs, because that call overwrites SEEN.
            var byHook = Seen();
            call();
            Assert.Equal(Seen(), byHook);
        }
        Same(() => f.CallHook(33, false, 1_700_000_000_000.5), () => f.Call(33, false, 1_700_000_000_000.5));
        Same(() => f.CallHook(2.5f, 9007199254740993L, "text"), () => f.Call(2.5f, 9007199254740993L, "text"));
        Same(() => f.CallHook(Key.Escape, (string?)null, true), () => f.Call(Key.Escape, null, true));
        // A fixed text is needed as well: the comparisons above would still pass if both calls
        // converted an argument wrongly in the same way.
        Assert.Equal("number:integer:33,boolean:nil:false,number:float:1700000000000.5", RunAndSee(() => f.CallHook(33, false, 1_700_000_000_000.5)));
        Assert.Equal("", RunAndSee(() => f.CallHook()));
    }

    string? RunAndSee(Action hook)
    {
        hook();
        return Seen();
    }

    [Fact]
    public void A_failing_hook_is_logged_with_its_traceback_and_leaves_the_stack_as_it_was()
    {
        var ok = _env.Fn("function() end");
        var failing = _env.Fn("function(a, b, c) error('hook broke ' .. tostring(a)) end");
        var l = _env.State.L;
        var top = l.GetTop();

        ok.CallHook(1, true, 2.0);
        ok.CallHook();
        Assert.Equal(top, l.GetTop());

        failing.CallHook(7, true, 2.0);
        Assert.Equal(top, l.GetTop());
        var err = _env.LastError();
        Assert.Contains("hook broke 7", err);
        Assert.Contains("stack traceback", err);

        // Without arguments a is nil in the script, so the message ends in nil. This also shows
        // that the error is a new one and not the one logged above.
        failing.CallHook();
        Assert.Equal(top, l.GetTop());
        Assert.Contains("hook broke nil", _env.LastError());

        ok.Dispose();
        // A disposed function is a mistake of the caller, so it throws instead of being logged
        // like a script error, and the stack still stays level.
        Assert.Throws<LuaException>(() => ok.CallHook());
        Assert.Equal(top, l.GetTop());
    }

    [Fact]
    public void A_hook_call_from_another_thread_is_refused()
    {
        var f = _env.Fn(Describe);
        // Presets SEEN, so that a body that ran on the worker thread would be noticed.
        _env.Run("SEEN = 'untouched'");
        var worker = new Thread(() => f.CallHook(1, true, 2.0));
        worker.Start();
        worker.Join();
        Assert.Equal("untouched", Seen());
        Assert.Contains(_env.Logs, l => l.Level == LogLevel.Error && l.Text == "luaError:" + LuaState.BgThreadMessage);
    }

    [Fact]
    public void Hook_calls_allocate_nothing()
    {
        var empty = _env.Fn("function() end");
        // The warm-up takes one-time costs, such as compiling the typed call, out of the
        // measurement. Both forms measured below have to be called here.
        for (var i = 0; i < 100; i++)
        {
            empty.CallHook(33, false, 1_700_000_000_000.0);
            empty.CallHook();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            empty.CallHook(33, false, 1_700_000_000_000.0);
            empty.CallHook();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
