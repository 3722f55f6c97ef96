/*
 * Checks the cap on the Lua heap: a script that allocates past LuaMemory.LimitBytes must fail with
 * a logged error and leave the state usable. The constructor lowers the static limit to the
 * present use plus Headroom, so runaway scripts reach it soon, and Dispose restores the default
 * for later tests. The failure is provoked through a called function, through DoBuffer and around
 * a managed callback.
 */
using Client.LuaBridge;
using Orrin;

namespace Client.Tests.LuaBridge;

[Collection("Engine")]
public sealed class LuaMemoryTests : IDisposable
{
    /// <summary>
    /// 16 &lt;&lt; 20 is 16 MiB, so the single blocks of 64 MiB and 1 GiB below cannot fit, while
    /// ordinary scripts have room.
    /// </summary>
    const long Headroom = 16L << 20;
    readonly LuaTestEnv _env = new(startMain: false);

    /// <summary>
    /// Field initializers run before this body, so _env is already up. Measuring from its present
    /// use keeps the cap independent of how much the libraries take.
    /// </summary>
    public LuaMemoryTests() => LuaMemory.LimitBytes = _env.State.Memory.UsedBytes + Headroom;

    public void Dispose()
    {
        LuaMemory.LimitBytes = LuaMemory.DefaultLimitBytes;
        _env.Dispose();
    }

    /// <summary>Scripts that allocate past the cap, in a single block or in many small ones.</summary>
    public static TheoryData<string> Runaways => new()
    {
        "local s = string.rep('x', 1 << 30)",
        "local s = string.rep('x', 64 << 20)",
        "local t = {} for i = 1, 1e9 do t[i] = i end",
        "local t = {} for i = 1, 1e9 do t[i] = string.rep('y', 100) .. i end",
        "local s = '' for i = 1, 1e9 do s = s .. string.rep('z', 4096) end",
    };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void A_script_allocating_past_the_cap_fails_with_a_logged_error_and_the_state_stays_usable(string body)
    {
        var grow = _env.Fn($"function() {body} return 'finished' end");
        // A body that got to its end would return 'finished', so null shows that the call was cut
        // off.
        Assert.Null(grow.Call());
        Assert.True(_env.Logs.Any(l => l.Level == LogLevel.Error && l.Text.StartsWith("luaError:not enough memory", StringComparison.Ordinal)), string.Join("|", _env.Logs.Select(l => l.Text)));

        // The collection frees what the failed script had gathered, after which normal allocation
        // has to succeed under the same cap.
        Assert.Equal(1000.0, _env.Run("collectgarbage() return #string.rep('a', 1000)"));
        Assert.Equal("ok", _env.Fn("function() return 'ok' end").Invoke());
        Assert.True(_env.State.Memory.UsedBytes <= LuaMemory.LimitBytes);
    }

    [Fact]
    public void A_chunk_run_by_the_bridge_fails_the_same_way()
    {
        // Remembering the length of the log limits the checks to entries added by the next call.
        var before = _env.Logs.Count;
        Assert.False(_env.State.DoBuffer("local s = string.rep('x', 1 << 30)"u8.ToArray(), "=runaway", out _));
        Assert.Contains(_env.Logs.Skip(before), l => l.Level == LogLevel.Error && l.Text.Contains("not enough memory", StringComparison.Ordinal));
        // A table that cannot grow fails with the memory error itself, which the error handler never sees.
        before = _env.Logs.Count;
        Assert.False(_env.State.DoBuffer("local t = {} for i = 1, 1e9 do t[i] = i end"u8.ToArray(), "=runaway", out _));
        Assert.Contains(_env.Logs.Skip(before), l => l.Level == LogLevel.Error && l.Text.StartsWith("luaError:not enough memory (Lua heap ", StringComparison.Ordinal));
        Assert.Equal(2.0, _env.Run("return 1 + 1"));
    }

    [Fact]
    public void Every_failed_call_is_logged_whatever_its_error_value()
    {
        var before = _env.Logs.Count;
        // The three error values are a table, nil, and a table whose __tostring fails itself. None
        // has a usable message, so each must be logged with a description of its type, and none
        // may go unlogged.
        Assert.Null(_env.Fn("function() error({}) end").Call());
        Assert.Null(_env.Fn("function() error() end").Call());
        Assert.Null(_env.Fn("function() error(setmetatable({}, { __tostring = function() error('x') end })) end").Call());
        var errors = _env.Logs.Skip(before).Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(3, errors.Count(t => t.StartsWith("luaError:(error object is a", StringComparison.Ordinal)));
    }

    [Fact]
    public void Bridge_callbacks_complete_at_the_cap_and_the_script_fails_at_its_next_allocation()
    {
        // The managed decoder fills a large table while the heap is full; a memory error inside it would have to
        // unwind through managed frames.
        var r = _env.Run("""
            local json = '[' .. string.rep('1,', 100000) .. '1]'
            local keep = {}
            local filled = not pcall(function() while true do keep[#keep + 1] = string.rep('k', 4000) .. #keep end end)
            local n = #cjson.decode(json)
            print('at the cap', n)
            local grew = pcall(function() local t = {} for i = 1, 1e9 do t[i] = i end end)
            keep = nil
            return filled, n, grew
            """);
        // The text holds 100000 times "1," and a last 1, hence 100001 elements. It is built before
        // the heap is filled, and keep holds the heap full during the decoding. The final false
        // shows that the cap still applies to the script's own allocations.
        Assert.Equal(new object?[] { true, 100001.0, false }, r);
        Assert.Contains(_env.Logs, l => l.Text == "at the cap\t100001");
    }
}
