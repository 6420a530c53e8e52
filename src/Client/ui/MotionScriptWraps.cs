using Engine.UI;
using Game;
using Scripting;

// What the scripts see of the UI motion classes: the scroll view at the root, the carousel helper and
// the script-driven scroll rect in the game's module, and the loop list's movement types in its
// sub-module of the toolkit.

[assembly: ScriptWrap(typeof(UIScrollView), Order = 20320, Members = new[] { "OnPointerEnter", "OnPointerExit", "ScrollUp", "ScrollDown", "UpdateViewport",
    "UpdateContent", "SetY", "SetPosition", "Reset", "Pivot", "AnchorMin", "AnchorMax", "content", "viewport", "scrollStep", "slider", "slideArea",
    "slideHandle", "upBtn", "downBtn", "isScrollWheel", "isAutoHideScrollBar", "isAutoExpandScrollBar", "slideHandleMinHeight", "onValueChanged" })]
[assembly: ScriptWrap(typeof(LoopScrollRect.MovementType), Order = 46400, Module = "Engine.UI.LoopScrollRect")]
[assembly: ScriptWrap(typeof(EnhanceScrollHelper), Order = 80160, Module = "Game", Members = new[] { "RegistLuaTable", "SetSelectItemByIndex", "ShowAll",
    "SetItemRotationTime", "SetItemQuality", "SetItemXuLiTime", "SetItemRotateValue", "SetCanDrag", "ResetItemCurveTime", "ResetItemPosition", "GetIsLerp" })]
[assembly: ScriptWrap(typeof(ScrollViewExt), Order = 80310, Module = "Game", Base = typeof(ScrollRect), Members = new[] { "RegistOnEnterWarp", "OnBeginDrag", "OnDrag", "OnEndDrag" })]
