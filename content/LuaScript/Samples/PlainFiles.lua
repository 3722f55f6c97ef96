-- The sample's plain files (the version list's plain-file records, not bundled): the custom data copy
-- (CustomDataControler) puts the packaged ones that the data folder lacks there, one at a time through the write worker; then the item table is
-- read from the data folder and, with the banner picture, named on the main window's bottom line. A hot update
-- brings a newer table the same way as it brings bundles.
local AssetManager = GameFrameWork.AssetManager

local PlainFiles = {
    TABLE = "CustomDatas/Sample/ItemTable.txt",
    BANNER = "CustomDatas/Sample/Banner.png",
}

-- The table's rows after its header: { id, name, price } of tab-separated text.
function PlainFiles.ReadTable()
    if not AssetManager.HasAssetsInNotAB(PlainFiles.TABLE) then return nil end
    local f = io.open(PlainFiles.TABLE, "r")
    if f == nil then return nil end
    local rows, header = {}, true
    for line in f:lines() do
        if header then
            header = false
        elseif line ~= "" then
            local id, name, price = line:match("^(%d+)\t([^\t]+)\t(%d+)")
            if id ~= nil then rows[#rows + 1] = { id = tonumber(id), name = name, price = tonumber(price) } end
        end
    end
    f:close()
    return rows
end

-- The banner's size in bytes, or nil when it is not in the data folder.
function PlainFiles.BannerBytes()
    if not AssetManager.HasAssetsInNotAB(PlainFiles.BANNER) then return nil end
    local f = io.open(PlainFiles.BANNER, "rb")
    if f == nil then return nil end
    local size = f:seek("end")
    f:close()
    return size
end

-- The text the bottom line shows once the copy ended.
function PlainFiles.Describe()
    local rows = PlainFiles.ReadTable()
    local banner = PlainFiles.BannerBytes()
    if rows == nil then return "数据表：缺失" end
    local first = rows[1]
    local text = string.format("数据表：%d 行（%s %d）", #rows, first and first.name or "-", first and first.price or 0)
    if banner ~= nil then text = text .. string.format("，图片 %d 字节", math.tointeger(banner)) end
    return text
end

-- Copies what is missing; Poll (every frame) reports the progress and calls done(text) once the copy ended.
function PlainFiles.Start(done)
    PlainFiles.copy = SamplePlainFilesCopy.Start()
    PlainFiles.done = done
    PlainFiles.reported = 0
end

function PlainFiles.Poll()
    local copy = PlainFiles.copy
    if copy == nil then return end
    if copy.copied > PlainFiles.reported then
        PlainFiles.reported = copy.copied
        print(string.format("PlainFiles copied %d/%d", copy.copied, copy.total))
    end
    if not copy.done then return end
    PlainFiles.copy = nil
    copy:Finish()
    local text = PlainFiles.Describe()
    print("PlainFiles ready: " .. text)
    PlainFiles.done(text)
end

return PlainFiles
