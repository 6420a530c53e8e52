using Engine;
using Scripting;

// The engine's effect components the pooled objects drive, beside the renderers in the engine's module.
[assembly: ScriptWrap(typeof(TrailRenderer), Order = 40081, Module = "Engine", Members = new[] { "Clear", "Emitting", "Width",
    "TrailTime", "PositionCount" })]
[assembly: ScriptWrap(typeof(ParticleSystem), Order = 40082, Module = "Engine", Members = new[] { "Play", "Stop",
    "Clear", "Time", "IsPlaying", "MaxParticles", "PlayOnAwake", "ParticleCount", "Main" })]
[assembly: ScriptWrap(typeof(Animator), Order = 40083, Module = "Engine", Members = new[] { "Play",
    "RuntimeAnimatorController", "IsInitialized", "GetCurrentStateName", "GetNormalizedTime", "GetCurrentAnimatorStateInfo",
    "Speed", "StringToHash" })]
[assembly: ScriptWrap(typeof(RuntimeAnimatorController), Order = 40084, Module = "Engine", Members = new[] {
    "AnimationClips", "SetStateTag", "GetStateTag" })]
[assembly: ScriptWrap(typeof(ParticleSystemRenderer), Order = 40085, Module = "Engine", Members = new[] { "ParticleSize",
    "Speed" })]
