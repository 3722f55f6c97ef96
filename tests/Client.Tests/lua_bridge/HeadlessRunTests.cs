/*
 * Runs the real start scene without a display and checks that the main Lua script starts, that its
 * frame hooks are called and that a broken script is reported. StartScene.Create only begins the
 * start; the host has to be stepped until the awaited state or log line appears. The runtime is
 * therefore not started by LuaTestEnv, and each test calls Create itself.
 */
using Client.LuaBridge;
using Client.Shell;
using Orrin;

namespace Client.Tests.LuaBridge;

[Collection("Engine")]
public sealed class HeadlessRunTests : IDisposable
{
    readonly LuaTestEnv _env = new(startRuntime: false);

    public void Dispose()
    {
        EventManager.instance.Init();
        _env.Dispose();
    }

    [Fact]
    public void The_shell_runs_the_main_script_to_Start_and_pumps_its_hooks_every_frame()
    {
        StartScene.Create();
        // The wait is bounded by 300, and a failure prints the collected log to show how far the
        // start got.
        Assert.True(_env.Host.RunUntil(() => _env.Logged("GameLuaMain Start"), 300), string.Join("\n", _env.Snapshot().Select(l => l.Text)));
        Assert.NotNull(LuaManager.mainTable);
        Assert.NotNull(LuaManager.mainUpdate);
        Assert.NotNull(LuaManager.addLuaUpdate);
        Assert.NotNull(GameGlobalData.instance._luaData);
        Assert.False(_env.Logged("languagetable is null"));
        Assert.True(LuaManager.fixUpdateEnabled && LuaManager.lateUpdateEnabled);
        // The hooks log at frame 1 and again at frame 31, so 31 steps are needed to see both
        // lines.
        _env.Host.Step(31);
        foreach (var hook in new[] { "Update", "LateUpdate", "FixedUpdate" })
        {
            Assert.True(_env.Logged("GameLuaMain " + hook + " runs: frame 1"), hook);
            Assert.True(_env.Logged("GameLuaMain " + hook + " runs: frame 31"), hook);
        }
        Assert.DoesNotContain(_env.Snapshot(), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Scripts_added_to_the_update_list_run_with_the_frame_arguments()
    {
        StartScene.Create();
        Assert.True(_env.Host.RunUntil(() => LuaManager.mainUpdate is not null, 300));
        // The function stores the types of its arguments, since what a callback returns would not
        // reach the test.
        var f = (LuaFunction)_env.Run("""
            seen = {}
            return function(ms, esc, server) seen[#seen + 1] = { math.type(ms), type(esc), type(server) } end
            """)!;
        LuaManager.addLuaUpdate!.Call(f);
        _env.Host.Step(2);
        // Lua tables count from 1, so this is the first recorded call and its three fields are
        // first[1] to first[3].
        var first = (LuaTable)((LuaTable)_env.Run("return seen")!)[1]!;
        Assert.Equal(new object?[] { "integer", "boolean", "number" }, new[] { first[1], first[2], first[3] });
    }

    [Fact]
    public void A_main_script_that_does_not_compile_is_reported_at_once()
    {
        // Must be written before Create, which leads to the script being loaded.
        _env.Write("LuaScript/GameLuaMain.lua", "function main( end");
        StartScene.Create();
        Assert.True(_env.Host.RunUntil(() => _env.Logged("Lua主脚本启动失败"), 300));
        Assert.Null(LuaManager.mainTable);
    }
}
