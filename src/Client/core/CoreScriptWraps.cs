using QVFramework;
using Scripting;

// The engine-object helper library: every member but the image helper, which waits for the UI toolkit.
[assembly: ScriptWrap(typeof(QVEngineTools), Order = 60300, Module = "QVFramework", StaticLibrary = true, Members = new[] {
    "createGameObject", "addComponent", "tryAddComponent", "dontDestroyOnLoad", "instantiate", "deleteObject",
    "deleteChildObjects", "deleteObjImmediate", "toInitTransform", "setTransformParent", "clearTransformParent", "getTransform",
    "getObject", "getComponent", "findComponent", "findComponents", "findGameObject", "getRenderers", "getComponentsInChild",
    "getComponentInChild", "random", "randomFloat", "randomInt", "setLayer", "scaleAnimation", "hasData", "setDataStr",
    "setDataInt", "setDataFloat", "saveData", "getDataStr", "getDataInt", "getDataFloat", "getTotalAllocatedMemory",
    "getTotalReservedMemory", "getTotalUnusedReservedMemory", "setFogEnabled", "sampleNavMeshPosition", "isVector3Zero",
    "getAnimationClip", "addOnlyComponent", "navMeshToMeshCollider", "getSystemTimeString", "gc", "reimportShader",
    "beginCombineMesh", "addCombineMesh", "endCombineMesh", "unloadAsset", "setRenderQueue", "KBSIZE" })]
