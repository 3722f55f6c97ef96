-- The main window's button that opens the widget sample window.
local SampleWidgetsButton = {}

SampleWidgetsButton.WINDOW = "UI/Sample/SampleWidgetsWindow.prefab"

function SampleWidgetsButton.Bind(win)
    UIEventListener.Get(win:getChild("WidgetsBtn")).onClick = function(go)
        print("SampleMainWindow widgets")
        WinsManager.instance:OpenWin(SampleWidgetsButton.WINDOW, LayerManager.UI, nil, nil, nil)
        require("LuaScript/Samples/SampleBack.lua").EnterWindow(SampleWidgetsButton.WINDOW)
    end
end

return SampleWidgetsButton
