-- The main window's "射击游戏" button: opens the shooting sample beside the windows (drawn over them by its own
-- camera) and closes it with the window.
local SHOOTING_SCENE = "Sample/ShootingScene.orrin"

local ShootingButton = {}

function ShootingButton.Bind(win)
    UIEventListener.Get(win:getChild("ShootBtn")).onClick = function(go)
        print("SampleMainWindow shooting game")
        LevelManager.instance:LoadAddLevel(SHOOTING_SCENE)
    end
end

function ShootingButton.Unbind()
    LevelManager.instance:UnLoadAddLevel(SHOOTING_SCENE)
end

return ShootingButton
