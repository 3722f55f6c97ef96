-- The global data: the tables that framework code reaches through GameGlobalData by dotted path.
local GlobalData = {}

local languages = {
    { language = "ChineseSimplified", dataName = "cn" },
    { language = "English", dataName = "en" },
}

local BaseDataManager = {}

-- The first row of a base-data table whose fields equal those of the query (a hash table or a table).
function BaseDataManager:getSingleBaseDataByAttr(tableName, query)
    -- The widget samples' tables (chat colours, emoji).
    if tableName == "ChatColor" or tableName == "ChatEmojiSetting" then
        return require("LuaScript/Samples/SampleWidgetData.lua").find(tableName, query)
    end
    if tableName ~= "LanguageChange" then return nil end
    local wanted = query.get_Item and query:get_Item("language") or query.language
    for _, row in ipairs(languages) do
        if row.language == wanted then return row end
    end
    return nil
end

GlobalData.BaseDataManager = BaseDataManager
GlobalData.WaitingPanelManager = require("LuaScript/Net/WaitingPanelManager.lua")

-- Short texts flown over the screen; the sample game only logs them.
local FlyWordManager = {}
function FlyWordManager:Show(text)
    print("FlyWord " .. tostring(text))
end
GlobalData.FlyWordManager = FlyWordManager
GlobalData.UserDeviceInfo = { isGpuSkin = false, memoryLevel = 2 }
-- The siege battle's death reports.
GlobalData.SiegeBattleControler = require("LuaScript/Scenes/Siege/SiegeBattleControler.lua")

function main()
    return GlobalData
end
