using Engine.UI;
using Game;
using Scripting;

// What the scripts see of the UI motion classes: the scroll view at the root, the carousel helper and
// the script-driven scroll rect in the game's module, and the loop list's movement types in its
// sub-module of the toolkit. Each line's place in the registration order is the number in its comment.

[assembly: ScriptWrap(typeof(UIScrollView), Members = new[] { "OnPointerEnter", "OnPointerExit", "ScrollUp", "ScrollDown", "UpdateViewport", // Order = 20320
    "UpdateContent", "SetY", "SetPosition", "Reset", "Pivot", "AnchorMin", "AnchorMax", "content", "viewport", "scrollStep", "slider", "slideArea",
    "slideHandle", "upBtn", "downBtn", "isScrollWheel", "isAutoHideScrollBar", "isAutoExpandScrollBar", "slideHandleMinHeight", "onValueChanged" })]
[assembly: ScriptWrap(typeof(LoopScrollRect.MovementType), Module = "Engine.UI.LoopScrollRect")] // Order = 46400
[assembly: ScriptWrap(typeof(EnhanceScrollHelper), Module = "Game", Members = new[] { "RegistLuaTable", "SetSelectItemByIndex", "ShowAll", // Order = 80160
    "SetItemRotationTime", "SetItemQuality", "SetItemXuLiTime", "SetItemRotateValue", "SetCanDrag", "ResetItemCurveTime", "ResetItemPosition", "GetIsLerp" })]
[assembly: ScriptWrap(typeof(ScrollViewExt), Module = "Game", Base = typeof(ScrollRect), Members = new[] { "RegistOnEnterWarp", "OnBeginDrag", "OnDrag", "OnEndDrag" })] // Order = 80310
