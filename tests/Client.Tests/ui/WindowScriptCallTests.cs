/*
 * Checks what Lua scripts can reach of the window classes and managers: window hooks called
 * without their optional arguments, manager methods hidden from scripts, and layer roots read
 * through the LayerManager instance. Each test runs a short script in its own LuaTestEnv and
 * compares the returned values, which arrive as an object array with nil as null.
 */
using Client.LuaBridge;
using Client.Tests.LuaBridge;
using Client.UI;
using Orrin;

namespace Client.Tests.UI;

/// <summary>Scripts call the window hooks with their optional values left out.</summary>
[Collection("Engine")]
public sealed class WindowScriptCallTests : IDisposable
{
    readonly LuaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hooks_taking_an_optional_value_can_be_called_without_it(bool luaHosted)
    {
        var o = new SceneObject("W");
        Windows win = luaHosted ? o.Add<LuaWindows>() : o.Add<Windows>();
        // The flags are read between the calls, since later hooks change them again: isAlive is
        // true after OpenWins and false once Remove has run.
        var r = (object?[])_env.Fn("""
            function(w)
              local shown, hidden
              w:OpenWins()
              local opened = w.isAlive
              w:HideWin() hidden = not w.isShow
              w:ShowWin() shown = w.isShow
              w:DelayRemove()
              w:Remove()
              return opened, hidden, shown, w.isAlive
            end
            """).Call(win)!;
        Assert.Equal(new object?[] { true, true, true, false }, r);
    }

    [Fact]
    public void The_managers_inner_steps_are_not_reachable_from_scripts()
    {
        // The nil results alone could also come from a broken lookup; OpenWin being present shows
        // that the manager itself is reachable.
        var r = (object?[])_env.Run("""
            local m = WinsManager.instance
            return m.LoadWinComplete, m.SortActiveWin, m.CloseWinDelayControl, m.CheckNeedWindowBg, m.OpenWin ~= nil
            """)!;
        Assert.Equal(new object?[] { null, null, null, null, true }, r);
    }

    [Fact]
    public void Scripts_read_the_layer_roots_through_the_layer_manager_instance()
    {
        var root = new SceneObject("UI Root");
        // Two layers are enough here. No object is made for LAYER_POOL, which reads as nil in the
        // script.
        foreach (var name in new[] { "Layer_UI", "Layer_TIPS" }) new SceneObject(name).Transform.SetParent(root.Transform, false);
        LayerManager.instance.init();
        var r = (object?[])_env.Run("""
            local lm = LayerManager.instance
            return lm.UI, lm.TIPS, LayerManager.UI, lm:GetDepth(lm.TIPS), lm.LAYER_POOL
            """)!;
        // The depth is compared as 1000000.0 because a Lua number comes back as a double, and an
        // int would not be equal to it.
        Assert.Equal(new object?[] { LayerManager.UI, LayerManager.TIPS, LayerManager.UI, 1000000.0, null }, r);
    }
}
