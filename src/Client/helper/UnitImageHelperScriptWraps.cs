using Game;
using Scripting;

[assembly: ScriptWrap(typeof(FillExpHelper), Order = 80200, Module = "Game", Members = new[] { "SetFillExpValue", "SetFillDoubleExpValue" })]
[assembly: ScriptWrap(typeof(ShaderParameterSet), Order = 80320, Module = "Game", Members = new[] { "SetUICurtain" })]
