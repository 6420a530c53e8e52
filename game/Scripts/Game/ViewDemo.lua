-- The views and the window stack: the window manager (native) opens pooled view templates and binds
-- each view to a table of its kind here; the buttons reach the handlers named after them.

local QVLog = QVFramework.QVLog
local H = HX_StaticeHelper

ViewDemo = { kinds = {} }

local function request(...) QVFramework.QVObject.sSendMessage("ViewDemo", { ... }) end

ViewDemo.kinds.Login = {
    OnButton_Login = function(self)
        QVLog.Log("ViewDemo: 登录")
        request("lobby")
    end,
}

local CardCount = 5

-- A texture of one colour, for the pictures of the controls the lobby makes.
local function plain(r, g, b)
    local tex = Engine.Texture2D.New(4, 4)
    local c = Engine.Color.New(r, g, b, 1)
    for y = 0, 3 do for x = 0, 3 do tex:SetPixel(x, y, c) end end
    tex:Apply()
    return tex
end

local function place(id, x, y, w, h)
    H.SetAnchoredPosition(id, x, y)
    H.setObjectSize(id, w, h)
end

local function color(id, kind, r, g, b)
    H.GetComponent(id, kind).Color = Engine.Color.New(r, g, b, 1)
end

-- The amount of the three-metal coin (type 6, item 2): gold as its own text, silver and copper below 10000.
local function sendCoins(self)
    local gold, rest = math.floor(self.coins / 10000), self.coins % 10000
    self.bus:dispatchMessage("COIN_UPDATE", { "6", "2", tostring(rest), tostring(gold) })
    if self.onCoinsSent then self.onCoinsSent() end
end

