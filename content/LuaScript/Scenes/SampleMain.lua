-- The sample's entry: the main table's Start calls Open() once the scripts have taken over.
-- Open finishes the start-up phases, registers the second scene and opens the Lua-hosted main window.
local EventManager = GameFrameWork.EventManager

local SampleMain = {}

SampleMain.WINDOW = "UI/Scenes/SampleMainWindow.prefab"
SampleMain.SECOND_SCENE = "Sample/SecondScene.orrin"

local SecondScene = {}

function SecondScene:Init(isSameScene)
    print("SampleMain second scene Init")
end

function SecondScene:Dispose(isSameScene)
    print("SampleMain second scene Dispose")
end

function SampleMain:Open()
    -- The scripts' own start-up phase: the bar heads for 95 % while the main window loads.
    EventManager.instance:SendEvent("UPDATE_GAME_START_PROGRESS", nil, { 3, 0.9, 0.5, false })
    self.scene = LuaScene(SecondScene, SampleMain.SECOND_SCENE)
    WinsManager.instance:OpenWin(SampleMain.WINDOW, LayerManager.MENU, nil, nil, nil)
    print("SampleMain Open")
end

return SampleMain
