using Scripting;

// What the scripts see of the scene image effects; their engine callbacks come as functions from the
// registry's extra wrappers.

[assembly: ScriptWrap(typeof(SceenDistortion), Order = 20300, Base = typeof(PostEffectBase), Members = new[] { "radius", "center", "angle" })]
[assembly: ScriptWrap(typeof(ScreenWaterWave), Order = 20310, Base = typeof(PostEffectBase), Members = new[] { "distanceFactor",
    "timeFactor", "totalFactor", "waveWidth", "waveSpeed" })]
