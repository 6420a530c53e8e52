using Engine;
using Engine.EventSystems;
using Engine.UI;
using Scripting;

// What the scripts see of the UI toolkit: canvases and rect transforms in the engine's module, the
// event system's classes in its sub-module, the toolkit's classes in its own, and the hollow-out
// mask in the game's module.

// Engine
[assembly: ScriptWrap(typeof(Canvas), Module = "Engine")]
[assembly: ScriptWrap(typeof(RenderMode), Module = "Engine")]
[assembly: ScriptWrap(typeof(AdditionalCanvasShaderChannels), Module = "Engine")]
[assembly: ScriptWrap(typeof(CanvasGroup), Module = "Engine")]
[assembly: ScriptWrap(typeof(RectTransform), Module = "Engine")]
[assembly: ScriptWrap(typeof(TextAnchor), Module = "Engine")]

// Engine.EventSystems
[assembly: ScriptWrap(typeof(EventSystem), Module = "Engine.EventSystems")]
[assembly: ScriptWrap(typeof(BaseInputModule), Module = "Engine.EventSystems")]
[assembly: ScriptWrap(typeof(StandaloneInputModule), Module = "Engine.EventSystems")]
[assembly: ScriptWrap(typeof(BaseEventData), Module = "Engine.EventSystems")]
[assembly: ScriptWrap(typeof(PointerEventData), Module = "Engine.EventSystems")]
[assembly: ScriptWrap(typeof(BaseRaycaster), Module = "Engine.EventSystems")]
[assembly: ScriptWrap(typeof(UIBehaviour), Module = "Engine.EventSystems")]
[assembly: ScriptWrap(typeof(EventTrigger), Module = "Engine.EventSystems")]
[assembly: ScriptWrap(typeof(EventTriggerType), Module = "Engine.EventSystems")]
[assembly: ScriptWrap(typeof(ExecuteEvents), Module = "Engine.EventSystems", StaticLibrary = true, Members = new string[0])]

// Engine.UI: the toolkit's 23 classes
[assembly: ScriptWrap(typeof(Button), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(CanvasScaler), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(GraphicRaycaster), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(Image), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(MaskableGraphic), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(RawImage), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(ScrollRect), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(SpriteState), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(Text), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(ToggleGroup), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(Toggle), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(Slider), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(InputField), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(Mask), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(RectMask2D), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(HorizontalLayoutGroup), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(VerticalLayoutGroup), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(HorizontalOrVerticalLayoutGroup), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(ContentSizeFitter), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(LayoutRebuilder), Module = "Engine.UI", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(Selectable), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(Graphic), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(UIEvent), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(UIEvent<bool>), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(UIEvent<float>), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(UIEvent<int>), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(UIEvent<string>), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(UIEvent<Vector2>), Module = "Engine.UI")]
[assembly: ScriptWrap(typeof(CanvasScaler.ScaleMode), Module = "Engine.UI.CanvasScaler")]
[assembly: ScriptWrap(typeof(CanvasScaler.ScreenMatchMode), Module = "Engine.UI.CanvasScaler")]

// Game
[assembly: ScriptWrap(typeof(Game.HollowOutMask), Module = "Game", Members = new[] { "SetTarget" })]
