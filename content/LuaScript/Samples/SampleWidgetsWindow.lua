-- The widget sample window: a thousand-item list in the virtualized vertical grid, paged cards in the horizontal
-- grid, a chat of rich-text labels (colour ids, emoji, a link), extended buttons reporting presses to one hook,
-- a looping frame animation and a state controller switching a panel between two looks.
local W = SampleWidgets
local Color = Orrin.Color
local RichLabelManager = GameFrameWork.RichLabelManager

local WINDOW = "UI/Sample/SampleWidgetsWindow.prefab"
local ITEM = "UI/Sample/SampleWidgetListItem.prefab"
local PAGE = "UI/Sample/SampleWidgetPage.prefab"
local STRIPES = { Color(0.2, 0.45, 0.75, 1), Color(0.85, 0.45, 0.15, 1) }
local DISABLED, DISABLED_TEXT = Color(0.55, 0.55, 0.57, 1), Color(0.32, 0.32, 0.34, 1)
local BUY_TEXT = Color(0.1, 0.1, 0.1, 1)
local PAGE_COLORS = { Color(0.7, 0.3, 0.5, 1), Color(0.3, 0.6, 0.4, 1), Color(0.35, 0.35, 0.75, 1) }

-- Player-written chat reaches the labels without link markup: only the system's own texts carry links.
local function stripLinks(text)
    return (text:gsub("%[#LINK", "[LINK"):gsub("%[#LEND%]", "[LEND]"))
end

local CHAT = {
    { text = "[#C1]系统[#CEND]：欢迎！点击[#C3][#LINK({\"key\":\"item\",\"params\":\"42\"})][宝剑][#LEND][#CEND]查看详情", trusted = true },
    { text = "[#C2]Mia[#CEND]: hello everyone, this line wraps at the spaces between its words [#1] [#2]" },
    { text = "[#C4]小红[#CEND]：中文可以在任意位置换行，这是一段很长的中文聊天内容[#1]" },
    { text = "[#C1]Bob[#CEND]: an unknown emoji [#99] stays text, [#LINK({\"key\":\"item\",\"params\":\"1\"})]fake[#LEND]" },
}

local Window = {}

function Window:Awake(win)
    self.win = win
    self.presses = 0
end

function Window:StartWindow(win)
    return "1"
end

function Window:SetUpList()
    local grid = W.Get(self.win:getChild("ListGrid"), "CustomGrid")
    grid:RegisterMethod("SetData", function(views, datas, tables)
        for i = 1, #views do
            local go = views[i].SceneObject
            W.Child(go, "ItemText", "UILabel").Text = datas[i].text
            W.Child(go, "ItemBg", "UISprite").Color = STRIPES[datas[i].index % 2 + 1]
        end
    end)
    grid:initGameObjGrid(W.Template(ITEM))
    -- A reopened window keeps its grids: they are filled from empty on every open, not appended to.
    grid:ClearData()
    local list = System.Collections.ArrayList()
    for i = 1, 1000 do
        list:Add({ index = i, text = "第 " .. i .. " 项  item " .. i })
    end
    grid:SetData(list, true)
    self.grid = grid
end

function Window:SetUpPages()
    local grid = W.Get(self.win:getChild("PageGrid"), "HorizonGrid")
    grid:RegisterMethod("SetData", function(views, datas, tables)
        for i = 1, #views do
            local go = views[i].SceneObject
            W.Child(go, "PageText", "UILabel").Text = "第 " .. datas[i].page .. " 页"
            W.Child(go, "PageFace", "UISprite").Color = PAGE_COLORS[datas[i].page % 3 + 1]
        end
    end)
    grid:initGameObjGrid(W.Template(PAGE))
    grid:ClearData()
    local pages = System.Collections.ArrayList()
    for i = 1, 6 do pages:Add({ page = i }) end
    grid:SetData(pages, true)
end

function Window:SetUpChat()
    local log = W.Child(self.win.SceneObject, "LinkLog", "UILabel")
    RichLabelManager.intance:RegisterLinkKeyHandler("item", function(key, params, go, info)
        print("SampleWidgets link " .. key .. " " .. params)
        log.Text = "链接 " .. key .. " " .. params
    end)
    local y = 0
    for i, line in ipairs(CHAT) do
        local label = W.Child(self.win.SceneObject, "Chat" .. i, "RichLabel")
        local text = line.trusted and line.text or stripLinks(line.text)
        label:SetTextWithParam(text, "chat")
        label.Transform.LocalPosition = Orrin.Vector3(0, -y, 0)
        y = y + label:GetHeight() + 10
    end
end

function Window:SetUpButtons()
    local log = W.Child(self.win.SceneObject, "PressLog", "UILabel")
    ExtendButton.onPublicPressEvent = function(go, pressed, kind)
        if not pressed then return end
        self.presses = self.presses + 1
        log.Text = "按下 " .. kind .. "，共 " .. self.presses .. " 次"
    end
    local buy = W.Get(self.win:getChild("BuyBtn"), "ExtendButton")
    local enabled = true
    local buyText = W.Child(self.win:getChild("BuyBtn"), "BuyText", "UILabel")
    UIEventListener.Get(self.win:getChild("LockBtn")).onClick = function(go)
        enabled = not enabled
        buy:SetButtonEnable(enabled)
        -- The framework marks a disabled button by the colour (level / 255, 0, 0), meant for a material that reads
        -- the red channel as a grey switch; the sample's atlas draws colours as they are, so it shows the grey itself.
        if not enabled then buy:SetColor(DISABLED) end
        buyText.Color = enabled and BUY_TEXT or DISABLED_TEXT
    end
    local controller = W.Get(self.win:getChild("Look"), "UIController")
    controller:PrepareAll()
    local look = controller:GetController("look")
    UIEventListener.Get(self.win:getChild("LookBtn")).onClick = function(go)
        look.selectedIndex = 1 - look.selectedIndex
    end
    UIEventListener.Get(self.win:getChild("CloseBtn")).onClick = function(go)
        WinsManager.instance:CloseWin(WINDOW, true, nil)
        require("LuaScript/Samples/SampleBack.lua").Done(WINDOW)
    end
end

function Window:AddEvent()
    self:SetUpList()
    self:SetUpPages()
    self:SetUpChat()
    self:SetUpButtons()
    print("SampleWidgets ready")
end

function Window:RemoveEvent()
    ExtendButton.onPublicPressEvent = nil
end

function main()
    return Window
end
