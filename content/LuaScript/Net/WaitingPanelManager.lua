-- The waiting panels of requests in flight: opened by every request of a command module,
-- closed by its answer, all closed by any connection or protocol event.
local WaitingPanelManager = { open = {}, opened = 0, closed = 0 }

function WaitingPanelManager:Open(isOpen, waitKey, text, isShowLoading, instruction)
    self.open[waitKey] = true
    self.opened = self.opened + 1
end

function WaitingPanelManager:Close(waitKey, isShowLoading, instruction)
    if self.open[waitKey] then
        self.open[waitKey] = nil
        self.closed = self.closed + 1
    end
end

function WaitingPanelManager:CloseAll()
    for key in pairs(self.open) do
        self.open[key] = nil
        self.closed = self.closed + 1
    end
end

function WaitingPanelManager:Count()
    local n = 0
    for _ in pairs(self.open) do n = n + 1 end
    return n
end

return WaitingPanelManager
