-- The UI pieces sample: a full-screen window over a blurred picture of the screen behind it, with particles
-- drawn between two widgets of a scrolled, clipped panel; its guide button frames the main window's
-- "界面示例" button with the guide mask, and pressing that button (the only place the mask lets through) ends the guide.
local WinsManager = WinsManager
local LayerManager = LayerManager
local UIEventListener = UIEventListener

local SampleUIPieces = {
    WINDOW = "UI/Sample/SampleUIPiecesWindow.prefab",
    GUIDE = "UI/Sample/SampleGuideWindow.prefab",
}

local function onOpened(win)
    local wins = WinsManager.instance
    UIEventListener.Get(win:getChild("CloseBtn")).onClick = function(go)
        print("SampleUIPieces close")
        wins:CloseWin(SampleUIPieces.WINDOW, false, nil)
        require("LuaScript/Samples/SampleBack.lua").Done(SampleUIPieces.WINDOW)
    end
    UIEventListener.Get(win:getChild("GuideBtn")).onClick = function(go)
        print("SampleUIPieces guide")
        wins:CloseWin(SampleUIPieces.WINDOW, false, nil)
        require("LuaScript/Samples/SampleBack.lua").Done(SampleUIPieces.WINDOW)
        wins:OpenWin(SampleUIPieces.GUIDE, LayerManager.GUIDE, nil, nil, nil)
        require("LuaScript/Samples/SampleBack.lua").EnterWindow(SampleUIPieces.GUIDE)
    end
    print("SampleUIPieces opened")
end

-- The main window's "界面示例" button: ends a guide that is showing, else opens the sample window.
function SampleUIPieces.OnButton()
    local wins = WinsManager.instance
    if wins:isWindowShowing(SampleUIPieces.GUIDE) then
        print("SampleUIPieces guide done")
        wins:CloseWin(SampleUIPieces.GUIDE, true, nil)
        require("LuaScript/Samples/SampleBack.lua").Done(SampleUIPieces.GUIDE)
        return
    end
    SampleUIPieces.Prepare()
    wins:OpenWin(SampleUIPieces.WINDOW, LayerManager.TOP_UI, nil, onOpened, nil)
    require("LuaScript/Samples/SampleBack.lua").EnterWindow(SampleUIPieces.WINDOW)
end

-- The blurred background needs the UI camera's capture and the background object before the window opens.
function SampleUIPieces.Prepare()
    Client_SampleUIPieces.Prepare()
end

return SampleUIPieces
