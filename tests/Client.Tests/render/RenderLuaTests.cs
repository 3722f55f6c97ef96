/*
 * Runs Lua snippets against the rendering classes and reads the results back in C#, so it fails
 * when a name that scripts use is no longer bound. xUnit builds a new instance of the class for
 * each test, so every snippet gets its own LuaTestEnv.
 */
using Client.Render;
using Client.Tests.LuaBridge;
using Orrin.Rendering;

namespace Client.Tests.Render;

/// <summary>Scripts drive the rendering techniques through their listed names.</summary>
[Collection("Engine")]
public sealed class RenderLuaTests : IDisposable
{
    readonly LuaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("local m = MeshUtils.CreatConeMesh(nil, 8, 1, 1, 0.2, 90, 2); return m ~= nil")]
    [InlineData("DynamicBakeMesh.ClearBakeMeshCache(); return true")]
    public void Scripts_call_the_static_operations(string code) => Assert.Equal(true, _env.Run(code));

    [Fact]
    public void Scripts_start_the_effects_and_set_the_components()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Add<Camera>();
        var tv = cam.Add<TvInterfereEffect>();
        // Disabled first, so that the later check on Enabled shows the effect of the script's
        // tv:Interfere() call.
        tv.Enabled = false;
        var board = new SceneObject("board").Add<FaceToCamera>();
        var r = _env.Fn("""
            function(tv, board)
                tv.effectLifeTime = 2
                tv:Interfere()
                board.intervalTime = 0.5
                board.isReverse = true
                return tv.effectLifeTime
            end
            """).Call(tv, board);
        Assert.True(tv.Enabled);
        Assert.Equal(2f, tv.effectLifeTime);
        Assert.Equal(0.5f, board.intervalTime);
        Assert.True(board.isReverse);
    }
}
