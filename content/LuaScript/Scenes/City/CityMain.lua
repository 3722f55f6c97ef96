-- The main city's script: opens and closes the city scene. The scene's rig, walkers, cut-scene and lighting run
-- by themselves; the N key switches between the day and night lighting keys.
local SCENE = "City/MainCity.orrin"

local CityMain = { SCENE = SCENE, opened = false }

function CityMain.Open()
    if CityMain.opened then return end
    CityMain.opened = true
    print("CityMain open")
    LevelManager.instance:LoadAddLevel(SCENE)
end

function CityMain.Close()
    if not CityMain.opened then return end
    CityMain.opened = false
    LevelManager.instance:UnLoadAddLevel(SCENE)
end

return CityMain
