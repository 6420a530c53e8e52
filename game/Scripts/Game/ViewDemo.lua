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

ViewDemo.kinds.Lobby = {
    OnButton_Open = function(self)
        QVLog.Log("ViewDemo: 打开窗口")
        request("window")
    end,
    -- The lobby's loop list hands each cell an entry as it scrolls in; the cell shows its index.
    OnScrollCellIndexChange_List = function(self, transIndex, dataIndex)
        if dataIndex == 1 then QVLog.Log("ViewDemo: 列表 1") end
        request("cell", transIndex, dataIndex)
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
