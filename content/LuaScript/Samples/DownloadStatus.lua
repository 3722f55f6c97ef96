-- The main window's status line: the content version the scripts come from, then the on-demand download and
-- the download group that the sample runs, with their progress and completion.
local DownloadStatus = {}

function DownloadStatus.Show(win)
    local label = SampleWindows.LabelOf(win:getChild("DownloadStatus"))
    local version = require("LuaScript/Samples/ContentVersion.lua")
    DownloadStatus.lines = { version.text }
    local function refresh() label.Text = table.concat(DownloadStatus.lines, "\n") end
    DownloadStatus.refresh = refresh
    refresh()
    print("DownloadStatus " .. version.text)
end

return DownloadStatus
