-- A Lua-hosted item of the main window: it joins the update list while enabled and reports the time
-- the window has been open every five seconds.
local Clock = {}

function Clock:Awake(item)
    self.ms = 0
    self.reported = 0
end

function Clock:Update(deltaMs)
    self.ms = self.ms + deltaMs
    local seconds = self.ms // 5000 * 5
    if seconds > self.reported then
        self.reported = seconds
        print("SampleClock open " .. tostring(math.tointeger(seconds)) .. " s")
    end
end

function main()
    return Clock
end
