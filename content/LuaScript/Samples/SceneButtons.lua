-- The main window's scene buttons: each opens its scene beside the windows (drawn over them by its own camera);
-- closing the window unloads them all.
local SCENES = {
    { button = "RenderBtn", scene = "Sample/RenderScene.orrin", log = "SampleMainWindow render sample" },   -- 渲染示例
    { button = "ShootBtn", scene = "Sample/ShootingScene.orrin", log = "SampleMainWindow shooting game" },  -- 射击游戏
    { button = "SiegeBtn", scene = "Sample/SiegeScene.orrin", log = "SampleMainWindow siege battle" },      -- 攻城战
}

local SceneButtons = {}

function SceneButtons.Bind(win)
    for _, entry in ipairs(SCENES) do
        UIEventListener.Get(win:getChild(entry.button)).onClick = function(go)
            print(entry.log)
            LevelManager.instance:LoadAddLevel(entry.scene)
            require("LuaScript/Samples/SampleBack.lua").EnterScene(entry.scene)
        end
    end
end

function SceneButtons.Unload()
    for _, entry in ipairs(SCENES) do LevelManager.instance:UnLoadAddLevel(entry.scene) end
end

return SceneButtons
