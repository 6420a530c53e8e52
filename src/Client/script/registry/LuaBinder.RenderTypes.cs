using Engine;
using Engine.Profiling;
using Engine.Rendering.PostProcessing;
using Scripting;

// What the scripts see of the engine's renderers beside the mesh renderer, of animator state, of the
// particle system's main settings, of the profiler and of post-processing.

// Engine
[assembly: ScriptWrap(typeof(AnimatorStateInfo), Order = 40086, Module = "Engine")]
[assembly: ScriptWrap(typeof(SkinnedMeshRenderer), Order = 40106, Module = "Engine")]
[assembly: ScriptWrap(typeof(LineRenderer), Order = 40107, Module = "Engine")]
[assembly: ScriptWrap(typeof(SpriteRenderer), Order = 40108, Module = "Engine")]
[assembly: ScriptWrap(typeof(TextMesh), Order = 40109, Module = "Engine")]

// Engine.Profiling
[assembly: ScriptWrap(typeof(Profiler), Order = 45210, Module = "Engine.Profiling", StaticLibrary = true, Members = new[] {
    "BeginSample", "EndSample", "Enabled", "GetTotalAllocatedMemoryLong", "GetTotalReservedMemoryLong",
    "GetTotalUnusedReservedMemoryLong", "GetManagedHeapSizeLong", "GetManagedUsedSizeLong" })]

// Engine.Rendering.PostProcessing
[assembly: ScriptWrap(typeof(PostProcessLayer), Order = 45420, Module = "Engine.Rendering.PostProcessing", Members = new[] {
    "VolumeLayer", "VolumeTrigger" })]
[assembly: ScriptWrap(typeof(PostProcessVolume), Order = 45430, Module = "Engine.Rendering.PostProcessing", Members = new[] {
    "IsGlobal", "Weight", "Priority", "BlendDistance", "ColorFilter", "PostExposure", "VignetteIntensity", "VignetteColor" })]

// Engine.ParticleSystem
[assembly: ScriptWrap(typeof(ParticleSystem.MainModule), Order = 47210, Module = "Engine.ParticleSystem")]
