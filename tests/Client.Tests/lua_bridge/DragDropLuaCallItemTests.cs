/*
 * Drives a drag-and-drop item with simulated mouse input and checks where it ends up, first
 * without and then with a Lua release function. Widget builds the slot and the icon, and Drag
 * turns their world positions into screen points and plays the gesture one engine step at a time.
 */
using Client.LuaBridge;
using Orrin.Physics;
using Orrin.Rendering;
using Orrin.UI;

namespace Client.Tests.LuaBridge;

/// <summary>A drag-and-drop item that reports its drop to a script function, under injected pointer input.</summary>
[Collection("Engine")]
public sealed class DragDropLuaCallItemTests : IDisposable
{
    readonly LuaTestEnv _env = new(startMain: false);

    public void Dispose() => _env.Dispose();

    static UIWidget Widget(string name, SceneObject parent, int depth, float x)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(x, 0, 0);
        var w = o.Add<UIWidget>();
        w.Depth = depth;
        w.Width = 120;
        w.Height = 120;
        o.Add<BoxCollider>().Size = new Vector3(120, 120, 1);
        return w;
    }

    /// <summary>
    /// Each input change is followed by a Step, so that press, moves and release fall in separate
    /// frames. The path is cut into quarters: a 400 pixel drag moves 100 pixels per frame.
    /// </summary>
    void Drag(Camera cam, Vector3 from, Vector3 to)
    {
        var a = UIProjection.WorldToScreen(cam, from);
        var b = UIProjection.WorldToScreen(cam, to);
        var input = _env.Host.Input;
        input.MoveMouse(a.x, a.y);
        _env.Host.Step();
        input.MouseDown();
        _env.Host.Step();
        for (var i = 1; i <= 4; i++)
        {
            input.MoveMouse(a.x + (b.x - a.x) * i / 4, a.y + (b.y - a.y) * i / 4);
            _env.Host.Step();
        }
        input.MouseUp();
        _env.Host.Step();
    }

    [Fact]
    public void A_drop_calls_the_script_function_with_the_items_transform_and_the_surface_then_centres_the_item()
    {
        var ui = new UITestScene();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(ui.Root.Transform, false);
        panel.Add<UIPanel>();
        // Slot and icon are 120 wide and centred at 200 and -200, so they do not overlap until the
        // icon is dragged; the icon has the higher depth.
        var slot = Widget("Slot", panel, 0, 200);
        var icon = Widget("Icon", panel, 5, -200);
        var item = icon.SceneObject.Add<UIDragDropLuaCallItem>();
        _env.Host.Step();

        // Without a function the item is the toolkit's: dropped on the slot it stays where it was let go.
        Drag(ui.Camera!, icon.Transform.Position, slot.Transform.Position);
        Assert.InRange(icon.Transform.LocalPosition.x, 190, 210);

        // The first drop left the icon over the slot, so it goes back to its start before the
        // second drag.
        icon.Transform.LocalPosition = new Vector3(-200, 0, 0);
        // The function stores names in a Lua global because the drop happens inside a later Step,
        // and a separate Run reads them afterwards.
        item.SetLuaReleaseFunc(_env.Fn("function(trans, surface) _G.dropped = { trans.SceneObject.Name, surface.Name } end"));
        Drag(ui.Camera!, icon.Transform.Position, slot.Transform.Position);
        Assert.Equal(new object?[] { "Icon", "Slot" }, _env.Run("return _G.dropped[1], _G.dropped[2]"));
        // This is a local position, so it shows the item centred on its parent after the drop.
        Assert.Equal(Vector3.Zero, icon.Transform.LocalPosition);
    }
}
