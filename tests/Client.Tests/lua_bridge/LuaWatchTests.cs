using Client.LuaBridge;
using Orrin;

namespace Client.Tests.LuaBridge;

/// <summary>A script that runs on is stopped once the application asks (a termination request, the window's close
/// button), wherever it loops, and the state serves the calls after it.</summary>
[Collection("Engine")]
public sealed class LuaWatchTests : IDisposable
{
    readonly LuaTestEnv _env = new(startMain: false);
    volatile bool _quit;

    public LuaWatchTests()
    {
        LuaState.stopRequested = () => _quit;
        LuaState.StartWatch();
    }

    public void Dispose()
    {
        LuaState.stopRequested = null;
        _env.Dispose();
    }

    public static TheoryData<string, string> RunawayScripts => new()
    {
        { "a plain loop", "while true do end" },
        { "a loop that catches every error", "while true do pcall(function() while true do end end) end" },
        { "a loop that resumes a coroutine", "local co = coroutine.wrap(function() while true do coroutine.yield() end end) while true do co() end" },
        { "a loop in a callback from the framework", "local M = GameFrameWork.LuaManager local t = M.CreatLuaTable() while true do M.CheckLuaTableSame(t, t) end" },
    };

    [Theory]
    [MemberData(nameof(RunawayScripts))]
    public void A_runaway_script_stops_when_the_application_quits(string what, string code)
    {
        using var timer = new Timer(_ => _quit = true, null, 300, Timeout.Infinite);
        var started = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(_env.State.DoBuffer(System.Text.Encoding.UTF8.GetBytes(code), "=runaway", out _), what);
        Assert.InRange(started.ElapsedMilliseconds, 250, 5000);
        Assert.Contains(_env.Logs, l => l.Text.Contains(LuaState.StoppedMessage, StringComparison.Ordinal));
        // The watch is back for the calls that follow, which run normally.
        _quit = false;
        Assert.Equal(3.0, _env.Run("local n = 0 for i = 1, 3000000 do n = n + 1 end return n / 1000000"));
    }

    [Fact]
    public void A_long_call_runs_to_its_end_while_nobody_asks()
    {
        // A short call runs without any hook: a count hook would make the VM check every instruction.
        Assert.Null(_env.Run("return debug.gethook()"));
        Assert.Equal(20.0, _env.Run("local n = 0 for i = 1, 20000000 do n = n + 1 end return n / 1000000"));
        Assert.Null(_env.Run("return debug.gethook()"));
        // A script's own hook survives a watched call.
        Assert.Equal(true, _env.Run("debug.sethook(function() end, '', 1000000000) local n = 0 for i = 1, 20000000 do n = n + 1 end return debug.gethook() ~= nil"));
        Assert.Equal(true, _env.Run("local f = debug.gethook() debug.sethook() return f ~= nil"));
    }

    [Fact]
    public void A_coroutine_made_during_a_watched_call_sheds_the_hook_afterwards()
    {
        Assert.Equal(true, _env.Run("""
            local t = os.clock() while os.clock() - t < 0.6 do end
            CO = coroutine.create(function() for i = 1, 300000 do end coroutine.yield() return debug.gethook() end)
            return debug.gethook(CO) ~= nil
            """));
        Assert.Null(_env.Run("return debug.gethook()"));
        Assert.Equal(new object?[] { true, null }, _env.Run("coroutine.resume(CO) local ok, h = coroutine.resume(CO) return ok, h"));
    }
}
