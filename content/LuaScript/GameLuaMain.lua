-- The main script: builds the main table whose hooks the shell pumps every frame.
local EventManager = GameFrameWork.EventManager
local LuaManager = GameFrameWork.LuaManager

-- Update hooks log every 30th run over the first 300 frames (ten seconds at 30 frames a second), then once a
-- minute, so the start shows in the log and a long run's log stays small.
local LOG_EVERY, LOG_START_FRAMES, LOG_EVERY_LATER = 30, 300, 1800

local GameMain = {}

local updateFuns, fixedUpdateFuns, lateUpdateFuns = {}, {}, {}
local counts = { update = 0, fixed = 0, late = 0 }

local function addTo(list, fun, owner)
    list[#list + 1] = { fun = fun, owner = owner }
end

local function removeFrom(list, fun, owner)
    for i = #list, 1, -1 do
        if list[i].fun == fun and list[i].owner == owner then
            table.remove(list, i)
        end
    end
end

local function runList(list, ...)
    for _, entry in ipairs({ table.unpack(list) }) do
        if entry.owner ~= nil then entry.fun(entry.owner, ...) else entry.fun(...) end
    end
end

local function tick(kind, name, detail)
    counts[kind] = counts[kind] + 1
    local n = counts[kind]
    if (n <= LOG_START_FRAMES and n % LOG_EVERY == 1) or n % LOG_EVERY_LATER == 1 then
        print(string.format("GameLuaMain %s runs: frame %d%s", name, n, detail or ""))
    end
end

function GameMain.Start()
    print("GameLuaMain Start")
    LuaManager.fixUpdateEnabled = true
    LuaManager.lateUpdateEnabled = true
    -- The local store keeps a value across runs: how often this client has started.
    local LocalData = GameFrameWork.LocalData
    local runs = (LocalData.data:GetData("RunCount") or 0) + 1
    LocalData.data:SetData("RunCount", runs)
    print("GameLuaMain run count " .. tostring(math.tointeger(runs)))
    -- A newer content version on the resource server is installed before the game goes on (the client then
    -- restarts into it); without one the game goes on at once.
    require("LuaScript/Samples/HotUpdateRoad.lua").Run(GameMain.GoOn)
end

function GameMain.GoOn()
    GameMain.Login = require("LuaScript/Net/LoginCommand.lua")
    GameMain.Login:Init("player")
    GameMain.Login:Connect()
    GameMain.Samples = require("LuaScript/Samples/SampleWindowsDriver.lua")
    GameMain.Samples.Open(GameMain)
end

function GameMain.Update(deltaMs, escapeReleased, serverTime)
    tick("update", "Update", string.format(" (%dms)", deltaMs))
    runList(updateFuns, deltaMs, escapeReleased, serverTime)
end

function GameMain.FixedUpdate()
    tick("fixed", "FixedUpdate")
    runList(fixedUpdateFuns)
end

function GameMain.LateUpdate()
    tick("late", "LateUpdate")
    runList(lateUpdateFuns)
end

function GameMain.AddUpdateFun(fun, owner) addTo(updateFuns, fun, owner) end
function GameMain.RemoveUpdateFun(fun, owner) removeFrom(updateFuns, fun, owner) end
function GameMain.AddFixedUpdateFun(fun, owner) addTo(fixedUpdateFuns, fun, owner) end
function GameMain.RemoveFixedUpdateFun(fun, owner) removeFrom(fixedUpdateFuns, fun, owner) end
function GameMain.AddLateUpdateFun(fun, owner) addTo(lateUpdateFuns, fun, owner) end
function GameMain.RemoveLateUpdateFun(fun, owner) removeFrom(lateUpdateFuns, fun, owner) end

-- Array objects: the framework hands every list to Lua as one of these.
local LuaArray = {}
LuaArray.__index = LuaArray

function LuaArray:SetContent(content)
    self.content = content
end

function LuaArray:Get(i)
    return self.content[i]
end

function GameMain.CreatLuaArray()
    return setmetatable({ content = {} }, LuaArray)
end

local GamePublicManager = {}
function GamePublicManager.OpenCommonToolTip() end

function GameMain.GetGamePublicManager()
    return GamePublicManager
end

-- Formula texts of the game data: arithmetic only, parsed rather than run.
GameMain.FormulaByString = require("LuaScript/Common/Formula.lua").Evaluate

function GameMain.ParseJsonByCJson(text)
    return cjson.decode(text)
end

function main()
    -- The shell stores the returned table first; the start is announced on the next frame.
    Orrin.MainThread.Post(function()
        EventManager.instance:SendEvent("START_GAME_LUA_MAIN", nil, nil)
    end)
    return GameMain
end
