using Game;
using Scripting;

[assembly: ScriptWrap(typeof(OutLineHelper), Order = 80030, Module = "Game", Members = new[] { "SetClickNpcDown", "SetClickNpcUp" })]
