using Scripting;

// What the scripts see of the raw-image helper.

[assembly: ScriptWrap(typeof(SetRawImage), Order = 20140, Members = new[] { "SetShader", "raweImage", "mt" })]

// The price line chart.
[assembly: ScriptWrap(typeof(MarketLine.DrawLinePoint), Module = "MarketLine", Order = 90010, Base = typeof(Engine.UI.Graphic), Members = new[] { "SetLineRenderWHValue", "SetValues" })]
