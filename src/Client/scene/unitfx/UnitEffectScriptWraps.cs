using Game;
using Scripting;

[assembly: ScriptWrap(typeof(StandardCharacterEffect), Order = 80040, Module = "Game", Members = new[] { "ChangeFresnel", "RestoreFresnel" })]
[assembly: ScriptWrap(typeof(FadeEffect), Order = 80050, Module = "Game", Members = new[] { "ChangeAlphaValue", "SetAlphaValue" })]
[assembly: ScriptWrap(typeof(ColorChange), Order = 80060, Module = "Game", Members = new[] { "ChangeColor", "RestoreColor", "SetColor" })]
[assembly: ScriptWrap(typeof(MadEffect), Order = 80070, Module = "Game", Members = new string[0])]
[assembly: ScriptWrap(typeof(InvisibilityEffect), Order = 80080, Module = "Game", Members = new[] { "setEffect", "OnStateEnd",
    "mAlphEndValue", "mTransientTime" })]
[assembly: ScriptWrap(typeof(StoneEffect), Order = 80090, Module = "Game", Members = new[] { "setEffect", "OnStateEnd", "mStateTime",
    "mTransientTime", "mDoSetEffect", "mDoRemoveEffect", "mTextureShiHua" })]
[assembly: ScriptWrap(typeof(OutLineEffect), Order = 80095, Module = "Game", Members = new[] { "setEffect", "OnStateEnd" })]
[assembly: ScriptWrap(typeof(MyStandardCtl), Order = 80120, Module = "Game", Members = new[] { "BeginFresnel", "EndFresnel", "testDoBegin",
    "testDoEnd", "mR", "mG", "mB", "mStartValue", "mEndValue", "mTransitionTime" })]
[assembly: ScriptWrap(typeof(MatTextureSet), Order = 80170, Module = "Game", Members = new[] { "ChangeMeshMatTexture" })]
[assembly: ScriptWrap(typeof(NpcClickChangeColor), Order = 80190, Module = "Game", Members = new[] { "OnPointerDown", "OnPointerUp" })]
[assembly: ScriptWrap(typeof(OutlineCmdBuffer), Order = 80210, Module = "Game", Members = new[] { "SetMatAndCommondBuffer",
    "ClearCommondBuffer" })]
[assembly: ScriptWrap(typeof(BattleUnitMatEffect), Order = 80290, Module = "Game", Members = new[] { "PlayEffect", "storeOriginalMaterail",
    "ReplaceMaterials", "RestoreOriginalRenderers", "mEffectType" })]
[assembly: ScriptWrap(typeof(BattleUnitMatEffect.EffectType), Order = 80330, Module = "Game.BattleUnitMatEffect")]
