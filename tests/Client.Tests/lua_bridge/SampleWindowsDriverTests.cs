/*
 * Drives the sample windows' Lua script from C#. Window builds an object tree with named widgets
 * and puts a SampleWindows component on its root; Driver loads the script's table, whose OnDialog
 * and OnLogin entries are called with that window. From then on the tests act only from outside,
 * by sending clicks or ticking a small Lua main module, and read the result from the widgets and
 * the log.
 */
using Client.LuaBridge;
using Client.Samples;
using Orrin;
using Orrin.Physics;
using Orrin.Rendering;
using Orrin.UI;

namespace Client.Tests.LuaBridge;

/// <summary>The sample windows' script through the real binding: a click handler set from Lua, widgets changed by name.</summary>
[Collection("Engine")]
public sealed class SampleWindowsDriverTests : IDisposable
{
    readonly LuaTestEnv _env = new(startMain: false);

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Each child is named and parented before SampleWindows is added to the root, so the component
    /// starts life with its children in place. The names matter, since widgets are looked up by
    /// them.
    /// </summary>
    static SampleWindows Window(params (string Name, Type Widget)[] children)
    {
        var root = new SceneObject("Win");
        foreach (var (name, widget) in children)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, false);
            o.Add(widget);
        }
        return root.Add<SampleWindows>();
    }

    LuaTable Driver() => Assert.IsType<LuaTable>(_env.Run("""return (require("LuaScript/Samples/SampleWindowsDriver.lua"))"""));

    [Fact]
    public void A_click_on_the_dialog_button_runs_the_script_handler_that_turns_the_status_green()
    {
        var win = Window(("Status", typeof(UITextureWidget)), ("StatusText", typeof(UILabel)), ("Button", typeof(UITextureWidget)));
        var button = win.getChild("Button")!;
        button.Add<BoxCollider>();
        _env.Host.Step();
        var status = win.FindWidget("Status")!;
        var before = status.Color;
        ((LuaFunction)Driver()["OnDialog"]!).Call(win);

        // The first click must show 1 and the second 2: a handler attached twice would already
        // show 2 after the first click.
        button.SendNoArg("OnClick");
        Assert.Equal(new Color(0.1f, 0.9f, 0.2f, 1f), status.Color);
        // Compared with the colour taken before the click, so a widget that started out green
        // could not pass.
        Assert.NotEqual(before, status.Color);
        Assert.Equal("已点击 1", win.FindLabel("StatusText")!.Text);
        button.SendNoArg("OnClick");
        Assert.Equal("已点击 2", win.FindLabel("StatusText")!.Text);
        Assert.True(_env.Logged("SampleWindows clicked Button clicks=2"));
    }

    [Fact]
    public void The_login_window_follows_the_module_lines_and_shows_the_server_time_once_answered()
    {
        var win = Window(("Lines", typeof(UILabel)), ("Time", typeof(UILabel)));
        _env.Host.Step();
        // A small main module with what the login script uses: a Login table and a list of update
        // functions that Tick calls in order. RemoveUpdateFun walks the list backwards, because
        // table.remove shifts the later entries down and a forward walk would skip one.
        var main = Assert.IsType<LuaTable>(_env.Run("""
            local login = { lines = { "connecting" } }
            function login:GetText() return table.concat(self.lines, "\n") end
            local main = { Login = login, updates = {} }
            function main.AddUpdateFun(f) main.updates[#main.updates + 1] = f end
            function main.RemoveUpdateFun(f)
                for i = #main.updates, 1, -1 do if main.updates[i] == f then table.remove(main.updates, i) end end
            end
            function main.Tick() for _, f in ipairs(main.updates) do f() end end
            return main
            """));
        ((LuaFunction)Driver()["OnLogin"]!).Call(win, main);
        var lines = win.FindLabel("Lines")!;
        var time = win.FindLabel("Time")!;
        Assert.Equal(("connecting", ""), (lines.Text, time.Text));

        // New data in Login reaches the labels through the update function, so each change is
        // followed by a Tick before the labels are read.
        _env.Fn("function(m) m.Login.lines[2] = 'connected' m.Tick() end").Call(main);
        Assert.Equal(("connecting\nconnected", ""), (lines.Text, time.Text));
        // 01:02:03 after midnight, in milliseconds.
        _env.Fn("function(m) m.Login.serverTime = 3723000 m.Tick() end").Call(main);
        // 3723000 ms is 3723 s, that is 1 * 3600 + 2 * 60 + 3.
        Assert.Equal("服务器时间 01:02:03", time.Text);

        // Once the window is gone its updates stop, without an error every frame.
        EngineObject.DestroyNow(win.SceneObject);
        // By the end of two ticks the update function must have been taken off the list; the
        // second tick would also expose one that keeps running on the destroyed window.
        _env.Fn("function(m) m.Tick() m.Tick() end").Call(main);
        var left = _env.Fn("function(m) return #m.updates end").Call(main);
        // The result is accepted both as a single value and as an array of one, and converted
        // because its numeric type is not fixed here.
        Assert.Equal(0, Convert.ToInt32(left is object?[] one ? one[0] : left, System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(_env.Logged("SampleWindows login window gone"));
        Assert.DoesNotContain(_env.Snapshot(), l => l.Level == LogLevel.Error);
    }
}
