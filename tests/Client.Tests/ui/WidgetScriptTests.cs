/*
 * Runs Lua scripts against the widget classes to check that the exported names resolve and that
 * the widgets work when driven from a script. The constructor loads the game's Lua data into the
 * environment made by LuaTestEnv, and Dispose takes both down again. One test looks classes up by
 * name; the other lets a script set up a button, a controller and a rich label, then sends
 * messages from C# and reads the script's globals back.
 */
using Client.LuaBridge;
using Client.Tests.LuaBridge;
using Orrin;
using Orrin.Physics;
using Orrin.UI;

namespace Client.Tests.UI;

/// <summary>The widgets as the scripts reach them through the export lists.</summary>
[Collection("Engine")]
public sealed class WidgetScriptTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the Lua environment exists when
    /// initLuaData is called.
    /// </summary>
    readonly LuaTestEnv _env = new();

    public WidgetScriptTests() => GameGlobalData.instance.initLuaData();

    public void Dispose()
    {
        // This static handler can hold a function of the Lua environment, so it is cleared before
        // that environment is disposed and does not reach the next test.
        ExtendButton.onPublicPressEvent = null;
        GameGlobalData.instance.DisposeLuaData();
        _env.Dispose();
    }

    [Fact]
    public void Scripts_reach_every_widget_class_by_its_listed_name()
    {
        // The last value needs repeated stripping: taking [b] out of "[[b]b]x" leaves "[b]x",
        // which is a code again, and only then "x".
        var r = (object?[])_env.Run("""
            return GameFrameWork.CustomGrid ~= nil, GameFrameWork.HorizonGrid ~= nil, GameFrameWork.CustomGridItem ~= nil,
                GameFrameWork.CustomGridPosVO ~= nil, GameFrameWork.RichLabel ~= nil, ExtendButton ~= nil, ExtendMovieClip ~= nil,
                ExtendTextureMovieClip ~= nil, UIController ~= nil, UIControllerOper ~= nil, DragTabEventHandler ~= nil,
                GameFrameWork.RichLabelManager.intance:GetColorById("[#C2]"),
                GameFrameWork.RichLabelManager.intance:FormatQeluCode("[[b]b]x")
            """)!;
        Assert.Equal(new object?[] { true, true, true, true, true, true, true, true, true, true, true, "30D040", "x" }, r);
    }

    [Fact]
    public void Scripts_drive_buttons_controllers_rich_labels_and_listener_handlers()
    {
        var btn = new SceneObject("Btn");
        btn.Add<BoxCollider>();
        btn.Add<UISprite>();
        var button = btn.Add<ExtendButton>();
        var panel = new SceneObject("Panel");
        var controller = panel.Add<UIController>();
        controller.controllerList.Add(new UIControllerPiece("look"));
        var item = btn.Add<UIControllerItem_ButtonEnabled>();
        item.controller = controller;
        item.controllerName = "look";
        btn.Transform.SetParent(panel.Transform, false);
        // The button is enabled in state 0 alone, so the script's switch to index 1 disables it,
        // and with it the BoxCollider.
        item.chosenIndexs.Add(0);
        var label = new SceneObject("Rich").Add<RichLabel>();
        _env.Fn("""
            function(button, controller, label, go)
                presses = {}
                ExtendButton.onPublicPressEvent = function(o, pressed, kind) presses[#presses + 1] = kind .. tostring(pressed) end
                button.publicEventType = "buy"
                controller:PrepareAll()
                controller:GetController("look").selectedIndex = 1
                label:SetWidth(200)
                label.text = "[#C1]hi[#CEND]"
                UIEventListener.Get(go).addClick = function(owner, o) clicked = owner end
                UIEventListener.Get(go).delegateObject = "me"
            end
            """).Call(button, controller, label, btn);
        Assert.False(btn.Get<BoxCollider>()!.Enabled);
        Assert.Equal("[FF3030]hi[-]", label.UsedLabels[0].uiLabel.Text);
        // The script joins publicEventType and the pressed flag, giving "buy" and "true". The
        // press is reported although the button is disabled.
        btn.Send("OnPress", true);
        Assert.Equal("buytrue", _env.Run("return presses[1]"));
        // The disabled collider would drop the click, so the check is turned off first. addClick
        // then receives the delegateObject as its owner.
        btn.Get<UIEventListener>()!.needsActiveCollider = false;
        btn.SendNoArg("OnClick");
        Assert.Equal("me", _env.Run("return clicked"));
    }
}
