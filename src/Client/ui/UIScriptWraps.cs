using Engine;
using Engine.EventSystems;
using Engine.UI;
using Scripting;

// What the scripts see of the UI toolkit: canvases and rect transforms in the engine's module, the
// event system's classes in its sub-module, the toolkit's classes in its own, and the hollow-out
// mask in the game's module.

// Engine
[assembly: ScriptWrap(typeof(Canvas), Order = 40620, Module = "Engine")]
[assembly: ScriptWrap(typeof(RenderMode), Order = 40630, Module = "Engine")]
[assembly: ScriptWrap(typeof(AdditionalCanvasShaderChannels), Order = 40640, Module = "Engine")]
[assembly: ScriptWrap(typeof(CanvasGroup), Order = 40650, Module = "Engine")]
[assembly: ScriptWrap(typeof(RectTransform), Order = 40660, Module = "Engine")]
[assembly: ScriptWrap(typeof(RectTransformUtility), Order = 40662, Module = "Engine")]
// the debugging aids' immediate-mode UI: control state, clipboard, position conversions
[assembly: ScriptWrap(typeof(ImmediateUIUtility), Order = 40664, Module = "Engine", Members = new[] { "HotControl", "KeyboardControl",
    "SystemCopyBuffer", "ImmediateToScreenPoint", "ScreenToImmediatePoint" })]
[assembly: ScriptWrap(typeof(TextAnchor), Order = 40670, Module = "Engine")]

// Engine.EventSystems
[assembly: ScriptWrap(typeof(EventSystem), Order = 45010, Module = "Engine.EventSystems")]
[assembly: ScriptWrap(typeof(BaseInputModule), Order = 45020, Module = "Engine.EventSystems")]
[assembly: ScriptWrap(typeof(StandaloneInputModule), Order = 45030, Module = "Engine.EventSystems")]
[assembly: ScriptWrap(typeof(BaseEventData), Order = 45040, Module = "Engine.EventSystems")]
[assembly: ScriptWrap(typeof(PointerEventData), Order = 45050, Module = "Engine.EventSystems")]
[assembly: ScriptWrap(typeof(BaseRaycaster), Order = 45060, Module = "Engine.EventSystems")]
[assembly: ScriptWrap(typeof(UIBehaviour), Order = 45070, Module = "Engine.EventSystems")]
[assembly: ScriptWrap(typeof(EventTrigger), Order = 45080, Module = "Engine.EventSystems")]
[assembly: ScriptWrap(typeof(EventTriggerType), Order = 45090, Module = "Engine.EventSystems")]
[assembly: ScriptWrap(typeof(ExecuteEvents), Order = 45095, Module = "Engine.EventSystems", StaticLibrary = true, Members = new string[0])]

// Engine.UI: the toolkit's 23 classes
[assembly: ScriptWrap(typeof(Button), Order = 46010, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(CanvasScaler), Order = 46020, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(GraphicRaycaster), Order = 46030, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(Image), Order = 46040, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(MaskableGraphic), Order = 46050, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(RawImage), Order = 46060, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(ScrollRect), Order = 46070, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(SpriteState), Order = 46080, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(Text), Order = 46090, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(ToggleGroup), Order = 46100, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(Toggle), Order = 46110, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(Slider), Order = 46120, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(InputField), Order = 46130, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(Mask), Order = 46140, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(RectMask2D), Order = 46150, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(HorizontalLayoutGroup), Order = 46160, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(VerticalLayoutGroup), Order = 46170, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(HorizontalOrVerticalLayoutGroup), Order = 46180, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(ContentSizeFitter), Order = 46190, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(LayoutRebuilder), Order = 46200, Module = "Engine.UI", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(Selectable), Order = 46210, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(Graphic), Order = 46220, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(Dropdown), Order = 46225, Module = "Engine.UI", Members = new[] { "Value", "SetValueWithoutNotify",
    "RefreshShownValue", "AddOptions", "ClearOptions", "OnValueChanged", "Show", "Hide", "IsExpanded" })]
[assembly: ScriptWrap(typeof(UIEvent), Order = 46230, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(UIEvent<bool>), Order = 46240, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(UIEvent<float>), Order = 46250, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(UIEvent<int>), Order = 46260, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(UIEvent<string>), Order = 46270, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(UIEvent<Vector2>), Order = 46280, Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(CanvasScaler.ScaleMode), Order = 46300, Module = "Engine.UI.CanvasScaler")]
[assembly: ScriptWrap(typeof(CanvasScaler.ScreenMatchMode), Order = 46310, Module = "Engine.UI.CanvasScaler")]

// Game
[assembly: ScriptWrap(typeof(Game.HollowOutMask), Order = 80230, Module = "Game", Members = new[] { "SetTarget" })]
