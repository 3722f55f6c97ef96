-- The sample's base data of the rich-text widgets: chat colours by colour id and emoji by their markup.
local Data = {}

Data.ChatColor = {
    { colorType = "#C1", color = "#FF3030" },
    { colorType = "#C2", color = "#30D040" },
    { colorType = "#C3", color = "#3080FF" },
    { colorType = "#C4", color = "#FFD020" },
}

Data.ChatEmojiSetting = {
    { changeUnicodeDec = "[#1]", baseKey = "smile", spriteName = "emoji_smile", emojiSize = "[30,30]" },
    { changeUnicodeDec = "[#2]", baseKey = "heart", spriteName = "emoji_heart", emojiSize = "[30,30]" },
}

-- The first row whose fields equal those of the query (a Lua table or a hash table), or nil.
function Data.find(tableName, query)
    local rows = Data[tableName]
    if type(rows) ~= "table" then return nil end
    for _, row in ipairs(rows) do
        local all = true
        if type(query) == "table" then
            for k, v in pairs(query) do
                if row[k] ~= v then all = false break end
            end
        else
            all = false
        end
        if all then return row end
    end
    return nil
end

return Data
