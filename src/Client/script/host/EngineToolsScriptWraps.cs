using QVFramework;
using Scripting;

// The engine-object helper library.
[assembly: ScriptWrap(typeof(QVEngineTools), Order = 60300, Module = "QVFramework", StaticLibrary = true, Members = new[] {
    "createGameObject", "addComponent", "tryAddComponent", "tryAddImage", "dontDestroyOnLoad", "instantiate", "deleteObject",
    "deleteChildObjects", "deleteObjImmediate", "toInitTransform", "setTransformParent", "clearTransformParent", "getTransform",
    "getObject", "getComponent", "findComponent", "findComponents", "findGameObject", "getRenderers", "getComponentsInChild",
    "getComponentInChild", "random", "randomFloat", "randomInt", "setLayer", "scaleAnimation", "hasData", "setDataStr",
    "setDataInt", "setDataFloat", "saveData", "getDataStr", "getDataInt", "getDataFloat", "getTotalAllocatedMemory",
    "getTotalReservedMemory", "getTotalUnusedReservedMemory", "setFogEnabled", "sampleNavMeshPosition", "isVector3Zero",
    "getAnimationClip", "addOnlyComponent", "navMeshToMeshCollider", "getSystemTimeString", "gc", "reimportShader",
    "beginCombineMesh", "addCombineMesh", "endCombineMesh", "unloadAsset", "setRenderQueue", "KBSIZE" })]
