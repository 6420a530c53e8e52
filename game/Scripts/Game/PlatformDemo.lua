-- The start screen's platform part: the device id, and a login through the platform side. A bar under
-- the panel shows how the login ended: green for success, red for failure or cancel.

local E = Engine

local PlatformDemo = {}

PlatformDemo.colors = {
    EVENT_LOGIN_SUCCESS = { 0.20, 0.80, 0.30 },
    EVENT_LOGIN_FAIL = { 0.85, 0.20, 0.20 },
    EVENT_CANEL_LOGIN = { 0.85, 0.20, 0.20 },
}

local function showBar(color)
    local panel = require("Game/StartScreen").panel
    if panel == nil then return end
    local bar = E.GameObject.New("Login Bar")
    bar:AddComponent(typeof(E.MeshFilter)).SharedMesh = panel:GetComponent(typeof(E.MeshFilter)).SharedMesh
    local material = E.Material.New(E.Shader.Find("Unlit/Color"))
    material.Color = E.Color.New(color[1], color[2], color[3], 1)
    bar:AddComponent(typeof(require("Engine.MeshRenderer"))).SharedMaterial = material
    bar.Transform.Position = E.Vector3.New(0, -0.6, 0)
    bar.Transform.LocalScale = E.Vector3.New(1.6, 0.12, 1)
    PlatformDemo.bar = bar
end

function PlatformDemo.start()
    PlatformDemo.deviceId = GamePlatformHelper.getUUID()
    QVFramework.QVLog.Log("StartScreen: 设备 " .. tostring(PlatformDemo.deviceId))
    local bus = HX_EventSystem.Instance()
    for name, color in pairs(PlatformDemo.colors) do
        bus:addListener(name, function(uid)
            PlatformDemo.login = name
            QVFramework.QVLog.Log("StartScreen: 登录 " .. name .. (uid and (" " .. uid) or ""))
            showBar(color)
        end, 0)
    end
    SDKManager.getInstance():goLogin()
end

return PlatformDemo
