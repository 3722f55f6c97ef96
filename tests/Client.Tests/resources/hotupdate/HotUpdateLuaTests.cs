/*
 * Runs one Lua chunk that calls the update driver and builds its record types by their
 * GameFrameWork names, then compares a single joined string.
 */
using Client.Tests.LuaBridge;

namespace Client.Tests.HotUpdate;

/// <summary>The scripts reach the hot update driver and its records under their listed names.</summary>
[Collection("Engine")]
public sealed class HotUpdateLuaTests : IDisposable
{
    readonly LuaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Scripts_reach_the_driver_and_its_records()
    {
        // The chunk returns this static as its last field, so a value left by another test would
        // change the result.
        ResManager.resServerAddress = "";
        // The callback must run before HasServerResfresh returns: got is joined straight
        // afterwards, and joining nil raises a Lua error.
        var result = _env.Run("""
            local res = GameFrameWork.ResManager.instance
            local got
            res:HasServerResfresh("", function(has, total) got = tostring(has) .. "," .. tostring(math.tointeger(total)) end)
            local done = GameFrameWork.ResCompleteVO(true, 3)
            local p = GameFrameWork.AsynProgressVO()
            local e = GameFrameWork.AsynErrorVO()
            return got .. "|" .. tostring(done.isEnd) .. "," .. tostring(math.tointeger(done.allRes)) .. "|" .. tostring(math.tointeger(p.allAsynNum)) .. "|" .. e.msg .. "|" .. GameFrameWork.ResManager.resServerAddress
            """);
        Assert.Equal("false,0|true,3|0||", result);
    }
}
