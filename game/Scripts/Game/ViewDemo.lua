-- The views and the window stack: the window manager (native) opens pooled view templates and binds
-- each view to a table of its kind here; the buttons reach the handlers named after them.

local QVLog = QVFramework.QVLog

ViewDemo = { kinds = {} }

local function request(...) QVFramework.QVObject.sSendMessage("ViewDemo", { ... }) end

ViewDemo.kinds.Login = {
    OnButton_Login = function(self)
        QVLog.Log("ViewDemo: 登录")
        request("lobby")
    end,
}

local CardCount = 5

local function label(root, name)
    return root.Transform:Find(name):GetComponent(typeof(Engine.UI.Text))
end

-- Tells once the carousel's row has come to rest on the card last clicked.
local function watchCards(self)
    if self.chosen and not self.cards:GetIsLerp() then
        QVLog.Log("ViewDemo: 卡片 " .. self.chosen .. " 居中")
        self.chosen = nil
    end
end

ViewDemo.kinds.Lobby = {
    -- The lobby's table also hears its card carousel, through the carousel's script helper.
    awake = function(self)
        local root = self.Behaviour.GameObject
        self.picked, self.card = label(root, "Picked"), label(root, "Card")
        local cards = root.Transform:Find("Cards").GameObject
        self.cards = cards:AddComponent(typeof(Game.EnhanceScrollHelper))
        self.cards:RegistLuaTable(cards, self)
        self.watch = function() watchCards(self) end
        UpdateBeat:Add(self.watch)
    end,
    onDestroy = function(self)
        UpdateBeat:Remove(self.watch)
    end,
    OnButton_Open = function(self)
        QVLog.Log("ViewDemo: 打开窗口")
        request("window")
    end,
    -- The lobby's loop list hands each cell an entry as it scrolls in; the cell shows its index.
    OnScrollCellIndexChange_List = function(self, transIndex, dataIndex)
        if dataIndex == 1 or dataIndex % 10 == 0 then QVLog.Log("ViewDemo: 列表 " .. dataIndex) end
        request("cell", transIndex, dataIndex)
    end,
    -- An entry's pick button: the entry goes into the label, and the card of the same rank is laid
    -- out afresh where the row stands.
    OnButton_Pick = function(self, transIndex, entry)
        QVLog.Log("ViewDemo: 选中 " .. entry)
        self.picked.text = "选中 Picked " .. entry
        self.cards:SetSelectItemByIndex((entry - 1) % CardCount)
    end,
    -- A click on a card glides it to the centre; the label names it.
    OnEnhanceItemClick = function(self, index, isCenter)
        QVLog.Log("ViewDemo: 点击卡片 " .. (index + 1))
        self.card.text = "卡片 Card " .. (index + 1)
        self.chosen = index + 1
    end,
    -- A card that passes the reveal point at the left end of the row.
    OnItemShow = function(self, index)
        QVLog.Log("ViewDemo: 翻开卡片 " .. (index + 1))
    end,
}

ViewDemo.kinds.Window = {
    OnButton_Close = function(self)
        QVLog.Log("ViewDemo: 关闭窗口 " .. self.id)
        request("close", self.id)
    end,
}

-- A fresh table per window, so stacked windows of one template tell themselves apart.
function ViewDemo.bind(kind, id, obj)
    local view = setmetatable({ id = id }, { __index = ViewDemo.kinds[kind] })
    QVFramework.QVBehaviour.link(obj, view, true)
end

return ViewDemo
