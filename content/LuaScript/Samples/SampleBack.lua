-- The way back to the main window: every sample scene and full-screen sample window shows the same back button at
-- the top left while it is open, and Escape does the same. What was opened last is left first; a scene is unloaded
-- through the scene registry and its scene file's bundle released, a window closed through the window manager.
local AssetManager = GameFrameWork.AssetManager

local SampleBack = { open = {} }

local function refresh()
    if #SampleBack.open == 0 then
        SampleBackButton.Hide()
        return
    end
    if SampleBackButton.Shown then return end
    local button = SampleBackButton.Show()
    if button == nil then return end
    UIEventListener.Get(button).onClick = function(go) SampleBack.Back() end
end

local function indexOf(name)
    for i = #SampleBack.open, 1, -1 do
        if SampleBack.open[i].name == name then return i end
    end
    return nil
end

-- Something was opened: leave (a function) closes it again.
function SampleBack.Enter(name, leave)
    if indexOf(name) == nil then
        SampleBack.open[#SampleBack.open + 1] = { name = name, leave = leave }
    end
    refresh()
end

-- Something closed by its own road (a window's close button): it is no longer to be left.
function SampleBack.Done(name)
    local i = indexOf(name)
    if i ~= nil then table.remove(SampleBack.open, i) end
    refresh()
end

-- The back button or Escape: leaves what was opened last.
function SampleBack.Back()
    local top = table.remove(SampleBack.open)
    if top == nil then return false end
    print("SampleBack leave " .. top.name)
    top.leave()
    refresh()
    return true
end

-- A scene opened beside the main window: leaving unloads it and releases its scene file.
function SampleBack.EnterScene(scene, unload)
    SampleBack.Enter(scene, function()
        if unload ~= nil then unload() else LevelManager.instance:UnLoadAddLevel(scene) end
        AssetManager.DestroyAsset(LevelManager.instance:GetScenePath(scene))
    end)
end

-- A full-screen window: leaving closes it.
function SampleBack.EnterWindow(path)
    SampleBack.Enter(path, function() WinsManager.instance:CloseWin(path, true, nil) end)
end

-- Every frame from the main window: Escape goes back.
function SampleBack.Update()
    if #SampleBack.open > 0 and SampleBackButton.EscapeReleased() then SampleBack.Back() end
end

-- The main window closes (a restart): nothing is left open.
function SampleBack.Reset()
    SampleBack.open = {}
    SampleBackButton.Hide()
end

return SampleBack
