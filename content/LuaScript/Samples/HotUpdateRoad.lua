-- The scripts' start asks the resource server for a newer content version; when there is one it downloads it,
-- with its progress on the start-up window's bar (its last phase), and the client restarts into the newer
-- content. Without a server, when the installed version is current or when the check fails, the game goes on.
local EventManager = GameFrameWork.EventManager
local ResManager = GameFrameWork.ResManager

local HotUpdateRoad = {}

-- The share of the start-up bar's last phase that the download fills.
local PHASE, SHARE = 3, 0.5

local function showProgress(fraction)
    EventManager.instance:SendEvent("UPDATE_GAME_START_PROGRESS", nil, { PHASE, fraction * 0.9, SHARE, false })
end

function HotUpdateRoad.Run(goOn)
    local address = ResManager.resServerAddress
    if address == nil or address == "" then
        goOn()
        return
    end
    local res = ResManager.instance
    local errorData
    errorData = EventManager.instance:AddHandler("GAME_UPDATE_ERROR", function(_, _, args)
        EventManager.instance:DelHandler("GAME_UPDATE_ERROR", errorData)
        print("HotUpdate check failed: " .. tostring(args and (args[0] or args[1])))
        goOn()
    end, nil, nil)
    print("HotUpdate checking " .. address)
    res:HasServerResfresh(address, function(has, total)
        EventManager.instance:DelHandler("GAME_UPDATE_ERROR", errorData)
        if not has then
            print("HotUpdate up to date")
            goOn()
            return
        end
        print("HotUpdate newer version " .. GameFrameWork.GameVersion.instance.serverVersionTime .. ", " .. tostring(math.tointeger(total)) .. " bytes")
        showProgress(0)
        res:StartVersionResfresh(address, function()
            print("HotUpdate done, restarting")
            GameManager.instance:RestartGame()
        end, function(p)
            if p.allAsynNum > 0 then showProgress((p.curCompleteAsynNum + p.curAsynCompleteProgress) / p.allAsynNum) end
        end, function(e)
            print("HotUpdate error " .. e.msg)
        end)
    end)
end

return HotUpdateRoad
