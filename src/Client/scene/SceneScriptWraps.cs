using Game;
using QVFramework;
using Scripting;

[assembly: ScriptWrap(typeof(QVShadow), Order = 20010, Members = new[] { "AddQuality", "needUpdateShadow", "reimportShader",
    "addShadowedObject", "removeShadowedObject", "followTarget", "ResetQvShadow", "SetLayerMask", "SetReceiveLayerMask", "UpdateRenderer",
    "sQualityData", "currentQuality", "mFollowTarget", "CommonBuffUpdateRate", "current", "quality", "viewDistance", "needEraseBoder",
    "textureWidth", "multiSampling", "shadowTexture", "cameraEnable", "orthographicSize" })]
[assembly: ScriptWrap(typeof(QVShadowObject), Order = 20020, Members = new[] { "UpdateRenderer", "GetShadowRenderer", "ResetObject",
    "OnReset", "Refresh", "shaderPrefab", "shaderScale", "shaderOffset", "litShadowEnabled", "shadowType" })]
[assembly: ScriptWrap(typeof(QVShadowObject.ShadowType), Order = 90100, Module = "QVShadowObject")]
[assembly: ScriptWrap(typeof(QVDestroySelf), Order = 60090, Module = "QVFramework", Members = new[] { "action", "pause", "resume",
    "mDestroyCall", "mDestroyTimer" })]
[assembly: ScriptWrap(typeof(ObjectHelper), Order = 80010, Module = "Game", Members = new[] { "New", "Instantiate" })]
[assembly: ScriptWrap(typeof(InputHelper), Order = 80020, Module = "Game", Members = new[] { "New", "CheckRayHit", "GetRayHitPoint",
    "CheckMouseDown", "CheckMouseUp", "CheckMouseHit", "GetMouseHitObject", "GetMouseHitTransform", "GetMouseHitPoint",
    "GetMousePosition", "CheckTouchBegan", "CheckTouchMoved", "CheckTouchEnded", "CheckTouchCanceled", "CheckTouchHit",
    "GetTouchHitObject", "GetTouchHitTransform", "GetTouchHitPoint", "GetTouchPosition", "GetClickNavPos", "NavSamplePosition",
    "NavRaycastCheck", "getNavPosByXZ", "getNavMeshPathList" })]
[assembly: ScriptWrap(typeof(RoleCombineHelper), Order = 80100, Module = "Game", Members = new[] { "ChangeMatByIndex",
    "CombineObjectByClassOld", "CombineObject", "CreatMeshWithMesh", "CombineMat", "CombineObjectByClass" })]
[assembly: ScriptWrap(typeof(AvatarMeshHolder), Order = 80180, Module = "Game", Members = new[] { "New", "mats", "mesh", "boneNames" })]
[assembly: ScriptWrap(typeof(NpcTrigger), Order = 80130, Module = "Game", Members = new[] { "RegistOnEnterWarp", "mNpcID", "mCheckRadius" })]
[assembly: ScriptWrap(typeof(GuideTigger), Order = 80140, Module = "Game", Members = new[] { "RegistOnEnterWarp", "mObjID",
    "mTriggerType", "mNextGuideModuleID", "mCheckRadius" })]
[assembly: ScriptWrap(typeof(InOutTrigger), Order = 80150, Module = "Game", Members = new[] { "RegistOnEnterWarp", "mNpcID",
    "mTriggerType", "mCheckInRadius" })]
[assembly: ScriptWrap(typeof(DayNightOption), Order = 80220, Module = "Game", Members = new[] { "ChangeDayLightMap", "ChangeNightLightMap",
    "mModelPerfabs" })]
[assembly: ScriptWrap(typeof(LocalNavMeshBuilder), Order = 80250, Module = "Game", Members = new[] { "ResetNavMesh", "m_Tracked",
    "m_Size", "m_DoUpdate" })]
[assembly: ScriptWrap(typeof(NavMeshSourceTag), Order = 80260, Module = "Game", Members = new[] { "Collect", "m_Meshes", "m_Terrains" })]
[assembly: ScriptWrap(typeof(UIFollowTarget), Order = 80280, Module = "Game", Members = new[] { "SetFollowTarget", "target",
    "gameCamera", "uiCamera", "posShift" })]
[assembly: ScriptWrap(typeof(EffectDlay), Order = 20280, Members = new[] { "SetDelaySpeed", "mEffectObjList", "mDelayTime" })]
[assembly: ScriptWrap(typeof(SkeletonHelper), Order = 80240, Module = "Game", Members = new[] { "SetSkeletonAnimationRuntime",
    "SetSkeletonAnimation", "PlaySkeletonAni", "SetMatColor", "SetStencil", "SerRenderNum", "SetFillValue", "skeletonAnimation" })]
[assembly: ScriptWrap(typeof(BattleRewardItem), Order = 80270, Module = "Game", Members = new[] { "SetMainTexture" })]
[assembly: ScriptWrap(typeof(EffectClip), Order = 80300, Module = "Game", Members = new[] { "SetCanvas", "SetEffectClip", "m_rectTrans",
    "canvas", "doSet" })]
