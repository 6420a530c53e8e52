using Scripting;

// The helper layer's static API as the scripts see it, family by family.
[assembly: ScriptWrap(typeof(HX_StaticeHelper), Order = 20050, Members = new[] { "New",
    // registries
    "genGameObjectID", "releaseGameObject", "getRefByObjectID", "GetGameObjectID", "destroyGameObject",
    "genObjectID", "releaseObject", "getRefByID", "destroyObj", "clearObjectCache", "GC",
    // hierarchy and components
    "FindTransformChild", "findTransform", "findTransformByShortName", "findGameObject", "genGameObject", "Duplicate",
    "copyObject", "getChild", "findChild", "getChildCount", "getChildByIndex", "getChildIDByIndex", "getParentID",
    "getParent", "SetParent", "addChildObj", "removeAllChild", "setObjectName", "changeObjLayer", "SetActive", "GetActive",
    "ToTop", "ToFloor", "ToIndex", "AddComponent", "GetComponent", "GetComponentsInChildren",
    // transforms, coordinates, picking and navigation
    "setLocalPosition", "getLocalPosition", "setPosition", "getPosition", "setLocalScale", "getLocalScale",
    "setLocalRotation", "getLocalRotation", "setRotation", "getRotation", "lookRotation", "SlerpRotaion", "LerpRotaion",
    "setLookAt", "setLookAtByAxis", "setForward", "getForward", "getUp", "getRight", "setRolateAround", "getMoveAngleAxis",
    "GetAnchoredPosition", "SetAnchoredPosition", "screenToWorldPlanePosition", "mouseToCanvas", "mouseToNode",
    "mouseToWorld", "nodeToWorld", "worldToNode", "nodeToNode", "nodeToNode2", "getCameraViewWidthHeight",
    "isHitOneGameObject", "getHitGameObjectID", "NavSamplePosition", "CalculatePath", "NavMeshRaycastCheckFloat",
    // layout and loop-scroll lists
    "setAnchorRightUp", "setAnchorLeftUp", "setAnchorMiddleLeft", "setAnchorMiddleUp", "setAnchorMiddleDown",
    "setAnchorMiddleRight", "setAnchorCenter", "fullScreen", "resetObject", "setObjectSize", "getObjectSize",
    "getTextPreferredSize", "getContentFilterRealSize", "getOrder", "setGidLayoutColNum", "setHVLayoutSpace",
    "SetHorizontalPadding", "disableUITouch", "AddTouchDragHandler", "AddTouchDragHandlerByID", "RefillLoopScrollCells",
    "SnapToElement", "RefreshLoopScrollCells", "GetLoopScrollLastStart", "SetLoopScrollTotalCount",
    "SetLoopScrollMovementType", "SetLoopScrollDragPause", "SetLoopScrollPointerHandler", "SetLoopScrollDragHandler",
    "SetScrollViewType", "SliderLoopScrollToTop", "SliderLoopScrollToEnd", "SliderLoopScrollToPos",
    // widgets and listener hookup
    "setText", "setTextFontStyle", "setImageBySprite", "setImageByIcon", "SetImageBYCEffect", "createImage", "createButton",
    "createInputFild", "createText", "SetInputFildType", "SetInputFildContentType", "SetInputFildTypeLineType",
    "GetInputFildString", "setInputFildString", "SetToggleValue", "SetToggleEnable", "dropListAddOption",
    "AddButtonOnClick", "AddToggleValueChanged", "AddSliderValueChanged", "AddInputOnValueChange",
    "AddInputFieldValueChanged", "dropListAddChangeListerner", "RemoveButtonClick", "RemoveButtonOnClick",
    "RemoveToggleValueChanged", "RemoveSliderValueChanged", "removeDropListAddChangeListerner", "checkIsClickLink",
    "refreshHX_HelperInfo", "setCommonCoinShow",
    // colour, material, particle, skeletal animation, video and file helpers
    "getUIColor", "setTextColor", "setUIColor", "setAlpha", "setParticleAlpha", "ChangeAllAlpha", "setParticleStartColor",
    "setParticleStartColor2", "PlayRipperEffect", "setLoadComponentIsEnable", "setLightCount", "genRenderTexture",
    "setRawImage", "setCameraTextrue", "chageEffectMatStencilValue", "chageMatStencilComparison",
    "changeAnimatorCullingMode", "setWaterReflect", "getTpSpriteByName", "shotScreen", "readImageFromFile",
    "getPcUserName", "UnZipData", "createSkeletonAnimation", "playSkeletonAnimation", "changeSkeletonAlpha",
    "PlayerVideo", "PlayerVideoAddListener", "RemovePlayerVideoAddListener" })]

// The click-sound id that button and toggle listeners hand to the scripts.
[assembly: ScriptWrap(typeof(HX_Audio), Order = 20270, Members = new[] { "audioID" })]

// The rich text with clickable links.
[assembly: ScriptWrap(typeof(HX_Text), Order = 20400, Base = typeof(Engine.UI.Text), Members = new[] { "ReplaceHyperlinkText", "Set_TextLikFuncCB", "OnPointerClick" })]
