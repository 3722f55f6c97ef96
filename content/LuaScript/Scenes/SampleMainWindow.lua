-- The sample's Lua-hosted main window: a title, a clock item, a button that restarts the client and one that
-- opens the sample scene (drawn over the windows by its own camera).
-- Once it runs it loads the second scene beside the start scene and closes the start-up window.
local EventManager = GameFrameWork.EventManager
local MapCityButtons = require("LuaScript/Scenes/MapCityButtons.lua")

local START_WINDOW = "UI/GameStart/GameStartContent.prefab"
local SECOND_SCENE = "Sample/SecondScene.orrin"
local SAMPLE_SCENE = "Sample/SampleScene.orrin"
-- The start-up window stays this long (ms) after the main window starts, so its last phase shows.
local START_WINDOW_LINGER = 1000

local Window = {}

function Window:Awake(win)
    self.win = win
    self.elapsed = 0
    self.startClosed = false
end

function Window:StartWindow(win)
    print("SampleMainWindow StartWindow")
    return "1"
end

function Window:AddEvent()
    local button = self.win:getChild("RestartBtn")
    UIEventListener.Get(button).onClick = function(go)
        print("SampleMainWindow restart")
        GameManager.instance:RestartGame()
    end
    UIEventListener.Get(self.win:getChild("SceneBtn")).onClick = function(go)
        print("SampleMainWindow sample scene")
        LevelManager.instance:LoadAddLevel(SAMPLE_SCENE)
        require("LuaScript/Samples/SampleBack.lua").EnterScene(SAMPLE_SCENE)
    end
    MapCityButtons.Bind(self.win)
    UIEventListener.Get(self.win:getChild("UIPiecesBtn")).onClick = function(go)
        require("LuaScript/Samples/SampleUIPieces.lua").OnButton()
    end
    require("LuaScript/Samples/SceneButtons.lua").Bind(self.win)
    UIEventListener.Get(self.win:getChild("WindowsBtn")).onClick = function(go)
        require("LuaScript/Samples/SampleWindowsDriver.lua").OpenSampleWindows()
    end
    UIEventListener.Get(self.win:getChild("CloseSamplesBtn")).onClick = function(go)
        require("LuaScript/Samples/SampleWindowsDriver.lua").CloseWindows()
    end
    LevelManager.instance:LoadAddLevel(SECOND_SCENE)
    require("LuaScript/Samples/SamplePlatformButtons.lua").Bind(self.win)
    require("LuaScript/Samples/SampleWidgetsButton.lua").Bind(self.win)
    require("LuaScript/Samples/DownloadStatus.lua").Show(self.win)
end

function Window:Update(deltaMs)
    MapCityButtons.Update(deltaMs)
    require("LuaScript/Samples/DownloadStatus.lua").Update(deltaMs)
    require("LuaScript/Samples/SampleBack.lua").Update()
    self.elapsed = self.elapsed + deltaMs
    if not self.startClosed and self.elapsed >= START_WINDOW_LINGER then
        self.startClosed = true
        EventManager.instance:SendEvent("DISABLE_GAME_START_PROGRESS", nil, nil)
        WinsManager.instance:CloseWin(START_WINDOW, true, nil)
    end
end

function Window:RemoveEvent()
    LevelManager.instance:UnLoadAddLevel(SECOND_SCENE)
    LevelManager.instance:UnLoadAddLevel(SAMPLE_SCENE)
    MapCityButtons.Close()
    require("LuaScript/Samples/SceneButtons.lua").Unload()
    require("LuaScript/Samples/SampleBack.lua").Reset()
end

function main()
    return Window
end
