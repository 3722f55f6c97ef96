-- The main window's status line: the content version the scripts come from, then the on-demand download and
-- the download group that the sample runs, with their progress and completion. The content badge beside it is a
-- template with a texture, both of which the newer content version replaces.
local EventManager = GameFrameWork.EventManager
local AssetManager = GameFrameWork.AssetManager
local GameVersion = GameFrameWork.GameVersion

local DownloadStatus = {}

local BADGE = "UI/Sample/badge_A/ContentBadge.prefab"
local RESOURCES = "Assets/ResourcesData/"
-- Fetched on demand by the newer content version: one ahead of use, one by loading it (a download group).
local ON_DEMAND = "UI/Sample/OnDemandPicture.png"
local GROUP = "UI/Sample/GroupPicture.png"

local ON_DEMAND_LINE, GROUP_LINE, PING_LINE, PLAIN_LINE = 2, 3, 4, 5
-- How often (ms) the round-trip line looks at the ping measurement.
local PING_EVERY = 500

local function setLine(i, text)
    DownloadStatus.lines[i] = text
    DownloadStatus.refresh()
    print("DownloadStatus " .. text)
end

-- Handlers that remove themselves once the download ended, so a restart leaves none behind. The downloads send
-- their events from the resource manager, and only handlers registered for it receive them.
local function listen(names, handlers)
    local added = {}
    local function removeAll()
        for name, data in pairs(added) do EventManager.instance:DelHandler(name, data) end
        added = {}
    end
    for key, handler in pairs(handlers) do
        local name = names[key]
        added[name] = EventManager.instance:AddHandler(name, function(_, _, args)
            if handler(args) then removeAll() end
        end, GameFrameWork.ResManager.instance, nil)
    end
end

-- The group's progress event carries (path, progress, total size); the progress is its first number.
local function progressOf(args)
    for _, i in ipairs({ 1, 2 }) do
        local ok, v = pcall(function() return args[i] end)
        if ok and type(v) == "number" then return v end
    end
    return 0
end

local function percent(fraction)
    return tostring(math.floor(fraction * 100 + 0.5)) .. "%"
end

local function runOnDemand()
    local vo = GameVersion.instance:GetResVOByResourcePath(RESOURCES .. ON_DEMAND)
    if vo == nil then
        setLine(ON_DEMAND_LINE, "按需下载：本版本没有")
        return
    end
    setLine(ON_DEMAND_LINE, "按需下载：下载中")
    local name = RESOURCES .. ON_DEMAND
    listen({ done = "DYNAMIC_RES_DOWN_LOAD_COMPLETE_" .. name, failed = "DYNAMIC_RES_DOWN_LOAD_ERROR_" .. name }, {
        done = function(args)
            setLine(ON_DEMAND_LINE, "按需下载：完成")
            return true
        end,
        failed = function(args)
            setLine(ON_DEMAND_LINE, "按需下载：失败")
            return true
        end,
    })
    AssetManager.DownLoadAsset(vo)
end

local function runGroup()
    local vo = GameVersion.instance:GetResVOByResourcePath(RESOURCES .. GROUP)
    if vo == nil then
        setLine(GROUP_LINE, "下载组：本版本没有")
        return
    end
    -- The group is named by the path exactly as the load below passes it.
    setLine(GROUP_LINE, "下载组：等待")
    listen({ progress = "DYNAMIC_RES_DOWN_LOAD_PROGRESS_" .. GROUP, failed = "DYNAMIC_RES_DOWN_LOAD_ERROR_" .. GROUP }, {
        progress = function(args)
            setLine(GROUP_LINE, "下载组：" .. percent(progressOf(args)))
            return false
        end,
        failed = function(args)
            setLine(GROUP_LINE, "下载组：失败")
            return true
        end,
    })
    -- Loading a resource that is not installed starts its download group; the load answers once it is in place.
    AssetManager.LoadAsset(GROUP, function(asset, parm)
        if asset ~= nil then
            setLine(GROUP_LINE, "下载组：完成")
        else
            setLine(GROUP_LINE, "下载组：失败")
        end
    end, nil)
end

local function showBadge(win)
    local status = win:getChild("DownloadStatus")
    AssetManager.LoadAsset(BADGE, function(template, parm)
        if template == nil then
            print("DownloadStatus no badge")
            return
        end
        if SampleWindows.InstantiateBeside(template, status) ~= nil then print("DownloadStatus badge shown") end
    end, nil)
end

function DownloadStatus.Show(win)
    local label = SampleWindows.LabelOf(win:getChild("DownloadStatus"))
    local version = require("LuaScript/Samples/ContentVersion.lua")
    DownloadStatus.lines = { version.text, "", "", "延迟：等待登录", "数据表：复制中" }
    DownloadStatus.pingWait = 0
    DownloadStatus.roundTrip = nil
    local function refresh() label.Text = table.concat(DownloadStatus.lines, "\n") end
    DownloadStatus.refresh = refresh
    refresh()
    print("DownloadStatus " .. version.text)
    showBadge(win)
    runOnDemand()
    runGroup()
    require("LuaScript/Samples/PlainFiles.lua").Start(function(text) setLine(PLAIN_LINE, text) end)
end

-- The round trip to the game server's host, from the newest sample of the ping measurement that the login starts.
function DownloadStatus.Update(deltaMs)
    if DownloadStatus.lines == nil then return end
    require("LuaScript/Samples/PlainFiles.lua").Poll()
    DownloadStatus.pingWait = DownloadStatus.pingWait + deltaMs
    if DownloadStatus.pingWait < PING_EVERY then return end
    DownloadStatus.pingWait = 0
    local address = SamplePing.Address()
    if address == "" then return end
    local rtt = SamplePing.LastRoundTrip()
    if rtt == SamplePing.None or rtt == DownloadStatus.roundTrip then
        if DownloadStatus.roundTrip == nil and DownloadStatus.lines[PING_LINE] ~= "延迟：测量中" then
            setLine(PING_LINE, "延迟：测量中")
        end
        return
    end
    DownloadStatus.roundTrip = rtt
    if rtt < 0 then
        setLine(PING_LINE, "延迟：" .. address .. " 无回应")
    else
        setLine(PING_LINE, "延迟：" .. address .. " " .. tostring(math.tointeger(rtt)) .. " ms")
    end
end

return DownloadStatus
