-- Entry of the demo game: the native side runs this file, then calls Main, then posts ("QVApp", "start").

local QVLog = QVFramework.QVLog

-- A callable event table: handlers added with Add run in order each time the table is called.
local function event()
    local handlers = {}
    local e = {}
    function e:Add(f) handlers[#handlers + 1] = f end
    function e:Remove(f)
        for i = #handlers, 1, -1 do
            if handlers[i] == f then table.remove(handlers, i) end
        end
    end
    return setmetatable(e, { __call = function(_, ...) for i = 1, #handlers do handlers[i](...) end end })
end

-- The beat tables the native beat driver fires every frame.
UpdateBeat = event()
LateUpdateBeat = event()
FixedUpdateBeat = event()

-- The demo's counters join the bound module "Game" rather than replacing it.
Game = Game or {}
Game.messages, Game.frames = {}, 0

UpdateBeat:Add(function(dt, unscaledDt) Game.frames = Game.frames + 1 end)

function Main()
    QVLog.Log("Main: 脚本启动")
    require("Game/StartScreen").build()
    require("Game/UIStartScreen").build()
    require("Game/PlatformDemo").start()
    require("Game/NetDemo").start()
    require("Game/ViewDemo")
    require("Game/GroundDemo").start()
end

-- Native messages; the lifecycle ones come as ("QVApp", event).
function OnCSharpMessage(sender, name, ...)
    Game.messages[#Game.messages + 1] = tostring(sender) .. ":" .. tostring(name)
    QVLog.Log("OnCSharpMessage: " .. tostring(sender) .. " " .. tostring(name))
end

function OnLowMemory()
    QVLog.Log("OnLowMemory")
end

function OnLevelWasLoaded(index)
    QVLog.Log("OnLevelWasLoaded: " .. tostring(index))
end

function OnApplicationQuit()
    QVLog.Log("OnApplicationQuit")
end
