using Engine;
using Scripting;

// What the scripts see of the boards, roads, Bezier paths and fogs of war; the start steps of the
// square board and the Bezier node come as functions from the registry's extra wrappers.

[assembly: ScriptWrap(typeof(HX_Map), Order = 20200, Base = typeof(Behaviour), Members = new[] { "getCol", "getRow", "getMapWidth",
    "getMapHeight", "getCellDatas", "cellWidth", "cellData" })]
[assembly: ScriptWrap(typeof(HX_RoadPoint), Order = 20210, Base = typeof(Behaviour), Members = new[] { "eventType", "eventID" })]
[assembly: ScriptWrap(typeof(HX_BezierNode), Order = 20220, Base = typeof(Behaviour), Members = new[] { "getPositionByPercent",
    "getStartPoint", "getEndPoint", "getStrlS", "getCtrlE", "checkIsIn2" })]
[assembly: ScriptWrap(typeof(HX_6Map), Order = 20340, Base = typeof(Behaviour), Members = new[] { "initPostion", "getCellPosition",
    "checkIsInCell", "getTouchCell", "length", "wCell", "hCell" })]
[assembly: ScriptWrap(typeof(HX_6MapCell), Order = 20350, Base = typeof(Behaviour), Members = new[] { "getCol", "getRow", "setCol",
    "setRow", "typeID", "floorType" })]
