-- The sample windows: replaces the start-up window by the main window, whose button opens four windows from their
-- templates on three layers; turns the dialog's status green when its button is clicked, and keeps the login window's labels in step
-- with the login module.
local WinsManager = WinsManager
local LayerManager = LayerManager
local UIEventListener = UIEventListener
local EventManager = GameFrameWork.EventManager

local SampleWindowsDriver = {
    START_WINDOW = "UI/GameStart/GameStartContent.prefab",
    MENU = "UI/Sample/SampleMenuWindow.prefab",
    DIALOG = "UI/Sample/SampleDialogWindow.prefab",
    TIP = "UI/Sample/SampleTipWindow.prefab",
    LOGIN = "UI/Sample/SampleLoginWindow.prefab",
    clicks = 0,
    opened = 0,
}

local CLICKED_COLOR = Orrin.Color(0.1, 0.9, 0.2, 1)
local WINDOW_COUNT = 4
-- How long (ms) the start-up window stays after the scripts took over.
local START_WINDOW_LINGER = 1500

local function onOpened(win)
    SampleWindowsDriver.opened = SampleWindowsDriver.opened + 1
    print("SampleWindows opened " .. win.winName)
    if SampleWindowsDriver.opened == WINDOW_COUNT then
        print("SampleWindows ready")
    end
end

-- "HH:MM:SS" (UTC) of a time in milliseconds.
local function clock(ms)
    local s = math.floor(ms / 1000)
    return string.format("%02d:%02d:%02d", (s // 3600) % 24, (s // 60) % 60, s % 60)
end

function SampleWindowsDriver.OnDialog(win)
    local status = win:FindWidget("Status")
    local statusText = win:FindLabel("StatusText")
    UIEventListener.Get(win:getChild("Button")).onClick = function(go)
        SampleWindowsDriver.clicks = SampleWindowsDriver.clicks + 1
        status.Color = CLICKED_COLOR
        statusText.Text = "已点击 " .. SampleWindowsDriver.clicks
        print("SampleWindows clicked " .. go.Name .. " clicks=" .. SampleWindowsDriver.clicks)
    end
    onOpened(win)
end

function SampleWindowsDriver.OnLogin(win, main)
    local lines = win:FindLabel("Lines")
    local time = win:FindLabel("Time")
    local shownTime = false
    local shownVersion = nil
    local function update()
        local login = main.Login
        if login == nil then return end
        -- Only new lines are worth a new text (a module that counts none is asked every frame; the label
        -- keeps a text it already shows).
        local version = login.version
        if version == nil or version ~= shownVersion then
            shownVersion = version
            lines.Text = login:GetText()
        end
        local t = login.serverTime
        if t ~= nil and not shownTime then
            shownTime = true
            time.Text = "服务器时间 " .. clock(t)
            print("SampleWindows server time shown " .. time.Text)
        end
    end
    local refresh
    -- A window destroyed meanwhile (a restart, say) ends the updates instead of failing every frame.
    refresh = function()
        local ok, err = pcall(update)
        if not ok then
            main.RemoveUpdateFun(refresh)
            print("SampleWindows login window gone: " .. tostring(err))
        end
    end
    refresh()
    main.AddUpdateFun(refresh)
    onOpened(win)
end

-- Closes the start-up window and opens the Lua-hosted main window (at the bottom of the menu layer, with
-- its restart button and a second scene); the four sample windows open on its "窗口示例" button.
function SampleWindowsDriver.OpenWindows(main)
    local wins = WinsManager.instance
    SampleWindowsDriver.main = main
    EventManager.instance:SendEvent("DISABLE_GAME_START_PROGRESS", nil, nil)
    wins:CloseWin(SampleWindowsDriver.START_WINDOW, true, nil)
    require("LuaScript/Scenes/SampleMain.lua"):Open()
end

-- The main window's "窗口示例" button: the four sample windows over the main window, on three layers. The back
-- button, Escape and "收起示例" close them again.
function SampleWindowsDriver.OpenSampleWindows()
    if SampleWindowsDriver.shown then return end
    SampleWindowsDriver.shown = true
    SampleWindowsDriver.opened = 0
    local main = SampleWindowsDriver.main
    local wins = WinsManager.instance
    print("SampleWindows open")
    wins:OpenWin(SampleWindowsDriver.MENU, LayerManager.MENU, nil, onOpened, nil)
    wins:OpenWin(SampleWindowsDriver.DIALOG, LayerManager.UI, nil, SampleWindowsDriver.OnDialog, nil)
    wins:OpenWin(SampleWindowsDriver.TIP, LayerManager.TIPS, nil, onOpened, nil)
    wins:OpenWin(SampleWindowsDriver.LOGIN, LayerManager.UI, nil, function(win) SampleWindowsDriver.OnLogin(win, main) end, nil)
    require("LuaScript/Samples/SampleBack.lua").Enter("sample windows", function() SampleWindowsDriver.CloseWindows() end)
end

-- Closes the four sample windows (the main window's "收起示例" button), so that the main window's own buttons and
-- labels beneath them can be reached.
function SampleWindowsDriver.CloseWindows()
    if not SampleWindowsDriver.shown then return end
    SampleWindowsDriver.shown = false
    require("LuaScript/Samples/SampleBack.lua").Done("sample windows")
    local wins = WinsManager.instance
    for _, path in ipairs({ SampleWindowsDriver.MENU, SampleWindowsDriver.DIALOG, SampleWindowsDriver.TIP, SampleWindowsDriver.LOGIN }) do
        wins:CloseWin(path, true, nil)
    end
    print("SampleWindows closed")
end

-- Called from the main table's Start: the scripts' start-up phase takes the bar towards its end, and the
-- start-up window stays a while so that it shows, before the sample windows replace it.
function SampleWindowsDriver.Open(main)
    EventManager.instance:SendEvent("UPDATE_GAME_START_PROGRESS", nil, { 3, 0.9, 0.5, false })
    local waited = 0
    local wait
    wait = function(deltaMs)
        waited = waited + deltaMs
        if waited < START_WINDOW_LINGER then return end
        main.RemoveUpdateFun(wait)
        SampleWindowsDriver.OpenWindows(main)
    end
    main.AddUpdateFun(wait)
end

return SampleWindowsDriver
