using Scripting;

// What the scripts see of the raw-image helper.

[assembly: ScriptWrap(typeof(SetRawImage), Order = 20140, Members = new[] { "SetShader", "raweImage", "mt" })]
