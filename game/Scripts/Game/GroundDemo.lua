-- The 3D ground's script side: clicks on the floor heard through Game.InputHelper, and the NPC's
-- trigger, whose table this is, opening a dialogue under the ground's window while the player stands
-- by the NPC (the trigger calls OnEnterWarp on every poll; the dialogue closes once the calls stop).

local E, UI, G = Engine, Engine.UI, Game
local QVLog = QVFramework.QVLog

local GroundDemo = {}

local GROUND_LAYER = 8
local QUIET_FRAMES = 60

local function inside(rect, p)
    return p.X >= rect.X and p.X <= rect.X + rect.Width and p.Y >= rect.Y and p.Y <= rect.Y + rect.Height
end

function GroundDemo:OnEnterWarp(npcId)
    self.lastCall = Game.frames
    if self.dialogue ~= nil then return end
    local canvas = E.GameObject.Find("Start UI")
    if canvas == nil then return end
    local go = E.GameObject.New("Ground Dialogue")
    go:AddComponent(typeof(E.RectTransform))
    local rt = go.Transform
    rt:SetParent(canvas.Transform, false)
    rt.SizeDelta = E.Vector2.New(330, 40)
    rt.AnchoredPosition = E.Vector2.New(-460, -95)
    local back = go:AddComponent(typeof(UI.Image))
    back.Color = E.Color.New(0.1, 0.1, 0.1, 0.85)
    local textGo = E.GameObject.New("Text")
    textGo:AddComponent(typeof(E.RectTransform))
    textGo.Transform:SetParent(rt, false)
    textGo.Transform.SizeDelta = E.Vector2.New(320, 36)
    local text = textGo:AddComponent(typeof(UI.Text))
    text.text = "商人: 欢迎, 旅行者! Welcome!"
    text.FontSize = 20
    text.Alignment = E.TextAnchor.MiddleCenter
    text.Color = E.Color.New(1, 0.9, 0.6, 1)
    text.RaycastTarget = false
    self.dialogue = go
    QVLog.Log("GroundDemo: NPC " .. tostring(npcId) .. " 对话")
end

function GroundDemo.start()
    -- The projected shadows' quality table; the device-quality setting picks row 1 or 3.
    QVShadow.AddQuality(1, true, 2, 2, 1024, 2, 4) -- casters within 8 of the player, inside the 10 the texture spans
    QVShadow.AddQuality(3, true, 2, 1, 512, 2, 1)
    GamePlatformHelper.setQVShadowQulity(1)
    UpdateBeat:Add(function()
        if GroundDemo.camera == nil then
            local npc = E.GameObject.Find("Ground NPC")
            local cameraObject = E.GameObject.Find("Ground Demo Camera")
            if npc == nil or cameraObject == nil then return end
            npc:GetComponent(typeof(G.NpcTrigger)):RegistOnEnterWarp(GroundDemo)
            GroundDemo.camera = cameraObject:GetComponent(typeof(E.Camera))
        end
        if G.InputHelper.CheckMouseDown(0) then
            local p = G.InputHelper.GetMousePosition()
            local hit = inside(GroundDemo.camera.PixelRect, p) and G.InputHelper.GetMouseHitObject(GroundDemo.camera, GROUND_LAYER)
            if hit then
                QVLog.Log("GroundDemo: 点击 " .. hit.Name .. " " .. math.floor(p.X) .. "," .. math.floor(p.Y))
            end
        end
        if GroundDemo.dialogue ~= nil and Game.frames - GroundDemo.lastCall > QUIET_FRAMES then
            E.Object.Destroy(GroundDemo.dialogue)
            GroundDemo.dialogue = nil
            QVLog.Log("GroundDemo: 对话结束")
        end
    end)
end

return GroundDemo
