-- The login module of the sample game: connects to the game server, logs in, asks for the server
-- time, and keeps what the server answered in lines of text for a window to show.
local SocketConnection = GameFrameWork.SocketConnection
local SocketEvent = GameFrameWork.SocketEvent
local AppFrame = GameFrameWork.AppFrame
local ServerTimeManager = GameFrameWork.ServerTimeManager
local EventManager = GameFrameWork.EventManager

local MODULE = 1001
local CMD_LOGIN = 1
local CMD_SERVER_TIME = 2

-- The window shows the last lines only, each cut to a line's length: a server's reply may be megabytes long.
local MAX_LINES = 20
local MAX_LINE_CHARS = 200

-- version counts the lines written, so a window sets its label again only when there is something new.
local LoginCommand = { lines = {}, state = "idle", playerName = "player", version = 0 }

-- The text cut after MAX_LINE_CHARS characters (at a character's boundary).
local function cut(text)
    if #text <= MAX_LINE_CHARS then return text end
    local stop = utf8.offset(text, MAX_LINE_CHARS + 1)
    if stop == nil or stop > MAX_LINE_CHARS * 4 + 1 then stop = MAX_LINE_CHARS + 1 end
    return string.sub(text, 1, stop - 1) .. "…"
end

-- Every line goes to the window; to the console too unless quiet: the server-time refresh every 15 s repeats
-- its two lines for as long as the game runs, and the console gets them for the first stamp only.
local function show(self, text, quiet)
    text = cut(text)
    local lines = self.lines
    lines[#lines + 1] = text
    if #lines > MAX_LINES then table.remove(lines, 1) end
    self.version = self.version + 1
    self.text = nil
    if not quiet then print("LoginCommand " .. text) end
end

function LoginCommand:Init(playerName)
    self.playerName = playerName or self.playerName
    self.module = GameCommandBase(MODULE)
    self.module:RegisterHandler(CMD_LOGIN, function(ins) self:OnLogin(ins) end, "login", nil)
    self.module:RegisterHandler(CMD_SERVER_TIME, function(ins) self:OnServerTime(ins) end, "serverTime", nil)
    local conn = SocketConnection.instance
    conn.socketEventHandler = function(evt) self:OnSocketEvent(evt) end
    conn.protocolEventHandler = function(evt)
        show(self, "error state " .. tostring(evt.state) .. " " .. tostring(evt.errorDesc))
    end
end

-- Host and port default to the game server the app configured (the embedded server when none is set).
function LoginCommand:Connect(host, port)
    host = host or SocketConnection.gameServerIp
    port = port or SocketConnection.gameServerPort
    self.host = host
    self.state = "connecting"
    show(self, "connecting to " .. tostring(host) .. ":" .. tostring(port))
    SocketConnection.instance:Connect(host, port)
end

function LoginCommand:OnSocketEvent(evt)
    if evt.type == SocketEvent.CONNECT then
        self.state = "connected"
        show(self, "connected")
        self:Send(CMD_LOGIN, { name = self.playerName })
    else
        self.state = "closed"
        show(self, evt.type .. " " .. tostring(evt.errorCodeId))
    end
end

function LoginCommand:Send(cmd, data)
    local result = AppFrame.instance:SimpleInstrSend(MODULE, cmd, data, nil, true, 0)
    -- A refresh after the first stamp that went out is quiet; one that could not be sent is not.
    local refresh = cmd == CMD_SERVER_TIME and result == 0 and (self.stamps or 0) > 0
    show(self, "request " .. MODULE .. "_" .. cmd .. (result == 0 and " sent" or " not sent"), refresh)
end

function LoginCommand:OnLogin(ins)
    local data = ins.serverData
    if data == nil or data.result ~= 0 then
        show(self, "login failed")
        return
    end
    self.state = "logged in"
    show(self, "reply: " .. tostring(data.message) .. " (player " .. tostring(data.playerId) .. ")")
    self:Send(CMD_SERVER_TIME, nil)
end

function LoginCommand:OnServerTime(ins)
    local data = ins.serverData
    -- 64-bit numbers from the server arrive as their decimal text, which keeps them exact; the clock takes a number.
    self.serverTime = data and tonumber(data.serverTime)
    self.stamps = (self.stamps or 0) + 1
    self.state = "done"
    -- The client's server clock runs from this stamp (the march lines and timers read it); once it ran a while
    -- without a stamp the clock asks for a fresh one, and this module sends the request again.
    if self.serverTime ~= nil and self.serverTime > 0 then ServerTimeManager.instance:UpdateTime(self.serverTime) end
    if not self.timeListener then
        self.timeListener = EventManager.instance:AddHandler("GAME_SERVER_TIME_UPDATE", function()
            self:Send(CMD_SERVER_TIME, nil)
        end, nil, nil)
    end
    -- The round trip to the game server's host is measured from now on (the main window's bottom line shows it).
    if not self.pingStarted and PingManager.instance ~= nil then
        self.pingStarted = true
        PingManager.instance:StartGetIp(self.host or SocketConnection.gameServerIp)
        show(self, "ping started")
    end
    show(self, string.format("server time: %d ms (answered in %.0f ms)", self.serverTime or 0,
        (ins.serverDoTime or 0) - (ins.requestServerTime or 0)), self.stamps > 1)
end

function LoginCommand:GetText()
    if self.text == nil then self.text = table.concat(self.lines, "\n") end
    return self.text
end

return LoginCommand
