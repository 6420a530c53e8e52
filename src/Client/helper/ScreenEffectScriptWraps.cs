using Engine;
using Scripting;

// What the scripts see of the screen effects; the grey effect's creation step and the broken screen's
// disable step come as functions from the registry's extra wrappers.

[assembly: ScriptWrap(typeof(HX_Split), Order = 20230, Base = typeof(Behaviour), Members = new[] { "setTexture", "getChildSqure", "getColorOfXY",
    "toDoSplit", "radiateNum", "changeAngle" })]
[assembly: ScriptWrap(typeof(HX_BrokenScreen), Order = 20240, Base = typeof(Behaviour), Members = new[] { "BrokenScreenShader", "BumpMap", "satCount" })]
[assembly: ScriptWrap(typeof(HX_ErasePic), Order = 20330, Base = typeof(Behaviour), Members = new[] { "resetTexture", "tileErase", "pointErase",
    "SetPixelAlpha", "pointRange", "TileSize", "textureHeight", "textureLength", "nowPencent" })]
[assembly: ScriptWrap(typeof(HX_GrayCameraEffect), Order = 20370, Base = typeof(Behaviour), Members = new[] { "_Material" })]
