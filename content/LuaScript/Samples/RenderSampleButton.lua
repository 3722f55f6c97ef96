-- The main window's "渲染示例" button: opens the rendering techniques scene (GPU-skinned crowd, baked-mesh unit,
-- bursting wall, ripple, TV interference) beside the windows, and closes it with the window.
local RENDER_SCENE = "Sample/RenderScene.orrin"

local RenderSampleButton = {}

function RenderSampleButton.Bind(win)
    UIEventListener.Get(win:getChild("RenderBtn")).onClick = function(go)
        print("SampleMainWindow render sample")
        LevelManager.instance:LoadAddLevel(RENDER_SCENE)
    end
end

function RenderSampleButton.Unbind()
    LevelManager.instance:UnLoadAddLevel(RENDER_SCENE)
end

return RenderSampleButton
