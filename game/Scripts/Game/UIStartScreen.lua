-- The start screen's UI, built with the UI toolkit: a title in Chinese and English, a button that
-- starts the game, a music toggle and a volume slider kept in the stored settings, a notice board
-- that scrolls inside a mask, on a canvas scaled from 1280 x 720.

local E, UI = Engine, Engine.UI
local QVLog = QVFramework.QVLog

local UIStartScreen = {}

UIStartScreen.startColor = E.Color.New(0.85, 0.25, 0.20, 1)
UIStartScreen.startedColor = E.Color.New(0.20, 0.75, 0.30, 1)

local function element(name, parent, x, y, w, h)
    local go = E.GameObject.New(name)
    go:AddComponent(typeof(E.RectTransform))
    local rt = go.Transform
    rt:SetParent(parent, false)
    rt.SizeDelta = E.Vector2.New(w, h)
    rt.AnchoredPosition = E.Vector2.New(x, y)
    return go, rt
end

local function label(parent, text, size, w, h, alignment)
    local go = element("Label", parent, 0, 0, w, h)
    local t = go:AddComponent(typeof(UI.Text))
    t.text = text
    t.FontSize = size
    t.Alignment = alignment or E.TextAnchor.MiddleCenter
    t.Color = E.Color.New(1, 1, 1, 1)
    t.RaycastTarget = false
    return t
end

-- A 24 x 24 frame sprite: a light 8-pixel border round a darker middle, to be nine-sliced.
local function frameSprite()
    local tex = E.Texture2D.New(24, 24)
    local edge, fill = E.Color.New(0.9, 0.8, 0.5, 1), E.Color.New(0.25, 0.2, 0.15, 1)
    for y = 0, 23 do
        for x = 0, 23 do
            local border = x < 8 or x >= 16 or y < 8 or y >= 16
            tex:SetPixel(x, y, border and edge or fill)
        end
    end
    tex:Apply()
    tex.FilterMode = E.FilterMode.Point
    return E.Sprite.Create(tex, E.Rect.New(0, 0, 24, 24), E.Vector2.New(0.5, 0.5), 100, E.Vector4.New(8, 8, 8, 8))
end

function UIStartScreen.build()
    local root = E.GameObject.New("Start UI")
    root:AddComponent(typeof(E.RectTransform))
    root:AddComponent(typeof(E.Canvas))
    local scaler = root:AddComponent(typeof(UI.CanvasScaler))
    scaler.UiScaleMode = UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.ReferenceResolution = E.Vector2.New(1280, 720)
    scaler.MatchWidthOrHeight = 0.5
    root:AddComponent(typeof(UI.GraphicRaycaster))
    local es = E.GameObject.New("EventSystem")
    es:AddComponent(typeof(E.EventSystems.EventSystem))
    es:AddComponent(typeof(E.EventSystems.StandaloneInputModule))
    local canvas = root.Transform

    local _, titleRect = element("Title", canvas, 0, 270, 900, 80)
    label(titleRect, "三国演义 Three Kingdoms", 48, 900, 80)

    -- Settings on a nine-sliced panel at the lower left.
    local panel, panelRect = element("Settings", canvas, -480, -285, 260, 130)
    local frame = panel:AddComponent(typeof(UI.Image))
    frame.Sprite = frameSprite()
    frame.ImageType = 1 -- sliced

    local toggleGo, toggleRect = element("Music", panelRect, 0, 30, 200, 40)
    local box = toggleGo:AddComponent(typeof(UI.Image))
    box.Color = E.Color.New(0.3, 0.3, 0.35, 1)
    local toggle = toggleGo:AddComponent(typeof(UI.Toggle))
    local _, checkRect = element("Check", toggleRect, -80, 0, 24, 24)
    local check = checkRect.GameObject:AddComponent(typeof(UI.Image))
    check.Color = E.Color.New(1, 0.85, 0.2, 1)
    toggle.Graphic = check
    label(toggleRect, "音乐 Music", 22, 200, 40)
    toggle.IsOn = E.Prefs.GetInt("music", 1) == 1
    toggle.OnValueChanged:AddListener(function(on)
        E.Prefs.SetInt("music", on and 1 or 0)
        E.Prefs.Save()
        QVLog.Log("UIStartScreen: 音乐 " .. tostring(on))
    end)

    local sliderGo, sliderRect = element("Volume", panelRect, 0, -30, 200, 24)
    local track = sliderGo:AddComponent(typeof(UI.Image))
    track.Color = E.Color.New(0.15, 0.15, 0.2, 1)
    local slider = sliderGo:AddComponent(typeof(UI.Slider))
    local fillGo, fillRect = element("Fill", sliderRect, 0, 0, 0, 0)
    fillGo:AddComponent(typeof(UI.Image)).Color = E.Color.New(0.4, 0.7, 1, 1)
    fillGo:GetComponent(typeof(UI.Image)).RaycastTarget = false
    fillRect.SizeDelta = E.Vector2.New(0, 0)
    slider.FillRect = fillRect
    slider.Value = E.Prefs.GetFloat("volume", 0.8)
    UIStartScreen.slider = slider
    UIStartScreen.savedVolume = slider.Value

    -- A notice board at the upper left that scrolls inside its mask.
    local view, viewRect = element("Notices", canvas, -470, 290, 300, 110)
    view:AddComponent(typeof(UI.Image)).Color = E.Color.New(0.1, 0.1, 0.12, 0.9)
    view:AddComponent(typeof(UI.RectMask2D))
    local scroll = view:AddComponent(typeof(UI.ScrollRect))
    scroll.Horizontal = false
    local contentGo, contentRect = element("Content", viewRect, 0, 0, 300, 0)
    contentRect.AnchorMin = E.Vector2.New(0, 1)
    contentRect.AnchorMax = E.Vector2.New(1, 1)
    contentRect.Pivot = E.Vector2.New(0.5, 1)
    contentRect.SizeDelta = E.Vector2.New(0, 0)
    local layout = contentGo:AddComponent(typeof(UI.VerticalLayoutGroup))
    layout.Spacing = 4
    layout.ChildForceExpandHeight = false
    layout.ChildControlHeight = false
    contentGo:AddComponent(typeof(UI.ContentSizeFitter)).VerticalFit = 2 -- preferred size
    for i = 1, 12 do
        local _, line = element("Notice" .. i, contentRect, 0, 0, 280, 30)
        label(line, "公告 Notice " .. i, 20, 280, 30, E.TextAnchor.MiddleLeft)
    end
    scroll.Content = contentRect

    -- The start button at the bottom, below the other demos.
    local buttonGo, buttonRect = element("Start", canvas, 0, -315, 280, 60)
    local buttonImage = buttonGo:AddComponent(typeof(UI.Image))
    buttonImage.Color = UIStartScreen.startColor
    local button = buttonGo:AddComponent(typeof(UI.Button))
    label(buttonRect, "开始游戏 Start", 28, 280, 60)
    button.OnClick:AddListener(function()
        buttonImage.Color = UIStartScreen.startedColor
        QVLog.Log("UIStartScreen: 开始游戏")
    end)

    -- The slider has no script listener type of its own: its value is saved when it changes.
    UpdateBeat:Add(function()
        local v = UIStartScreen.slider.Value
        if v ~= UIStartScreen.savedVolume then
            UIStartScreen.savedVolume = v
            E.Prefs.SetFloat("volume", v)
            E.Prefs.Save()
        end
    end)

    E.Application.TargetFrameRate = 60
    QVLog.Log("UIStartScreen: ready")
end

return UIStartScreen
