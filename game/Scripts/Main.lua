-- Entry of the demo game: the native side runs this file, then calls Main, then posts ("QVApp", "start").

local QVLog = QVFramework.QVLog

-- Beat tables the native beat driver fires every frame.
UpdateBeat = UpdateBeat or {}
LateUpdateBeat = LateUpdateBeat or {}
FixedUpdateBeat = FixedUpdateBeat or {}

Game = Game or {}
Game.messages = {}
Game.frames = 0

local function log(text)
    QVLog.Log(text)
end

function Main()
    log("Main: 脚本启动")
    require("Game/StartScreen").build()
end

-- Native messages: the lifecycle ones come as ("QVApp", event).
function OnCSharpMessage(sender, event, ...)
    Game.messages[#Game.messages + 1] = tostring(sender) .. ":" .. tostring(event)
    log("OnCSharpMessage: " .. tostring(sender) .. " " .. tostring(event))
end

function OnLowMemory()
    log("OnLowMemory")
end

function OnLevelWasLoaded(index)
    log("OnLevelWasLoaded: " .. tostring(index))
end

function OnApplicationQuit()
    log("OnApplicationQuit")
end
