-- The main window's "攻城战" button: opens the siege battle scene beside the others; closing the window unloads it.
local SiegeButton = {}

local SIEGE_SCENE = "Sample/SiegeScene.orrin"

function SiegeButton.Bind(win)
    UIEventListener.Get(win:getChild("SiegeBtn")).onClick = function(go)
        print("SampleMainWindow siege battle")
        LevelManager.instance:LoadAddLevel(SIEGE_SCENE)
    end
end

function SiegeButton.Unload()
    LevelManager.instance:UnLoadAddLevel(SIEGE_SCENE)
end

return SiegeButton
