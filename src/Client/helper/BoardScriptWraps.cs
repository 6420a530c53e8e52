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
[assembly: ScriptWrap(typeof(HX_Frog), Order = 20250, Base = typeof(Behaviour), Members = new[] { "GetPos", "GetV3", "InitMap", "initDataMap",
    "NewFog", "setPosVisited", "LerpFog", "getFrogPosAlpha", "FogSizeX", "FogSizeY", "MapTileSize", "map", "viewerPos", "updateTime",
    "nowPosX", "nowPosY", "viewRange" })]
[assembly: ScriptWrap(typeof(FOWMap), Order = 20260, Members = new[] { "New", "getIsVised", "GetTile", "Index", "InMap", "Lerp",
    "genNowFrog", "Blur", "computeVisite", "ComputeFog", "GetObstacle", "FreshFog", "InitMap", "Release", "this[]", "colorBuffer",
    "blurBuffer", "blurMat", "fix", "FogTexture" })]
[assembly: ScriptWrap(typeof(HX_6Frog), Order = 20360, Base = typeof(Behaviour), Members = new[] { "initDataMap", "NewFog", "setPosVisited",
    "LerpFog", "getFrogTextrue", "map", "wCell", "hCell", "length", "updateTime", "nowPosX", "nowPosY", "viewRange", "rot" })]
