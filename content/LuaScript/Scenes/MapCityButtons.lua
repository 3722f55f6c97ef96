-- The main window's world-map and main-city buttons: each opens its scene beside the others, drawn over the
-- windows by the scene's own camera. The main window calls Bind once and Update every frame.
local WorldMapMain = require("LuaScript/Scenes/WorldMap/WorldMapMain.lua")
local CityMain = require("LuaScript/Scenes/City/CityMain.lua")

local MapCityButtons = {}

local SampleBack = require("LuaScript/Samples/SampleBack.lua")

function MapCityButtons.Bind(win)
    UIEventListener.Get(win:getChild("WorldMapBtn")).onClick = function(go)
        WorldMapMain.Open()
        SampleBack.EnterScene(WorldMapMain.SCENE, WorldMapMain.Close)
    end
    UIEventListener.Get(win:getChild("CityBtn")).onClick = function(go)
        CityMain.Open()
        SampleBack.EnterScene(CityMain.SCENE, CityMain.Close)
    end
end

function MapCityButtons.Update(deltaMs)
    WorldMapMain.Update(deltaMs)
end

function MapCityButtons.Close()
    WorldMapMain.Close()
    CityMain.Close()
end

return MapCityButtons
