/*
 * Holds the expected registry listing as one text constant, read from top to bottom as a sequence
 * of tables. A line at the left edge opens a table, and the indented lines below it belong to that
 * table until the next one opens. Types carry their full dotted name even after their module line,
 * so a module line does not shorten the names that follow. Since order is part of the expectation,
 * a new binding has to be entered at the place where it is registered, not merely near related
 * names.
 */
namespace Client.Tests.script;

/// <summary>
/// What the binding registry must register for every layer and the engine, written down from the
/// registry's own lists (not from its declarations), in registration order: the client core, resources,
/// network and UI layers, and the full surface of the UI effects, the helper layer and the scene's
/// classes (with "__eq" on every class derived from the engine's object base). Lines: "module P"; "class P [: Base] [new]", "library P", "enum P", "any P" (a table of
/// another layer, checked for place and order only); indented "function a b", "variable a b" (read and
/// write), "readonly a", "writeonly a", "constant N = v", "value N = v"; "preload Name". A class table
/// always has "__tostring"; "new" adds "New". A class with only static members is a library.
/// </summary>
internal static class RegistryPartData
{
    /// <summary>
    /// The raw string drops the indentation of its closing quotes, so table lines start at column
    /// zero and member lines keep two spaces; moving the closing quotes changes every line.
    /// Delegate constructors appear as functions of a module, so EmojiText occurs twice: as a
    /// class, and as a module holding VoidOnHrefClick. Odd spellings are the names scripts use:
    /// QVScriptsScriptTests reaches its module through MODULE_SCTIPT, so correcting one here would
    /// no longer describe the registry. QVFramework.QVAssetsType is listed both as a preload and,
    /// after it, as an enum with its values.
    /// </summary>
    public const string Expected = """
        library ScriptDebugLog
          function Log LogWarning LogError
        library ScriptProfiler
          function Begin End Clear CallCount Report
          readonly IsRunning
        class QVShadow : Engine.Behaviour
          function AddQuality needUpdateShadow reimportShader addShadowedObject removeShadowedObject followTarget ResetQvShadow SetLayerMask SetReceiveLayerMask UpdateRenderer __eq
          variable sQualityData currentQuality mFollowTarget CommonBuffUpdateRate current quality viewDistance needEraseBoder textureWidth multiSampling
          readonly shadowTexture
          writeonly cameraEnable orthographicSize
        class QVShadowObject : Engine.Behaviour
          function UpdateRenderer GetShadowRenderer ResetObject OnReset Refresh __eq
          variable shaderPrefab shaderScale shaderOffset litShadowEnabled shadowType
        class HX_Behaviour : Engine.Behaviour
          function HxRegisterObjectLua setLuaTable getLuaTable getLuatableByGameObject SetScrollViewDel onBeginDragScrolle SnapToElement AddItemToEnd RegistHerfClick RefreshContent
        class HX_PhysicsBehaviour : Engine.Behaviour
          function HxRegisterObjectLua setLuaTable getLuaTable
        class HX_StaticeHelper new
          function FindTransformChild findTransform genGameObjectID releaseGameObject GetGameObjectID getRefByObjectID findGameObject genGameObject Duplicate copyObject getChild findChild getChildCount getChildByIndex getChildIDByIndex getParentID destroyGameObject setLocalPosition getLocalPosition screenToWorldPlanePosition GetAnchoredPosition SetAnchoredPosition setLookAt setLookAtByAxis getMoveAngleAxis setForward getForward getUp getRight setLocalScale getLocalScale setLocalRotation lookRotation SlerpRotaion LerpRotaion getLocalRotation setPosition getPosition setRotation getRotation setObjectName changeObjLayer getOrder SetParent getParent setAnchorRightUp setAnchorLeftUp setAnchorMiddleLeft setAnchorMiddleUp setAnchorMiddleDown setAnchorMiddleRight setAnchorCenter fullScreen resetObject setText setTextFontStyle setImageBySprite setImageByIcon PlayRipperEffect SetImageBYCEffect createImage createButton addChildObj SetActive GetActive AddInputOnValueChange AddButtonOnClick RemoveButtonClick AddToggleValueChanged AddSliderValueChanged removeAllChild disableUITouch setObjectSize getTextPreferredSize getObjectSize getUIColor setTextColor setUIColor setAlpha setParticleAlpha ChangeAllAlpha ToTop ToFloor ToIndex AddComponent GetComponent GetComponentsInChildren RemoveButtonOnClick RemoveToggleValueChanged RemoveSliderValueChanged SetToggleValue SetToggleEnable AddTouchDragHandlerByID SetInputFildType SetInputFildContentType SetInputFildTypeLineType AddInputFieldValueChanged GetInputFildString setInputFildString getPcUserName findTransformByShortName getContentFilterRealSize setGidLayoutColNum setHVLayoutSpace SliderLoopScrollToPos SliderLoopScrollToTop SliderLoopScrollToEnd RefillLoopScrollCells SnapToElement RefreshLoopScrollCells GetLoopScrollLastStart SetLoopScrollTotalCount SetLoopScrollMovementType SetLoopScrollPointerHandler SetLoopScrollDragHandler SetLoopScrollDragPause SetScrollViewType SetHorizontalPadding createInputFild createText AddTouchDragHandler checkIsClickLink setLoadComponentIsEnable PlayerVideo PlayerVideoAddListener RemovePlayerVideoAddListener getTpSpriteByName mouseToCanvas mouseToNode mouseToWorld nodeToWorld worldToNode nodeToNode nodeToNode2 refreshHX_HelperInfo setLightCount setCommonCoinShow genObjectID releaseObject getRefByID destroyObj genRenderTexture setRawImage setCameraTextrue isHitOneGameObject getHitGameObjectID createSkeletonAnimation playSkeletonAnimation changeSkeletonAlpha GC clearObjectCache setParticleStartColor2 setParticleStartColor setRolateAround dropListAddOption dropListAddChangeListerner removeDropListAddChangeListerner NavSamplePosition CalculatePath NavMeshRaycastCheckFloat chageEffectMatStencilValue chageMatStencilComparison changeAnimatorCullingMode setWaterReflect shotScreen readImageFromFile getCameraViewWidthHeight UnZipData
        library GamePlatformHelper
          function setOutLine setFrameRate setParticleQulity setQulity setFogOnOff SetSceneShadowQulity setQVShadowQulity setCanvasEffect UpdateEnvironment FileSize DeletePath createPath openUrl GetMD5HashFromFile getUUID getQdevID getVersion getMacAddr getWritePath getCpuName getAndroidMacAddr getAndroidUUID getAndroidVersion getAndroidQdevID getAndroidWritePath getDevicesName getAssetsFile getAssetsSize copyAssetsToLocoal InstallApk getHairSize createWebview removeWebview setWebviewVisible loadURL loadHtml dropListAddOption dropListAddChangeListerner removeDropListAddChangeListerner isCharging getPhoneDirection setGidLayoutColNum setHVLayoutSpace getTimeStamp getNowSceond AddCameraEffect RemoveCameraEffect
          variable width height
        class ByteArray new
          function setEndian dispose GetBuffer ToArray readInt8 readInt16 readInt32 readInt64 readUInt8 readUInt16 readUInt32 readUInt64 readString writeInt8 writeInt16 writeInt32 writeInt64 writeUInt8 writeUInt16 writeUInt32 writeUInt64 writeString readBool ReadBytes ReadUTFBytes WriteBoolean WriteByte WriteBytes WriteUInt16
          variable Position
          readonly Length BytesAvailable MemoryStream
        class HX_NetWork : QVFramework.QVModule new
          function setSeeed onRegister send connectServer isConnected disconnectServer closeNagle messageUseIntSize reConnectServer onUpdate closeNet sBindMessage DecodeDelegate
          variable mIP mPort mErrorMsg mIsError mIsConnectOK mUseRandomHead
        class LuaInt64 new
          function ToString k setData getData toBytes fromBytes Compare __add __sub __mul __div
        class LuaUInt64 new
          function ToString k getData setData toBytes fromBytes Compare __add __sub __mul __div
        class HXHttps_WWW : QVFramework.QVModule new
          function sCreateRequest addField post get isHasError getDataAsText getDataAsError setConnectTimeout onUpdate clearNetworkData netWwwDebug MyRemoteCertificateValidationCallback
        class HX_EventSystem : Engine.Behaviour
          function Instance desyInstance createListernerID addListener addListener2 addTimeoutLisetner removeTimeOutListener removeListener dispatchMessage dispatchMessages Update OnDestroy __eq
        class HX_FileDownLoader new
          function Instance downFileToPath whenTimeOut
        class SetRawImage : Engine.Behaviour
          function SetShader __eq
          variable raweImage mt
        class EmojiText : Engine.UI.Text
          function GetText SetText SetVerticesDirty OnPointerClick VoidOnHrefClick __eq
          variable onHrefClick
          readonly s_HrefRegex
        class EmojiJsonHelper : Engine.Behaviour
          function InitSaveData SaveJson ReadJson ReadAllJsonName RemoveJsonByName __eq
        class ChatMessage new
          variable roleId type profession itemName content time isonline targetID isBlack level headID race offlineMsgUid
        class UIGraRayCheck : Engine.Behaviour
          function RegisterDel CheckGuiRaycastObjects callbackHandler __eq
          variable RaycastInCanvas mIgnoreGraRayCheckList cb
        class SDKManager new
          function getInstance goLogin setInfo createRole enterGame setFlotPanel getNetType levelUP setOrderInfo setLatPayOK openRealName toLogoutSDK getPlatform getChannelType goRestart goEnd getPackageName getClipper setClipper getNeedString getProjectID getPhoneModel getSystemVersion getMachineJson startClick
        class HX_Map : Engine.Behaviour
          function getCol getRow getMapWidth getMapHeight getCellDatas Start __eq
          variable cellWidth cellData
        class HX_RoadPoint : Engine.Behaviour
          function __eq
          variable eventType eventID
        class HX_BezierNode : Engine.Behaviour
          function getPositionByPercent getStartPoint getEndPoint getStrlS getCtrlE checkIsIn2 Start __eq
        class HX_Split : Engine.Behaviour
          function setTexture getChildSqure getColorOfXY toDoSplit __eq
          variable radiateNum changeAngle
        class HX_BrokenScreen : Engine.Behaviour
          function OnDisable __eq
          variable BrokenScreenShader BumpMap satCount
        class HX_Frog : Engine.Behaviour
          function GetPos GetV3 InitMap initDataMap NewFog setPosVisited LerpFog getFrogPosAlpha __eq
          variable FogSizeX FogSizeY MapTileSize map viewerPos updateTime nowPosX nowPosY viewRange
        class FOWMap new
          function getIsVised GetTile Index InMap Lerp genNowFrog Blur computeVisite ComputeFog GetObstacle FreshFog InitMap Release get_Item set_Item
          variable colorBuffer blurBuffer blurMat fix this
          readonly FogTexture
        class HX_Audio : Engine.Behaviour
          function __eq
          variable audioID
        class EffectDlay : Engine.Behaviour
          function SetDelaySpeed Start FixedUpdate __eq
          variable mEffectObjList mDelayTime
        class GaussianBlur : PostEffectBase
          function setShader Render Awake Start OnEnable OnDisable Update __eq
          variable BlurRadius downSample iteration
        class SceenDistortion : PostEffectBase
          function Awake __eq
          variable radius center angle
        class ScreenWaterWave : PostEffectBase
          function Awake __eq
          variable distanceFactor timeFactor totalFactor waveWidth waveSpeed
        class UIScrollView : Engine.Behaviour
          function OnPointerEnter OnPointerExit ScrollUp ScrollDown UpdateViewport UpdateContent SetY SetPosition Reset __eq
          variable Pivot AnchorMin AnchorMax content viewport scrollStep slider slideArea slideHandle upBtn downBtn isScrollWheel isAutoHideScrollBar isAutoExpandScrollBar slideHandleMinHeight onValueChanged
        class HX_ErasePic : Engine.Behaviour
          function resetTexture tileErase pointErase SetPixelAlpha __eq
          variable pointRange TileSize textureHeight textureLength nowPencent
        class HX_6Map : Engine.Behaviour
          function initPostion getCellPosition checkIsInCell getTouchCell __eq
          variable length wCell hCell
        class HX_6MapCell : Engine.Behaviour
          function getCol getRow setCol setRow __eq
          variable typeID floorType
        class HX_6Frog : Engine.Behaviour
          function initDataMap NewFog setPosVisited LerpFog getFrogTextrue __eq
          variable map wCell hCell length updateTime nowPosX nowPosY viewRange rot
        class HX_GrayCameraEffect : Engine.Behaviour
          function Awake __eq
          variable _Material
        class UnzipManager : Engine.Behaviour
          function StartUnzip
          variable zipFilePath outputFolderPath
        class HX_FileDownThread new
          function Clear Instance getFileSize TimeOut downFile checkUpdate CompletedCall DownloadProcessCall
          variable mInstance mDownloadDelegate mCompleteDelegate
        class HX_Text : Engine.UI.Text
          function ReplaceHyperlinkText Set_TextLikFuncCB OnPointerClick __eq
        class PostEffectBase : Engine.Behaviour
          function __eq
          variable shader _Material
        module Scripting
          function NativeFunction DebugHook
        any Scripting.InjectionStation
        enum Scripting.InjectionKind
        class Scripting.ScriptState
        class Scripting.LuaFileUtils new
        any Scripting.StatePointer
        module Engine
        class Engine.Component : Engine.Object
        class Engine.Behaviour : Engine.Component
        class Engine.GameObject : Engine.Object
        class Engine.Transform : Engine.Component
        class Engine.TrackedReference
        class Engine.Light : Engine.Behaviour
        enum Engine.LightType
        enum Engine.LightShadows
        class Engine.Camera : Engine.Behaviour
        enum Engine.CameraClearFlags
        library Engine.Application
        library Engine.Screen
        class Engine.Resolution
        library Engine.Time
        class Engine.Collider : Engine.Component
        library Engine.Physics
        class Engine.RaycastHit
        class Engine.Rigidbody2D : Engine.Component
        enum Engine.RigidbodyConstraints2D
        class Engine.BoxCollider2D : Engine.Collider2D
        class Engine.PolygonCollider2D : Engine.Collider2D
        class Engine.Texture : Engine.Object
        class Engine.Texture2D : Engine.Texture
        enum Engine.TextureFormat
        enum Engine.RenderTextureFormat
        enum Engine.RenderTextureReadWrite
        class Engine.Shader : Engine.Object
        class Engine.ShaderVariantCollection : Engine.Object
        class Engine.Material : Engine.Object
        library Engine.Graphics
        class Engine.Renderer : Engine.Component
        class Engine.MeshFilter : Engine.Component
        class Engine.Mesh : Engine.Object
        class Engine.CombineInstance
        class Engine.SkinnedMeshRenderer : Engine.Renderer
        class Engine.LineRenderer : Engine.Renderer
        class Engine.TrailRenderer : Engine.Renderer
        class Engine.Sprite : Engine.Object
        class Engine.SpriteRenderer : Engine.Renderer
        class Engine.TextMesh : Engine.Component
        enum Engine.TextAnchor
        class Engine.ParticleSystem : Engine.Component
        class Engine.ParticleSystemRenderer : Engine.Renderer
        class Engine.Animator : Engine.Behaviour
        class Engine.AnimatorStateInfo
        class Engine.RuntimeAnimatorController : Engine.Object
        class Engine.AnimationCurve
        class Engine.Keyframe
        enum Engine.AnimationBlendMode
        enum Engine.QueueMode
        enum Engine.PlayMode
        enum Engine.WrapMode
        enum Engine.AnimationCullingType
        class Engine.AudioClip : Engine.Object
        class Engine.AudioSource : Engine.AudioBehaviour
        class Engine.AudioListener : Engine.AudioBehaviour
        class Engine.AudioBehaviour : Engine.Behaviour
        class Engine.AssetPackage : Engine.Object
        class Engine.AssetPackageCreateRequest : Engine.AsyncOperation
        class Engine.AssetPackageRequest : Engine.AsyncOperation
        class Engine.AssetPackageManifest : Engine.Object
        library Engine.Resources
        class Engine.AsyncOperation
        class Engine.WebRequest
        class Engine.Canvas : Engine.Behaviour
        enum Engine.RenderMode
        enum Engine.AdditionalCanvasShaderChannels
        class Engine.CanvasGroup : Engine.Behaviour
        class Engine.Rect
        class Engine.RectTransform : Engine.Transform
        library Engine.RectTransformUtility
        library Engine.ImmediateUIUtility
        library Engine.Input
        enum Engine.KeyCode
        enum Engine.Space
        library Engine.Prefs
        enum Engine.NetworkReachability
        library Engine.QualitySettings
        library Engine.RenderSettings
        enum Engine.FogMode
        library Engine.LightmapSettings
        class Engine.LightmapData
        class Engine.Matrix4x4
        class Engine.Color32
        library Engine.StaticBatching
        enum Engine.PrimitiveType
        library Engine.SystemInfo
        library Engine.SleepTimeout
        enum Engine.ThreadPriority
        enum Engine.SendMessageOptions
        library Engine.Debug
        class Engine.ScriptableObject : Engine.Object
        module Engine.EventSystems
        class Engine.EventSystems.EventSystem : Engine.EventSystems.UIBehaviour
        class Engine.EventSystems.BaseInputModule : Engine.EventSystems.UIBehaviour
        class Engine.EventSystems.StandaloneInputModule : Engine.EventSystems.BaseInputModule
        class Engine.EventSystems.PointerEventData : Engine.EventSystems.BaseEventData
        class Engine.EventSystems.BaseEventData
        class Engine.EventSystems.BaseRaycaster : Engine.EventSystems.UIBehaviour
        class Engine.EventSystems.UIBehaviour : Engine.Behaviour
        class Engine.EventSystems.EventTrigger : Engine.EventSystems.UIBehaviour
        enum Engine.EventSystems.EventTriggerType
        library Engine.EventSystems.ExecuteEvents
        module Engine.SceneManagement
        library Engine.SceneManagement.SceneManager
        class Engine.SceneManagement.Scene
        enum Engine.SceneManagement.LoadSceneMode
        module Engine.Profiling
        library Engine.Profiling.Profiler
        module Engine.Playables
        class Engine.Playables.PlayableDirector : Engine.Behaviour
        module Engine.Rendering
        enum Engine.Rendering.ShadowCastingMode
        module Engine.Rendering.PostProcessing
        class Engine.Rendering.PostProcessing.PostProcessLayer : Engine.Behaviour
        class Engine.Rendering.PostProcessing.PostProcessVolume : Engine.Behaviour
        module Engine.Video
        class Engine.Video.VideoPlayer : Engine.Behaviour
          function EventHandler ErrorEventHandler TimeEventHandler FrameReadyEventHandler
        module Engine.UI
        class Engine.UI.Button : Engine.UI.Selectable
        class Engine.UI.CanvasScaler : Engine.EventSystems.UIBehaviour
        class Engine.UI.GraphicRaycaster : Engine.EventSystems.BaseRaycaster
        class Engine.UI.Image : Engine.UI.MaskableGraphic
        class Engine.UI.MaskableGraphic : Engine.UI.Graphic
        class Engine.UI.RawImage : Engine.UI.MaskableGraphic
        class Engine.UI.ScrollRect : Engine.EventSystems.UIBehaviour
        class Engine.UI.SpriteState
        class Engine.UI.Text : Engine.UI.MaskableGraphic
        class Engine.UI.ToggleGroup : Engine.EventSystems.UIBehaviour
        class Engine.UI.Toggle : Engine.UI.Selectable
        class Engine.UI.Slider : Engine.UI.Selectable
        class Engine.UI.InputField : Engine.UI.Selectable
          function OnValidateInput
        class Engine.UI.Mask : Engine.UI.RectMask2D
        class Engine.UI.RectMask2D : Engine.EventSystems.UIBehaviour
        class Engine.UI.HorizontalLayoutGroup : Engine.UI.HorizontalOrVerticalLayoutGroup
        class Engine.UI.VerticalLayoutGroup : Engine.UI.HorizontalOrVerticalLayoutGroup
        class Engine.UI.HorizontalOrVerticalLayoutGroup : Engine.EventSystems.UIBehaviour
        class Engine.UI.ContentSizeFitter : Engine.EventSystems.UIBehaviour
        library Engine.UI.LayoutRebuilder
        class Engine.UI.Selectable : Engine.EventSystems.UIBehaviour
        class Engine.UI.Graphic : Engine.EventSystems.UIBehaviour
        class Engine.UI.Dropdown : Engine.UI.Selectable
        enum Engine.UI.CanvasScaler.ScaleMode
        enum Engine.UI.CanvasScaler.ScreenMatchMode
        module Engine.UI.LoopScrollRect
        enum Engine.UI.LoopScrollRect.MovementType
          value Unrestricted = 0
          value Elastic = 1
          value Clamped = 2
        module Engine.AI
        class Engine.AI.NavMeshAgent : Engine.Behaviour
        class Engine.AI.NavMeshPath
        class Engine.AI.NavMeshObstacle : Engine.Behaviour
        module Engine.ParticleSystem
        class Engine.ParticleSystem.MainModule
        module Engine.Events
          function EngineAction EngineAction_Engine_SceneManagement_Scene_Engine_SceneManagement_LoadSceneMode EngineAction_Engine_SceneManagement_Scene EngineAction_Engine_SceneManagement_Scene_Engine_SceneManagement_Scene
        module Engine.Camera
          function CameraCallback
        module Engine.Application
          function AdvertisingIdentifierCallback LowMemoryCallback LogCallback
        module Engine.AudioClip
          function PCMReaderCallback PCMSetPositionCallback
        module Engine.Canvas
          function WillRenderCanvases
        module Engine.RectTransform
          function ReapplyDrivenProperties
        module System
          function Action Predicate_System_Int32 Action_System_Int32 Comparison_System_Int32 Func_System_Int32_System_Int32 Action_System_Boolean Func_System_Boolean Action_Engine_AsyncOperation Action_Engine_Playables_PlayableDirector Action_System_Int32_System_Single_System_Single
        class System.DateTime new
        enum System.DayOfWeek
        module QVFramework
        library QVFramework.QVApp
          function gameInit gameReset gamePause gameInput gameResume gameRelease gameUpdate gameLateUpdate
          variable appGameObject behaviour ScreenProportion
        class QVFramework.QVObject new
          function sGetObject sSendMessage sReset sClear sUpdate sLateUpdate getName getType onUpdate onLateUpdate onRegister onUnregister onMessage deleteObject onDeleted isRemoved markRemove onReset isRegister register unregister
        class QVFramework.QVModule : QVFramework.QVObject
          function attachScript
        library QVFramework.QVConfig
          variable isDebug isDebugAssets isDebugNetWork isDebugNetWorkInDeep _ASSETS_LIFE_TIME _SCRIPT_BEHAVIOUR_NAME_ _SCRIPT_CONTAINER_NAME_
        library QVFramework.QVConfig_Module
          variable MODULE_ASSETSMANAGER MODULE_THREAD MODULE_SCTIPT
        library QVFramework.QVConfig_Script
          variable _awake_ref_ _start_ref_ _onDestroy_ref_ _onEnable_ref_ _onDisable_ref_ _onTriggerEnter_ref_ _onTriggerExit_ref_ _onInit_ref_ _onRemove_ref_ _onMessage_ref_ _onReset_ref_
        class QVFramework.QVBehaviour : Engine.Behaviour
          function link attachScript detachScript getTransform getObject getComponent __eq
        enum QVFramework.QVObjectType
          value _ObjectType_Object = 1
          value _ObjectType_Module = 2
          value _ObjectType_UIBase = 4
          value _ObjectType_SystemBase = 8
        class QVFramework.QVDestroySelf : Engine.Behaviour
          function action pause resume DestroySelfCall __eq
          variable mDestroyCall mDestroyTimer
        class QVFramework.QVDownload : QVFramework.QVObject new
          function clear downloadFile CompletedCall DownloadProcessCall
          variable mDownloadDelegate mCompleteDelegate pause
        library QVFramework.QVLog
          function Log LogError LogWarning
        library QVFramework.QVPath
          function init
          variable settingSavePath streamingAssetsPath dataPath persistentDataPath
        library QVFramework.QVUtility
          function getBytes getFloat getShort getInt getLong MD5Encrypt GetMD5HashFromFile Encrypt_128_ECB
        class QVFramework.QVEventListener new
          function markRemoved isRemoved isSameTag isDone hasTag getEventId getTag check done clear ClearListener EventCallBack
        class QVFramework.QVEventManager : QVFramework.QVSingletion_QVFramework_QVEventManager new
          function clear postEvent addListener removeListener removeAllListeners
        enum QVFramework.QVEventType
          value event_string = 1
          value event_logic = 2
          value event_ResQualityChange = 3
          value event_EffcetQualityChange = 4
          value event_DownLoadFileCallBack = 5
        class QVFramework.QVNetwork : QVFramework.QVModule new
          function setMessageCreator onRegister send connectServer isConnected disconnectServer closeNagle messageUseIntSize reConnectServer onUpdate closeNet sBindMessage GetIpV6 FinalUrl CreateDelegate DecodeDelegate
          variable mIP mPort mErrorMsg mIsError mIsConnectOK
        class QVFramework.QVMessageBase
          function create init clear getBuffer getLength getMsgType resetPosition isValid write writeFloat writeShort writeLong writeInt writeString writeBytes writeByte writeChar writeBool readFloat readShort readInt readLong readDouble readString readByte readChar readBool readUshort readUint readUlong read
          variable sMessageQueue
        class QVFramework.QVNetwork_Socket new
          function write getBuffer getLength readFloat readShort readInt readLong readDouble readString readByte readChar readBool readUshort readUint readUlong read needSend isConnected connection disconnect closeNet onSend onReceive processReceive ErrorCall ReceivedCall DisconnectCall ConnectOKCall
          constant STREAM_BUFF_LEN = 409600
          variable mConnectOKCall mDisconnectCall mReceivedCall mErrorCall MessageLenthTypeLen mUseNagle
        library QVFramework.QVPlatform
          function setTargetPlatform
          variable JaveClassName JaveUtilityClassName ResourceVersion targetPlatform useJit isEditorMode
        class QVFramework.QVPlatformListener : QVFramework.QVBehaviour
          function addListener PlatformCall __eq
        class QVFramework.QVPlatformSDK : QVFramework.QVModule new
          function initSDK loginSDK logoutSDK pay switchSDKAccount showUserCenter exitSDK showToolButton canSwitchAccount getAppID getAppKey getIsLogined getIsSDKInited getSDKInfo onSDKCallBack
          variable enabled
        library QVFramework.QVPlatformUtility
          function init getApplicationVersion getResourceVersion getPlatformName getBundleIdentifier getCompanyName getProductName getPhoneModel installApp getDeviceId Restart
        class QVFramework.QVLua : Engine.Behaviour
          function showStack stackMsg CallBeforMain __eq
        class QVFramework.QVScripts : QVFramework.QVModule new
          function doFile doString postMessage init getTable getFunction reload clear addSearchingBundle addSearchingPath readFile
        class QVFramework.QVScriptsLoader : Scripting.LuaFileUtils new
          function ReadFile
        class QVFramework.QVThread : QVFramework.QVObject new
          function startThread sStartThread onUpdate
        class QVFramework.QVThreadData new
          function start isAlive quit
          variable isDone thread process doneFunction callFunction
        class QVFramework.QVThreadFunction new
          function call QVThreadVoidDelegate
          variable doneDelegate
        library QVFramework.QVEngineTools
          function createGameObject addComponent tryAddComponent tryAddImage dontDestroyOnLoad instantiate deleteObject deleteChildObjects deleteObjImmediate toInitTransform setTransformParent clearTransformParent getTransform getObject getComponent findComponent findComponents findGameObject getRenderers getComponentsInChild getComponentInChild random randomFloat randomInt setLayer scaleAnimation hasData setDataStr setDataInt setDataFloat saveData getDataStr getDataInt getDataFloat getTotalAllocatedMemory getTotalReservedMemory getTotalUnusedReservedMemory setFogEnabled sampleNavMeshPosition isVector3Zero getAnimationClip addOnlyComponent navMeshToMeshCollider getSystemTimeString gc reimportShader beginCombineMesh addCombineMesh endCombineMesh unloadAsset setRenderQueue
          constant KBSIZE = 1048576
        library QVFramework.QVFile
          function readAllBytes readAllText writeAllText writeAllBytes exists move deCompress deCompressAsync copy delete
        class QVFramework.QVProfilerTools : Engine.Behaviour
          function __eq
        class QVFramework.QVGzipArchiver : QVFramework.QVObject new
          function onRegister onUnregister onUpdate UnGzipAsync DeCompressAsync FinishCallback ProgressCallback
          variable mProgressCallback mFinishCallback mFailCallback
        class QVFramework.QVZipArchiver : QVFramework.QVObject new
          function onUnregister onUpdate Compress CompressAsync DeCompress DeCompressAsync FinishCallback ProgressCallback
          variable mProgressCallback mFinishCallback mFailCallback
        library QVFramework.QVDirectory
          function create exists move getDirectories GetFiles delete
        class QVFramework.QVSingletion_QVFramework_QVEventManager : QVFramework.QVObject
          readonly Instance
        enum QVFramework.QVLog.LogType
          value None = 0
          value Assets = 1
          value Network = 2
          value Object = 3
          value Script = 4
          value UI = 5
          value World = 6
          value Sound = 7
          value Game = 8
          value Download = 9
          value Other = 10
        enum QVFramework.QVPlatform.PlatformName
          value Android = 0
          value Ios = 1
          value Window = 2
          value Mac = 3
        module QVFramework.QVNetwork_Socket
          function ConnectOKCall DisconnectCall ReceivedCall ErrorCall
        module TextMeshKit
        class TextMeshKit.WorldText : Engine.UI.Text
          function GetPreferredValues FindIntersectingLink
          variable Styles
          readonly LinkInfos
        class TextMeshKit.UIText : Engine.UI.Text
          function GetPreferredValues FindIntersectingLink
          variable Styles
          readonly LinkInfos
        module Game
        class Game.ObjectHelper new
          function Instantiate
        class Game.InputHelper new
          function CheckRayHit GetRayHitPoint CheckMouseDown CheckMouseUp CheckMouseHit GetMouseHitObject GetMouseHitTransform GetMouseHitPoint GetMousePosition CheckTouchBegan CheckTouchMoved CheckTouchEnded CheckTouchCanceled CheckTouchHit GetTouchHitObject GetTouchHitTransform GetTouchHitPoint GetTouchPosition GetClickNavPos NavSamplePosition NavRaycastCheck getNavPosByXZ getNavMeshPathList
        class Game.OutLineHelper : Engine.Behaviour
          function SetClickNpcDown SetClickNpcUp __eq
        class Game.StandardCharacterEffect : Engine.Behaviour
          function ChangeFresnel RestoreFresnel __eq
        class Game.FadeEffect : Engine.Behaviour
          function ChangeAlphaValue SetAlphaValue __eq
        class Game.ColorChange : Engine.Behaviour
          function ChangeColor RestoreColor SetColor __eq
        class Game.MadEffect : Engine.Behaviour
          function __eq
        class Game.InvisibilityEffect : Engine.Behaviour
          function setEffect OnStateEnd __eq
          variable mAlphEndValue mTransientTime
        class Game.StoneEffect : Engine.Behaviour
          function setEffect OnStateEnd __eq
          variable mStateTime mTransientTime mDoSetEffect mDoRemoveEffect mTextureShiHua
        class Game.OutLineEffect : Engine.Behaviour
          function setEffect OnStateEnd __eq
        class Game.RoleCombineHelper : Engine.Behaviour
          function ChangeMatByIndex CombineObjectByClassOld CombineObject CreatMeshWithMesh CombineMat CombineObjectByClass __eq
        class Game.MyStandardCtl : Engine.Behaviour
          function BeginFresnel EndFresnel __eq
          variable testDoBegin testDoEnd mR mG mB mStartValue mEndValue mTransitionTime
        class Game.NpcTrigger : Engine.Behaviour
          function RegistOnEnterWarp __eq
          variable mNpcID mCheckRadius
        class Game.GuideTigger : Engine.Behaviour
          function RegistOnEnterWarp __eq
          variable mObjID mTriggerType mNextGuideModuleID mCheckRadius
        class Game.InOutTrigger : Engine.Behaviour
          function RegistOnEnterWarp __eq
          variable mNpcID mTriggerType mCheckInRadius
        class Game.EnhanceScrollHelper : Engine.Behaviour
          function RegistLuaTable SetSelectItemByIndex ShowAll SetItemRotationTime SetItemQuality SetItemXuLiTime SetItemRotateValue SetCanDrag ResetItemCurveTime ResetItemPosition GetIsLerp __eq
        class Game.MatTextureSet : Engine.Behaviour
          function ChangeMeshMatTexture __eq
        class Game.AvatarMeshHolder : Engine.ScriptableObject new
          function __eq
          variable mats mesh boneNames
        class Game.NpcClickChangeColor : Engine.Behaviour
          function OnPointerDown OnPointerUp __eq
        class Game.FillExpHelper : Engine.Behaviour
          function SetFillExpValue SetFillDoubleExpValue __eq
        class Game.OutlineCmdBuffer : Engine.Behaviour
          function SetMatAndCommondBuffer ClearCommondBuffer __eq
        class Game.DayNightOption : Engine.Behaviour
          function ChangeDayLightMap ChangeNightLightMap __eq
          variable mModelPerfabs
        class Game.HollowOutMask : Engine.UI.MaskableGraphic
          function SetTarget __eq
        class Game.SkeletonHelper : Engine.Behaviour
          function SetSkeletonAnimationRuntime SetSkeletonAnimation PlaySkeletonAni SetMatColor SetStencil SerRenderNum SetFillValue __eq
          variable skeletonAnimation
        class Game.LocalNavMeshBuilder : Engine.Behaviour
          function ResetNavMesh __eq
          variable m_Tracked m_Size m_DoUpdate
        class Game.NavMeshSourceTag : Engine.Behaviour
          function Collect __eq
          variable m_Meshes m_Terrains
        class Game.BattleRewardItem : Engine.Behaviour
          function SetMainTexture __eq
        class Game.UIFollowTarget : Engine.Behaviour
          function SetFollowTarget __eq
          variable target gameCamera uiCamera posShift
        class Game.BattleUnitMatEffect : Engine.Behaviour
          function PlayEffect storeOriginalMaterail ReplaceMaterials RestoreOriginalRenderers Start __eq
          variable mEffectType
        class Game.EffectClip : Engine.Behaviour
          function SetCanvas SetEffectClip __eq
          variable m_rectTrans canvas doSet
        class Game.ScrollViewExt : Engine.UI.ScrollRect
          function RegistOnEnterWarp OnBeginDrag OnDrag OnEndDrag __eq
        class Game.ShaderParameterSet : Engine.Behaviour
          function SetUICurtain __eq
        module Game.BattleUnitMatEffect
        enum Game.BattleUnitMatEffect.EffectType
          value Normal = 0
          value Angry = 1
          value Frozen = 2
          value Stone = 3
          value Poison = 4
          value Electric = 5
        module MarketLine
        class MarketLine.DrawLinePoint : Engine.UI.Graphic
          function SetLineRenderWHValue SetValues __eq
        module QVShadowObject
        enum QVShadowObject.ShadowType
          value _None = 0
          value _Lite = 1
          value _Full = 2
        module Plugins.Effects.Trails
        any Plugins.Effects.Trails.TrailBase
        any Plugins.Effects.Trails.LineTrail
        any Plugins.Effects.Trails.CurveTrail
        any Plugins.Effects.Trails.PuffTrail
        any Plugins.Effects.Trails.PlumeTrail
        module Plugins.Media.Video
        any Plugins.Media.Video.VideoDisplay
        any Plugins.Media.Video.MediaPlayer
          function ProcessExtractFrame
        module FootstepSound
        any FootstepSound.FootstepPlayer
        module MyTool
        module MyTool.Tools
        class MyTool.Tools.HyperlinkText : Engine.UI.Text
          function SetVerticesDirty OnPointerClick OnPointerClick2 __eq
          variable onHyperlinkClick
          readonly GetHyperlinkInfo
        module HX_NetWork
          function DecodeDelegate
        module EmojiText
          function VoidOnHrefClick
        module UIGraRayCheck
          function callbackHandler
        module HX_FileDownThread
          function DownloadProcessCall CompletedCall
        preload Engine.MeshRenderer
        preload Engine.BoxCollider
        preload Engine.MeshCollider
        preload Engine.SphereCollider
        preload Engine.CharacterController
        preload Engine.CapsuleCollider
        preload Engine.Animation
        preload Engine.AnimationClip
        preload Engine.AnimationState
        preload Engine.BlendWeights
        preload Engine.RenderTexture
        preload Engine.Rigidbody
        preload System.Uri
        preload System.TimeSpan
        preload QVFramework.QVAssetsType
        enum QVFramework.QVAssetsType
          value _Assets_None_ = 0
          value _Assets_UI_ = 1
          value _Assets_Scene_ = 2
          value _Assets_Model_ = 3
          value _Assets_Texture_ = 4
          value _Assets_Music_ = 5
          value _Assets_Scripts_ = 6
        """;
}