-- The controls at the window's upper right, the link text at its top and a text-mesh line with a
-- link at the lower left, all reached by object ids:
-- a claim button (click sound 7) that adds a gold coin, a sound toggle, a name field, a difficulty
-- dropdown and the coin display (the last three templates of the lobby), and the rich text whose link names an item.
local function addHelperControls(self, rootId)
    local helper = H.getChild("Helper", rootId)
    local ids = { helper }
    local function keep(id) ids[#ids + 1] = id return id end

    local back = keep(H.createImage(plain(0.85, 0.87, 0.92), "RichBack"))
    H.SetParent(back, helper)
    H.resetObject(back)
    place(back, 0, 330, 420, 44)
    local rich = keep(H.genGameObject("Rich"))
    H.AddComponent(rich, Engine.RectTransform)
    H.SetParent(rich, helper)
    local text = H.AddComponent(rich, HX_Text)
    text.FontSize, text.Alignment = 26, Engine.TextAnchor.MiddleCenter
    text.Color = Engine.Color.New(0.1, 0.1, 0.15, 1)
    H.resetObject(rich)
    place(rich, 0, 330, 420, 44)
    H.setText(rich, "see <a i=item_12>the sword</a> now")
    text:Set_TextLikFuncCB(function(name) QVLog.Log("ViewDemo: 链接 " .. name) end)

    -- A text-mesh line with a link: a click on it asks which link lies under the pointer.
    local shop = keep(H.genGameObject("Shop"))
    H.AddComponent(shop, Engine.RectTransform)
    H.SetParent(shop, helper)
    H.resetObject(shop)
    place(shop, -245, -262, 190, 32)
    local kit = H.AddComponent(shop, TextMeshKit.UIText)
    kit.FontSize, kit.Alignment, kit.Color = 20, Engine.TextAnchor.MiddleLeft, Engine.Color.New(1, 1, 1, 1)
    kit.text = "看看 <link=shop>商店 shop</link>"
    H.AddButtonOnClick(shop, function()
        -- seen through the camera of the UI root's canvas
        H.checkIsClickLink(kit, kit.Canvas.RootCanvas.WorldCamera, function(link, at) QVLog.Log("ViewDemo: 文字链接 " .. link) end)
    end)

    local claim = keep(H.createButton(plain(0.25, 0.6, 0.35), "领取 Claim"))
    H.SetParent(claim, helper)
    H.resetObject(claim)
    place(claim, 310, 330, 100, 36)
    local caption = keep(H.getChildIDByIndex(claim, 0))
    H.setLocalPosition(caption, 0, 0, 0)
    H.setObjectSize(caption, 100, 36)
    local captionText = H.GetComponent(caption, Engine.UI.Text)
    captionText.FontSize, captionText.Alignment = 18, Engine.TextAnchor.MiddleCenter
    H.AddComponent(claim, HX_Audio).audioID = 7
    H.AddButtonOnClick(claim, function(id, audio)
        self.coins = self.coins + 10000
        QVLog.Log("ViewDemo: 领取 " .. audio .. " 金币 " .. self.coins)
        sendCoins(self)
    end)

    local sound = keep(H.getChild("Sound", helper))
    local background = keep(H.getChild("Background", sound))
    local mark, glow = keep(H.getChild("Background/Checkmark", sound)), keep(H.getChild("effectNode", sound))
    H.setObjectSize(background, 32, 32)
    H.setObjectSize(mark, 20, 20)
    color(background, Engine.UI.Image, 0.85, 0.87, 0.92)
    color(mark, Engine.UI.Image, 0.25, 0.6, 0.35)
    H.AddComponent(glow, Engine.UI.Image)
    color(glow, Engine.UI.Image, 0.95, 0.8, 0.2)
    H.GetComponent(glow, Engine.UI.Image).RaycastTarget = false
    H.setObjectSize(glow, 8, 8)
    H.setLocalPosition(glow, 0, -24, 0)
    H.SetToggleValue(sound, 1)
    H.AddToggleValueChanged(sound, function(id, audio, on) QVLog.Log("ViewDemo: 声音 " .. on) end)

    local field = H.createInputFild()
    local fieldId = keep(H.genGameObjectID(field))
    H.SetParent(fieldId, helper)
    H.resetObject(fieldId)
    place(fieldId, 510, 330, 200, 36)
    local fieldText = H.GetComponent(keep(H.getChild("Text", fieldId)), Engine.UI.Text)
    fieldText.FontSize, fieldText.Alignment = 18, Engine.TextAnchor.MiddleLeft
    H.SetInputFildContentType(field, "Name")
    H.setInputFildString(field, "玩家 Player")
    H.AddInputFieldValueChanged(field, function(obj, value) QVLog.Log("ViewDemo: 名字 " .. value) end)

    local drop = keep(H.getChild("Drop", helper))
    H.dropListAddOption(drop, { "普通 Normal", "困难 Hard", "噩梦 Nightmare" }, 0)
    H.dropListAddChangeListerner(drop, function(id, index) QVLog.Log("ViewDemo: 难度 " .. index) end)

    -- The coin display asks for its amount on the bus; the lobby answers with "COIN_UPDATE".
    self.coins = 712345
    self.coinListener = self.bus:addListener("COIN_SHOW", function(kind, item)
        if kind == "6" and item == "2" then sendCoins(self) end
    end, 0)
    local coin = keep(H.getChild("Coin", helper))
    -- Until its amount has gone out a click on the display only says so; then the lobby's own
    -- listener (click sound 3) takes that one's place. The display's template reports the click too.
    H.AddButtonOnClick(coin, function() QVLog.Log("ViewDemo: 金币栏 未就绪") end)
    self.onCoinsSent = function()
        self.onCoinsSent = nil
        H.AddButtonOnClick(coin, function(id, audio) QVLog.Log("ViewDemo: 金币栏 " .. tostring(id == coin) .. " " .. audio) end, 3)
    end
    self.detailListener = self.bus:addListener("COIN_SHOW_DETAIL", function(kind, item)
        QVLog.Log("ViewDemo: 金币详情 " .. kind .. " " .. item)
    end, 0)
    H.setCommonCoinShow(coin, 6, 2)
    self.helperIds = ids
    QVLog.Log("ViewDemo: 助手控件 " .. #ids)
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
        self.root = H.genGameObjectID(root)
        self.picked, self.card = H.getChild("Picked", self.root), H.getChild("Card", self.root)
        local cards = H.getChild("Cards", self.root)
        self.cards = H.AddComponent(cards, Game.EnhanceScrollHelper)
        self.cards:RegistLuaTable(H.getRefByObjectID(cards), self)
        H.releaseGameObject(cards)
        self.bus = HX_EventSystem.Instance()
        addHelperControls(self, self.root)
        self.watch = function() watchCards(self) end
        UpdateBeat:Add(self.watch)
    end,
    onDestroy = function(self)
        UpdateBeat:Remove(self.watch)
        self.bus:removeListener(self.coinListener)
        self.bus:removeListener(self.detailListener)
        for _, id in ipairs(self.helperIds) do H.releaseGameObject(id) end
        for _, id in ipairs({ self.picked, self.card, self.root }) do H.releaseGameObject(id) end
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
        H.setText(self.picked, "选中 Picked " .. entry)
        self.cards:SetSelectItemByIndex((entry - 1) % CardCount)
    end,
    -- A click on a card glides it to the centre; the label names it.
    OnEnhanceItemClick = function(self, index, isCenter)
        QVLog.Log("ViewDemo: 点击卡片 " .. (index + 1))
        H.setText(self.card, "卡片 Card " .. (index + 1))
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
