-- The world map's script: opens the map scene, sends the cells its cell cache asks for to the game server as map
-- moves (through the map controller), and hands the server's answer back to the scene, which shows what stands on
-- each cell. Once the scene is up it loads the buildings' sprite sheet through the map controller; when the sheet is
-- in, the scene draws its buildings with the sheet's sprites.
local MODULE = 1002
local CMD_MAP_MOVE = 1
local SCENE = "WorldMap/WorldMap.orrin"

local WorldMapMain = { SCENE = SCENE, opened = false, sent = 0, answered = 0, sheetPending = false }

-- The map-move answers come to OnCells (once per run of the scripts).
function WorldMapMain.Listen()
    if WorldMapMain.module ~= nil then return end
    WorldMapMain.module = GameCommandBase(MODULE)
    WorldMapMain.module:RegisterHandler(CMD_MAP_MOVE, function(ins) WorldMapMain.OnCells(ins) end, "mapMove", nil)
end

function WorldMapMain.Open()
    if WorldMapMain.opened then return end
    WorldMapMain.opened = true
    WorldMapMain.Listen()
    print("WorldMapMain open")
    LevelManager.instance:LoadAddLevel(SCENE)
end

function WorldMapMain.Close()
    if not WorldMapMain.opened then return end
    WorldMapMain.opened = false
    LevelManager.instance:UnLoadAddLevel(SCENE)
end

-- Every frame: the keys the cell cache let through this second, as one map move of the view's centre.
function WorldMapMain.Update(deltaMs)
    local scene = WorldMapScene.Current
    if scene == nil then return end
    WorldMapMain.LoadSheet(scene)
    local keys = scene:TakeRequestedCells()
    if keys == nil or keys == "" then return end
    local xs, ys = {}, {}
    for text in string.gmatch(keys, "[^,]+") do
        local key = math.tointeger(tonumber(text))
        xs[#xs + 1] = key >> 16
        ys[#ys + 1] = key & 0xFFFF
    end
    local centre = scene:CameraCell()
    WorldMapMain.sent = WorldMapMain.sent + 1
    local result = scene.Controller:MapMoveSend(MODULE, CMD_MAP_MOVE, WorldMapMain.sent,
        math.tointeger(centre.x), math.tointeger(centre.y), xs, ys, false, 0)
    print("WorldMapMain map move " .. WorldMapMain.sent .. " of " .. #xs .. " cells " .. (result == 0 and "sent" or "not sent"))
end

function WorldMapMain.LoadSheet(scene)
    if scene.SpritesReady or WorldMapMain.sheetPending then return end
    WorldMapMain.sheetPending = true
    scene.Controller:LoadSprite(WorldMapScene.SpriteSheet, function(path, parm)
        WorldMapMain.sheetPending = false
        local current = WorldMapScene.Current
        if current ~= nil then current:UseSpriteSheet() end
        print("WorldMapMain sprite sheet " .. tostring(path) .. " for " .. tostring(parm))
    end, "buildings", true)
end

function WorldMapMain.OnCells(ins)
    local data = ins.serverData
    local scene = WorldMapScene.Current
    if data == nil or data.result ~= 0 or scene == nil then return end
    local cells = data.cells
    local n = 0
    if cells ~= nil then
        for i = 1, #cells do
            local c = cells[i]
            scene:ShowCell(math.tointeger(c.x), math.tointeger(c.y), math.tointeger(c.elemType))
            n = n + 1
        end
    end
    WorldMapMain.answered = WorldMapMain.answered + 1
    print("WorldMapMain cells " .. n .. " in answer " .. WorldMapMain.answered)
end

return WorldMapMain
