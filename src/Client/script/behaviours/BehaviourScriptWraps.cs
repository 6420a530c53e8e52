using Scripting;

// The game layer's script-driven behaviours and the object ids they resolve.
[assembly: ScriptWrap(typeof(HX_Behaviour), Order = 20030, Members = new[] { "HxRegisterObjectLua", "setLuaTable", "getLuaTable",
    "getLuatableByGameObject", "SetScrollViewDel", "onBeginDragScrolle", "SnapToElement", "AddItemToEnd", "RegistHerfClick", "RefreshContent" })]
[assembly: ScriptWrap(typeof(HX_PhysicsBehaviour), Order = 20040, Members = new[] { "HxRegisterObjectLua", "setLuaTable", "getLuaTable" })]
