-- The start screen: an orthographic camera over a dark blue background and an orange panel in the
-- middle, built through the bound engine classes; the panel's mesh comes from a resource package.

local E = Engine
local QVPath = QVFramework.QVPath
local MeshRenderer = require("Engine.MeshRenderer") -- registered on first use

local StartScreen = {}

StartScreen.background = { 0.08, 0.10, 0.22 }
StartScreen.panelColor = { 0.95, 0.60, 0.15 }

function StartScreen.build()
    local cameraObject = E.GameObject.New("Main Camera")
    local camera = cameraObject:AddComponent(typeof(E.Camera))
    camera.ClearFlags = E.CameraClearFlags.SolidColor
    local bg = StartScreen.background
    camera.BackgroundColor = E.Color.New(bg[1], bg[2], bg[3], 1)
    camera.Orthographic = true
    camera.OrthographicSize = 1
    cameraObject.Transform.Position = E.Vector3.New(0, 0, -5)

    local package = E.AssetPackage.LoadFromFile(QVPath.streamingAssetsPath .. "/Assets/ui/startscreen.ab")
    if package == nil then
        QVFramework.QVLog.LogError("StartScreen: 无法打开 ui/startscreen.ab")
        return
    end
    local panel = E.GameObject.New("Start Panel")
    panel:AddComponent(typeof(E.MeshFilter)).SharedMesh = package:LoadAsset("Quad")
    local material = E.Material.New(E.Shader.Find("Unlit/Color"))
    local c = StartScreen.panelColor
    material.Color = E.Color.New(c[1], c[2], c[3], 1)
    panel:AddComponent(typeof(MeshRenderer)).SharedMaterial = material
    panel.Transform.LocalScale = E.Vector3.New(1.6, 0.8, 1)
    StartScreen.panel = panel
    QVFramework.QVLog.Log("StartScreen: 开始界面已创建")
end

return StartScreen
