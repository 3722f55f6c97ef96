-- A Lua-hosted item of the main window: it joins the update list while enabled and reports the time
-- the window has been open every five seconds over its first half minute, then once a minute.
local Clock = {}

function Clock:Awake(item)
    self.ms = 0
    self.reported = 0
end

function Clock:Update(deltaMs)
    self.ms = self.ms + deltaMs
    local every = self.ms < 30000 and 5000 or 60000
    local seconds = self.ms // every * every // 1000
    if seconds > self.reported then
        self.reported = seconds
        print("SampleClock open " .. tostring(math.tointeger(seconds)) .. " s")
    end
end

function main()
    return Clock
end
