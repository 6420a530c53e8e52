-- Talks to the local game server that game/server.sh starts: connects, says hello, and shows the first
-- line the server sends (in the log, and the start panel turns green). Without a server it logs that
-- it could not connect and the start screen stays as it is.

local QVLog = QVFramework.QVLog

local NetDemo = { host = "127.0.0.1", port = tonumber(os and os.getenv("GAME_SERVER_PORT") or "") or 17601 }

local function show(line)
    QVLog.Log("NetDemo: 收到服务器: " .. line)
    local panel = require("Game/StartScreen").panel
    if panel ~= nil then
        local renderer = panel:GetComponent(typeof(require("Engine.MeshRenderer")))
        renderer.SharedMaterial.Color = Engine.Color.New(0.2, 0.8, 0.35, 1)
    end
end

function NetDemo.start()
    local net = HX_NetWork.New()
    net:register("NetDemo")
    local handlers = {}
    function handlers:onConnectOK()
        QVLog.Log("NetDemo: 已连接 " .. NetDemo.host .. ":" .. NetDemo.port)
        net:send(1, 100, "你好, 服务器")
    end
    function handlers:onConnectError()
        QVLog.Log("NetDemo: 无法连接 " .. NetDemo.host .. ":" .. NetDemo.port .. " (" .. tostring(net.mErrorMsg) .. ")")
    end
    function handlers:onDisConnect()
        QVLog.Log("NetDemo: 连接已断开")
    end
    net:attachScript(handlers, true)
    net:connectServer(NetDemo.host, NetDemo.port)
    NetDemo.net = net
end

-- Every game frame from the server: its index, id and body.
function OnNetworkReceived(index, id, body)
    NetDemo.lines = (NetDemo.lines or 0) + 1
    show(body)
end

return NetDemo
