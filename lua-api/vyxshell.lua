---@meta
-- Generated from the Lua bindings; do not edit.

---@enum AdditionalCanvasShaderChannels
AdditionalCanvasShaderChannels = {
  None = 0,
  TexCoord1 = 1,
  TexCoord2 = 2,
  TexCoord3 = 4,
  Normal = 8,
  Tangent = 16,
}

---@class AniEvent : Behaviour
---@field onActionInt function
---@field onActionString function
AniEvent = {}
---@return AniEvent
function AniEvent.New() end
---@param param number
function AniEvent:OnActionInt(param) end
---@param param string
function AniEvent:OnActionString(param) end

---@enum AnimationID
AnimationID = {
  die = 1,
  idle = 2,
  walk = 3,
  win = 4,
  attack = 5,
  magic = 6,
}

---@class AnimationName
---@field die string
---@field idle string
---@field walk string
---@field win string
AnimationName = {}

---@class Animator : Behaviour
---@field Controller AnimatorController
---@field LayerCount number
---@field ParameterCount number
---@field Parameters AnimatorParameter[]
---@field Speed number
Animator = {}
function Animator:EnsureBound() end
---@param name string
---@return boolean
function Animator:GetBool(name) end
---@param nameHash number
---@return number
function Animator:GetByHash(nameHash) end
---@param layer number
---@return AnimatorStateInfo
function Animator:GetCurrentAnimatorStateInfo(layer) end
---@param name string
---@return number
function Animator:GetFloat(name) end
---@param name string
---@return number
function Animator:GetInteger(name) end
---@param layer number
---@param stateHash number
---@return boolean
function Animator:HasState(layer, stateHash) end
---@return Animator
function Animator.New() end
---@param stateName string
---@param layer? number
---@param normalizedTime? number
function Animator:Play(stateName, layer, normalizedTime) end
---@param stateHash number
---@param layer? number
---@param normalizedTime? number
---@return boolean
function Animator:PlayHash(stateHash, layer, normalizedTime) end
function Animator:Rebind() end
---@param name string
function Animator:ResetTrigger(name) end
---@param name string
---@param value boolean
function Animator:SetBool(name, value) end
---@param nameHash number
---@param value number
function Animator:SetByHash(nameHash, value) end
---@param name string
---@param value number
function Animator:SetFloat(name, value) end
---@param name string
---@param value number
function Animator:SetInteger(name, value) end
---@param name string
function Animator:SetTrigger(name) end
---@param name string
---@return number
function Animator.StringToHash(name) end

---@class AnimatorController : Asset
---@field AssetType string
---@field Clips table
---@field ControllerName string
---@field Layers AnimatorLayer[]
---@field Parameters AnimatorParameter[]
---@field SourceBundle AssetBundle
AnimatorController = {}
---@param json string
---@param fallbackName? string
---@return AnimatorController
function AnimatorController.Parse(json, fallbackName) end

---@class Asset
---@field InstanceId number
---@field IsDestroyed boolean
---@field Name string
Asset = {}
function Asset:Destroy() end

---@class BaseEventData
---@field EventSystem EventSystem
---@field SelectedObject SceneObject
---@field Used boolean
BaseEventData = {}
---@param eventSystem? EventSystem
---@return BaseEventData
function BaseEventData.New(eventSystem) end
function BaseEventData:Reset() end
function BaseEventData:Use() end

---@class BaseMeshEffect : Behaviour
---@field Graphic Graphic
BaseMeshEffect = {}
---@param vh VertexHelper
function BaseMeshEffect:ModifyMesh(vh) end

---@class Behaviour : Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean
---@field RoutineCount number
Behaviour = {}
---@param routine IEnumerator
---@return Routine
function Behaviour:StartRoutine(routine) end
function Behaviour:StopAllRoutines() end
---@param routine? Routine
function Behaviour:StopRoutine(routine) end

---@class BehaviourTracker : Behaviour
---@field mCount number
BehaviourTracker = {}
function BehaviourTracker:AddTrace() end
---@return number
function BehaviourTracker:GetCount() end
function BehaviourTracker:MyOnDestroy() end
function BehaviourTracker:MyUpdate() end
---@return BehaviourTracker
function BehaviourTracker.New() end

---@class Button : Selectable
---@field IsHovered boolean
---@field OnClick ButtonClickedEvent
Button = {}
---@param screen Vector2
---@return boolean
function Button:Contains(screen) end
---@return Button
function Button.New() end
---@param eventData PointerEventData
function Button:OnPointerClick(eventData) end
---@param eventData BaseEventData
function Button:OnSubmit(eventData) end
function Button:Press() end

---@class ButtonClickedEvent : UIEvent
ButtonClickedEvent = {}
---@return ButtonClickedEvent
function ButtonClickedEvent.New() end

---@class Camera : Behaviour
---@field Aspect number
---@field BackgroundColor Color
---@field CameraToWorldMatrix Matrix4x4
---@field ClearFlags CameraClearFlags
---@field CullingMask number
---@field Depth number
---@field DrawsOwnSubtreeOnly boolean
---@field FarClipPlane number
---@field FieldOfView number
---@field Main Camera
---@field MainCameraTag string
---@field NearClipPlane number
---@field Orthographic boolean
---@field OrthographicSize number
---@field PixelHeight number
---@field PixelRect RectInt
---@field PixelWidth number
---@field ProjectionMatrix Matrix4x4
---@field Rect Rect
---@field TargetSize table
---@field TargetTexture RenderTexture
---@field ViewProjectionMatrix Matrix4x4
---@field WorldToCameraMatrix Matrix4x4
Camera = {}
---@return Camera
function Camera.New() end
---@return boolean
function Camera:Render() end
---@param screen Vector3
---@return table
function Camera:ScreenPointToRay(screen) end
---@param screen Vector3
---@return Vector3
function Camera:ScreenToViewportPoint(screen) end
---@param screen Vector3
---@return Vector3
function Camera:ScreenToWorldPoint(screen) end
---@param viewport Vector3
---@return Vector3
function Camera:ViewportToScreenPoint(viewport) end
---@param viewport Vector3
---@return Vector3
function Camera:ViewportToWorldPoint(viewport) end
---@param world Vector3
---@return Vector3
function Camera:WorldToScreenPoint(world) end
---@param world Vector3
---@return Vector3
function Camera:WorldToViewportPoint(world) end

---@enum CameraClearFlags
CameraClearFlags = {
  SolidColor = 0,
  Depth = 1,
  Nothing = 2,
}

---@class Canvas : Behaviour
---@field AdditionalShaderChannels AdditionalCanvasShaderChannels
---@field EffectiveSortingOrder number
---@field IsRootCanvas boolean
---@field OverlayDepth number
---@field OverrideSorting boolean
---@field PixelPerfect boolean
---@field PlaneDistance number
---@field ReferencePixelsPerUnit number
---@field RenderCamera Camera
---@field RenderMode RenderMode
---@field RootCanvas Canvas
---@field ScaleFactor number
---@field SortingOrder number
---@field WorldCamera Camera
Canvas = {}
function Canvas.ForceUpdateCanvases() end
function Canvas:Layout() end
---@return Canvas
function Canvas.New() end
---@param world World
---@return number
function Canvas.RebuildChangedGraphics(world) end

---@class CanvasGroup : Behaviour
---@field Alpha number
---@field BlocksRaycasts boolean
---@field IgnoreParentGroups boolean
---@field Interactable boolean
CanvasGroup = {}
---@param o SceneObject
---@return boolean
function CanvasGroup.AllowsInteraction(o) end
---@param screenPoint Vector2
---@param eventCamera? Camera
---@return boolean
function CanvasGroup:IsRaycastLocationValid(screenPoint, eventCamera) end
---@return CanvasGroup
function CanvasGroup.New() end

---@enum CanvasScaleMode
CanvasScaleMode = {
  ConstantPixelSize = 0,
  ScaleWithScreenSize = 1,
}

---@class CanvasScaler : Component
---@field MatchWidthOrHeight number
---@field ReferenceResolution Vector2
---@field ScaleFactor number
---@field UiScaleMode CanvasScaleMode
CanvasScaler = {}
---@param width number
---@param height number
---@return number
function CanvasScaler:ComputeScaleFactor(width, height) end
---@return CanvasScaler
function CanvasScaler.New() end

---@class Component
---@field InstanceId number
---@field IsDestroyed boolean
---@field IsGone boolean
---@field Name string
---@field SceneObject SceneObject
---@field Transform Transform
---@field World World
Component = {}

---@class ComponentLookup
ComponentLookup = {}
---@param go SceneObject
---@param typeName string
---@return Component
function ComponentLookup.Add(go, typeName) end
---@param go SceneObject
---@param typeName string
---@return Component
function ComponentLookup.Get(go, typeName) end
---@param go SceneObject
---@param typeName string
---@param includeInactive boolean
---@return Component
function ComponentLookup.GetInChildren(go, typeName, includeInactive) end
---@param go SceneObject
---@param typeName string
---@return Component
function ComponentLookup.GetInParent(go, typeName) end

---@class EventSystem : Behaviour
---@field AlreadySelecting boolean
---@field Current EventSystem
---@field CurrentSelectedGameObject SceneObject
---@field DefaultObjectName string
---@field DoubleClickTime number
---@field PixelDragThreshold number
EventSystem = {}
---@param world World
---@return EventSystem
function EventSystem.Ensure(world) end
---@param world World
---@return EventSystem
function EventSystem.For(world) end
---@param pointerId number
---@return PointerEventData
function EventSystem:GetPointerEventData(pointerId) end
---@return boolean
function EventSystem:IsPointerOverGameObject() end
---@param pointerId number
---@return boolean
function EventSystem:IsPointerOverGameObject(pointerId) end
---@return EventSystem
function EventSystem.New() end
---@param eventData PointerEventData
---@param results RaycastResult[]
function EventSystem:RaycastAll(eventData, results) end
---@param selected? SceneObject
---@param eventData? BaseEventData
function EventSystem:SetSelectedGameObject(selected, eventData) end

---@enum FillMethod
FillMethod = {
  Horizontal = 0,
  Vertical = 1,
  Radial90 = 2,
  Radial180 = 3,
  Radial360 = 4,
}

---@class Font : Asset
---@field AnyTextureRebuilt System.Event
---@field AtlasGeneration number
---@field Default Font
---@field DefaultFontName string
---@field GlyphCount number
---@field InitialAtlasSize number
---@field Material Material
---@field MaxAtlasSize number
---@field MaxPixelSize number
---@field SystemFontFolder string
---@field Texture Texture2D
---@field TextureRebuilt System.Event
---@field UseFallbackFonts boolean
Font = {}
function Font:Dispose() end
---@param data string
---@param name string
---@param faceIndex? number
---@return Font
function Font.FromBytes(data, name, faceIndex) end
---@param path string
---@param faceIndex? number
---@return Font
function Font.FromFile(path, faceIndex) end
---@param name string
---@return Font
function Font.GetBuiltin(name) end
---@param codePoint number
---@param size number
---@return boolean
---@return CharacterInfo info
function Font:GetCharacterInfo(codePoint, size) end
---@param ch number
---@param size number
---@return boolean
---@return CharacterInfo info
function Font:GetCharacterInfo(ch, size) end
---@param left number
---@param right number
---@param size number
---@return number
function Font:GetKerning(left, right, size) end
---@param size number
---@return table
function Font:GetLineMetrics(size) end
---@param name string
---@return Font
function Font.GetSystem(name) end
---@param codePoint number
---@return boolean
function Font:HasCharacter(codePoint) end
---@param codePoint number
---@param size number
---@return boolean
function Font:RequestCharacter(codePoint, size) end
---@param text string
---@param size number
---@return boolean
function Font:RequestCharacters(text, size) end

---@class Framework.AudioManager : Behaviour
---@field AudioParent SceneObject
---@field CurrentBGMValueKey string
---@field CurrentSoundValueKey string
---@field ForbidBGMKey string
---@field ForbidSoundKey string
---@field MasterBankPaths string[]
---@field MaxAudioCount number
---@field MaxSameAudioCount number
---@field SoundLanguage string
---@field Store Prefs
---@field SweepInterval number
---@field fxVolume number
---@field lastBGMEvent string
---@field musicVolume number
---@field needFade boolean
Framework.AudioManager = {}
---@param eventName string
---@return number
function Framework.AudioManager:GetTimelinePositionByName(eventName) end
---@param path string
function Framework.AudioManager:LoadAudioBank(path) end
---@return Framework.AudioManager
function Framework.AudioManager.New() end
function Framework.AudioManager:PauseVoice() end
---@param eventName string
---@param loop boolean
---@param customVolume number
---@param pitch number
function Framework.AudioManager:Play(eventName, loop, customVolume, pitch) end
---@param audioName string
---@return boolean
function Framework.AudioManager:Play2D(audioName) end
---@param eventName string
---@param loop boolean
function Framework.AudioManager:PlayBGM(eventName, loop) end
---@param eventName string
---@param point Vector3
---@param maxPlaying number
function Framework.AudioManager:PlayBankEvent(eventName, point, maxPlaying) end
---@param eventName string
---@param valume number
---@param fade boolean
function Framework.AudioManager:PlayMultiBGM(eventName, valume, fade) end
---@param eventName string
---@param loop boolean
---@param maxPlaying number
---@param customVolume number
---@param pitch number
function Framework.AudioManager:PlayOneBankEvent(eventName, loop, maxPlaying, customVolume, pitch) end
---@param audioName string
---@param customVolume number
---@param pitch number
---@return boolean
function Framework.AudioManager:PlayVoice(audioName, customVolume, pitch) end
function Framework.AudioManager:ResetVolume() end
function Framework.AudioManager:ResumeVoice() end
---@param pause boolean
function Framework.AudioManager:SetPauseAll(pause) end
function Framework.AudioManager:StopAll() end
function Framework.AudioManager:StopAllMutilBGM() end
---@param eventName string
function Framework.AudioManager:StopVoice(eventName) end
---@param name string
function Framework.AudioManager:UnloadAudioBank(name) end
---@return boolean
function Framework.AudioManager:VoiceState() end

---@class Framework.AudioSettings
---@field FilmSeenKey string
Framework.AudioSettings = {}
---@param key string
---@return number
function Framework.AudioSettings.GetInt(key) end
---@param path string
---@return boolean
function Framework.AudioSettings.HasVideo(path) end
---@param key string
---@param value number
function Framework.AudioSettings.SetInt(key, value) end

---@class Framework.CoroutineRequest
---@field KeepWaiting boolean
---@field isDone boolean
Framework.CoroutineRequest = {}
---@return Framework.CoroutineRequest
function Framework.CoroutineRequest.New() end

---@class Framework.Game : Behaviour
---@field Instance Framework.Game
---@field luaEngine Framework.LuaEngine
---@field networkManager Framework.NetworkManager
---@field objectManager Framework.ObjectManager
---@field resourceManager Framework.ResourceManager
---@field uiRoot Framework.UI.UIRoot
Framework.Game = {}
---@return Framework.Game
function Framework.Game.New() end
function Framework.Game:startScript() end

---@class Framework.LanguageManager : Behaviour
---@field CurrentLanguageKey string
---@field curLanguage SystemLanguage
---@field keyToSysLan table<string, SystemLanguage>
---@field languageFile string
---@field languageSettings Framework.SystemLanguageSetting[]
---@field normalLanguage SystemLanguage
Framework.LanguageManager = {}
---@return SystemLanguage
function Framework.LanguageManager:GetAppLanguage() end
---@return number
function Framework.LanguageManager:GetAppLanguageId() end
---@return string
function Framework.LanguageManager:GetAppLanguagePath() end
---@return string
function Framework.LanguageManager:GetLanguageFontPath() end
---@return SystemLanguage
function Framework.LanguageManager:GetSystemLanguage() end
---@return Framework.LanguageManager
function Framework.LanguageManager.New() end
function Framework.LanguageManager:SaveAppLanguage() end
---@param appLanguage SystemLanguage
function Framework.LanguageManager:SetAppLanguage(appLanguage) end

---@class Framework.LuaEngine : Behaviour
---@field Instance LuaClient
---@field IsRunning boolean
---@field Looper LuaLooper
---@field LuaState LuaState
Framework.LuaEngine = {}
---@param name string
function Framework.LuaEngine:Call(name) end
function Framework.LuaEngine:GCCollect() end
---@param name string
---@return function
function Framework.LuaEngine:GetFunction(name) end
---@param obj System.Object
---@param funcName string
---@return function
function Framework.LuaEngine:GetObjectFunction(obj, funcName) end
---@return Framework.LuaEngine
function Framework.LuaEngine.New() end
function Framework.LuaEngine:Pause() end
function Framework.LuaEngine:Resume() end

---@class Framework.NetSocket : Behaviour
---@field BadFrameEventCode number
---@field MaxPackagesPerRead number
---@field defaultPackageSize number
---@field id number
---@field maxPackageSize number
---@field netProtocol NetProtocol
Framework.NetSocket = {}
function Framework.NetSocket:Close() end
---@param addr string
---@param port number
---@return number
function Framework.NetSocket:Connect(addr, port) end
---@return number
function Framework.NetSocket:GetInputBufferLength() end
---@return number
function Framework.NetSocket:GetOutputBufferLength() end
---@param socketId number
---@return Framework.NetSocket
function Framework.NetSocket.GetSocket(socketId) end
---@param assetPath string
---@return string
function Framework.NetSocket:LoadProtocolFromPath(assetPath) end
---@param data string
---@return string
function Framework.NetSocket:LoadProtocolFromString(data) end
---@return Framework.NetSocket
function Framework.NetSocket.New() end
---@param packageSize number
---@return NetPackage
function Framework.NetSocket:NewSendingPackage(packageSize) end
---@param what number
function Framework.NetSocket:OnEvent(what) end
---@param package NetPackage
function Framework.NetSocket:OnReceivePackage(package) end
---@param ip string
---@param port number
---@return number
function Framework.NetSocket:ReConnect(ip, port) end
---@param package NetPackage
---@return boolean
function Framework.NetSocket:SendPackage(package) end
---@param bytes string
---@return number
function Framework.NetSocket:WriteBytes(bytes) end

---@class Framework.NetworkManager : Behaviour
---@field DefaultSocketName string
Framework.NetworkManager = {}
---@param socketName string
---@return Framework.NetSocket
function Framework.NetworkManager:CreateSocket(socketName) end
---@param socketName string
---@return Framework.NetSocket
function Framework.NetworkManager:GetSocket(socketName) end
---@return Framework.NetworkManager
function Framework.NetworkManager.New() end
---@param method string
---@param URL string
---@param callBack function
---@param errorCallBack function
---@return HttpRequest
function Framework.NetworkManager:OpenHttpRequest(method, URL, callBack, errorCallBack) end
---@param method string
---@param URL string
---@param callBack function
---@param errorCallBack function
---@param name string
---@param value string
---@return HttpRequest
function Framework.NetworkManager:OpenHttpRequestWithHead(method, URL, callBack, errorCallBack, name, value) end
---@param socketName string
function Framework.NetworkManager:RemoveSocket(socketName) end

---@class Framework.ObjectManager : Behaviour
Framework.ObjectManager = {}
---@param path string
---@return SceneObject
function Framework.ObjectManager:CreateObjectByPath(path) end
---@param path string
---@return Framework.ObjectManager.ObjectCreateRequest
function Framework.ObjectManager:CreateObjectByPathAsync(path) end
---@return Framework.ObjectManager
function Framework.ObjectManager.New() end

---@class Framework.ObjectManager.ObjectCreateRequest : Framework.CoroutineRequest
---@field sceneObject SceneObject
Framework.ObjectManager.ObjectCreateRequest = {}

---@class Framework.Resource.AssetReference : Behaviour
---@field refAssets table<string, Framework.Resource.AssetWrap>
Framework.Resource.AssetReference = {}
---@param asset Framework.Resource.AssetWrap
function Framework.Resource.AssetReference:BindAsset(asset) end
---@param asset Framework.Resource.AssetWrap
---@param go SceneObject
function Framework.Resource.AssetReference.BindAssetToSceneObject(asset, go) end
---@return Framework.Resource.AssetReference
function Framework.Resource.AssetReference.New() end
function Framework.Resource.AssetReference:UnBindAllAssets() end
---@param type string
function Framework.Resource.AssetReference:UnbindAsset(type) end

---@class Framework.Resource.AssetWrap : Framework.Resource.ResCounter
Framework.Resource.AssetWrap = {}
---@return string
function Framework.Resource.AssetWrap:GetAssetTypeString() end
---@return Framework.Resource.BundleWrap
function Framework.Resource.AssetWrap:GetBundle() end
---@return string
function Framework.Resource.AssetWrap:GetPath() end
---@return string
function Framework.Resource.AssetWrap:GetStringId() end
---@return SceneObject
function Framework.Resource.AssetWrap:Instantiate() end
---@param parent? SceneObject
---@return SceneObject
function Framework.Resource.AssetWrap:Instantiate(parent) end
---@param position Vector3
---@param rotation Quaternion
---@return SceneObject
function Framework.Resource.AssetWrap:Instantiate(position, rotation) end
---@param parent? SceneObject
---@param instantiateInWorldSpace boolean
---@return SceneObject
function Framework.Resource.AssetWrap:Instantiate(parent, instantiateInWorldSpace) end
---@param position Vector3
---@param rotation Quaternion
---@param parent? SceneObject
---@return SceneObject
function Framework.Resource.AssetWrap:Instantiate(position, rotation, parent) end
---@param asset? Asset
---@param bundle? Framework.Resource.BundleWrap
---@param path string
---@param type? Type
---@return Framework.Resource.AssetWrap
function Framework.Resource.AssetWrap.New(asset, bundle, path, type) end
---@return string
function Framework.Resource.AssetWrap:ToBytes() end
---@return string
function Framework.Resource.AssetWrap:ToText() end

---@class Framework.Resource.BundleWrap : Framework.Resource.ResCounter
Framework.Resource.BundleWrap = {}
---@param dependency Framework.Resource.BundleWrap
function Framework.Resource.BundleWrap:AddDepend(dependency) end
---@return AssetBundle
function Framework.Resource.BundleWrap:GetAssetBundle() end
---@return Framework.Resource.BundleWrap[]
function Framework.Resource.BundleWrap:GetDependBundles() end
---@return string
function Framework.Resource.BundleWrap:GetName() end
---@param name string
---@param type Type
---@return Asset
function Framework.Resource.BundleWrap:LoadAsset(name, type) end
---@param name string
---@param type Type
---@return AssetBundleRequest
function Framework.Resource.BundleWrap:LoadAssetAsync(name, type) end
---@param bundle AssetBundle
---@param name string
---@return Framework.Resource.BundleWrap
function Framework.Resource.BundleWrap.New(bundle, name) end

---@class Framework.Resource.ResCounter
Framework.Resource.ResCounter = {}
function Framework.Resource.ResCounter:ForceRelease() end
---@return number
function Framework.Resource.ResCounter:GetRetainCount() end
---@return Framework.Resource.ResCounter
function Framework.Resource.ResCounter.New() end
function Framework.Resource.ResCounter:Release() end
function Framework.Resource.ResCounter:Retain() end

---@class Framework.ResourceManager : Behaviour
---@field AssetNullErrorPrefix string
---@field CfgBundleKey string
---@field Current Framework.ResourceManager
---@field DEFAULT_CHECK_INTERVAL number
---@field DEFAULT_MAX_CACHE_TIME number
---@field DEFAULT_MAX_RELEASE_COUNT number
Framework.ResourceManager = {}
function Framework.ResourceManager:CheckUnusedAssets() end
function Framework.ResourceManager:ForceClearAll() end
---@param mainFolder string
---@return string
function Framework.ResourceManager.GetConfigFileNameOfBundle(mainFolder) end
---@param bundlePath string
---@param name string
---@return string
function Framework.ResourceManager:GetConfigOfAssetBundle(bundlePath, name) end
---@return boolean
function Framework.ResourceManager:GetStopRelease() end
---@param path string
---@param type Type
---@return Framework.Resource.AssetWrap
function Framework.ResourceManager:LoadAssetByPath(path, type) end
---@param path string
---@param type Type
---@return Framework.ResourceManager.AssetWrapCreateRequest
function Framework.ResourceManager:LoadAssetByPathAsync(path, type) end
---@param path string
---@param type Type
---@return Framework.Resource.AssetWrap
function Framework.ResourceManager:LoadAssetFromAB(path, type) end
function Framework.ResourceManager:LoadConfigOfAssetBundles() end
---@return Framework.ResourceManager
function Framework.ResourceManager.New() end
function Framework.ResourceManager:ReleaseUnuseAssets() end
---@param interval number
function Framework.ResourceManager:SetCheckInterval(interval) end
---@param time number
function Framework.ResourceManager:SetMaxCacheTime(time) end
---@param time number
function Framework.ResourceManager:SetMaxReleaseCount(time) end
---@param stop boolean
function Framework.ResourceManager:SetStopRelease(stop) end

---@class Framework.ResourceManager.AssetWrapCreateRequest : Framework.CoroutineRequest
---@field assetWrap Framework.Resource.AssetWrap
Framework.ResourceManager.AssetWrapCreateRequest = {}

---@class Framework.ResourceManager.BundleWrapCreateRequest : Framework.CoroutineRequest
---@field bundleWrap Framework.Resource.BundleWrap
Framework.ResourceManager.BundleWrapCreateRequest = {}

---@class Framework.ScriptAssets
Framework.ScriptAssets = {}
---@param obj SceneObject
---@param assetPath string
---@param type Type
---@return Asset
function Framework.ScriptAssets.CreateAssetByPath(obj, assetPath, type) end
---@param wrap Framework.Resource.AssetWrap
---@return Asset
function Framework.ScriptAssets.GetAsset(wrap) end

---@class Framework.ScriptRemoteConfig
Framework.ScriptRemoteConfig = {}
---@return string
function Framework.ScriptRemoteConfig.GetGameServer() end
---@return string
function Framework.ScriptRemoteConfig.GetGameServerHost() end
---@return number
function Framework.ScriptRemoteConfig.GetGameServerPort() end
---@param text string
---@return boolean
---@return string host
---@return number port
function Framework.ScriptRemoteConfig.TryParse(text) end

---@class Framework.SystemLanguageSetting
---@field language SystemLanguage
---@field languageId number
---@field languagePath string
Framework.SystemLanguageSetting = {}
---@param language SystemLanguage
---@param languageId number
---@param languagePath string
---@return Framework.SystemLanguageSetting
function Framework.SystemLanguageSetting.New(language, languageId, languagePath) end

---@class Framework.TemplatePoolManager : Behaviour
---@field Current Framework.TemplatePoolManager
---@field DEFAULT_CHECK_INTERVAL number
---@field DEFAULT_HALF_CACHE_TIME number
---@field DEFAULT_MAX_CACHE_TIME number
---@field DEFAULT_MAX_OBJECT_CACHE_COUNT number
Framework.TemplatePoolManager = {}
function Framework.TemplatePoolManager:CheckUnusedGo() end
function Framework.TemplatePoolManager:ClearCache() end
---@param go? SceneObject
function Framework.TemplatePoolManager:DeSpawnSceneObject(go) end
---@param go? SceneObject
---@return boolean
function Framework.TemplatePoolManager:Despawn(go) end
---@return Framework.TemplatePoolManager
function Framework.TemplatePoolManager.New() end
function Framework.TemplatePoolManager:Reset() end
---@param interval number
function Framework.TemplatePoolManager:SetCheckInterval(interval) end
---@param halfCacheTime number
function Framework.TemplatePoolManager:SetHalfCacheTime(halfCacheTime) end
---@param maxCacheTime number
function Framework.TemplatePoolManager:SetMaxCacheTime(maxCacheTime) end
---@param maxObjectCacheCount number
function Framework.TemplatePoolManager:SetMaxObjectCacheCount(maxObjectCacheCount) end
---@param asset Framework.Resource.AssetWrap
---@return SceneObject
function Framework.TemplatePoolManager:Spawn(asset) end
---@param path string
---@return SceneObject
function Framework.TemplatePoolManager:SpawnSceneObject(path) end

---@class Framework.UI.BackupImage : Behaviour
---@field backupList Sprite[]
---@field target Sprite
Framework.UI.BackupImage = {}
---@param index number
---@return Sprite
function Framework.UI.BackupImage:GetSpriteByIndex(index) end
---@return Sprite
function Framework.UI.BackupImage:GetTarget() end
---@return Framework.UI.BackupImage
function Framework.UI.BackupImage.New() end

---@class Framework.UI.CircleOutline : BaseMeshEffect
---@field CopyCount number
---@field MaxCopies number
---@field MinCopies number
---@field circleCount number
---@field outlineColor Color
---@field radius number
---@field useGraphicAlpha boolean
Framework.UI.CircleOutline = {}
---@return Framework.UI.CircleOutline
function Framework.UI.CircleOutline.New() end
---@param font? Font
function Framework.UI.CircleOutline:OnFontChange(font) end

---@class Framework.UI.Empty4Raycast : RaycastGraphic
Framework.UI.Empty4Raycast = {}
---@return Framework.UI.Empty4Raycast
function Framework.UI.Empty4Raycast.New() end

---@class Framework.UI.FauxBold : BaseMeshEffect
---@field Strength number
Framework.UI.FauxBold = {}
---@return Framework.UI.FauxBold
function Framework.UI.FauxBold.New() end

---@class Framework.UI.ListData
---@field imageRootPath string
---@field path string
---@field spState number
---@field text string
---@field textRootPath string
---@field uiSpriteRoot string
---@field uiTextureKey string
---@field uiTexturePath string
---@field uiTextureRoot string
Framework.UI.ListData = {}

---@class Framework.UI.ModifiedShadow : BaseMeshEffect
---@field SoftEdgeAlpha number
---@field effectDistance Vector2
---@field shadowColor Color
---@field softness number
---@field useGraphicAlpha boolean
Framework.UI.ModifiedShadow = {}
---@return Framework.UI.ModifiedShadow
function Framework.UI.ModifiedShadow.New() end
---@param font? Font
function Framework.UI.ModifiedShadow:OnFontChange(font) end

---@class Framework.UI.OutlineEx : BaseMeshEffect
---@field CopyCount number
---@field FlowTime number
---@field flowAngle number
---@field flowColor Color
---@field flowInterval number
---@field flowLight boolean
---@field flowSpeed number
---@field flowWidth number
---@field gray boolean
---@field outlineColor Color
---@field outlineWidth number
---@field useGraphicAlpha boolean
Framework.UI.OutlineEx = {}
---@return Framework.UI.OutlineEx
function Framework.UI.OutlineEx.New() end
---@param font? Font
function Framework.UI.OutlineEx:OnFontChange(font) end

---@class Framework.UI.OutlineExManager : Behaviour
Framework.UI.OutlineExManager = {}
---@return Framework.UI.OutlineExManager
function Framework.UI.OutlineExManager.New() end

---@class Framework.UI.OutlineListPool
---@field CountAll number
---@field CountInactive number
---@field MaxKeptCapacity number
---@field MaxPooled number
Framework.UI.OutlineListPool = {}

---@class Framework.UI.PageView : Behaviour
---@field OnPageChanged function
---@field currentPageIndex number
---@field isDrag boolean
---@field page number
---@field posList number[]
---@field rect ScrollRect
---@field sensitivity number
---@field smooting number
---@field startDragHorizontal number
---@field startTime number
---@field stopMove boolean
---@field targethorizontal number
---@field toggleList Transform
Framework.UI.PageView = {}
---@return Framework.UI.PageView
function Framework.UI.PageView.New() end
---@param eventData PointerEventData
function Framework.UI.PageView:OnBeginDrag(eventData) end
---@param eventData PointerEventData
function Framework.UI.PageView:OnEndDrag(eventData) end
---@param index number
function Framework.UI.PageView:pageToWithOutToggle(index) end

---@class Framework.UI.ProgressBar : Behaviour
---@field BgIndexProperty string
---@field DarkIndexProperty string
---@field FillDarkProperty string
---@field FillProperty string
---@field Interval number
---@field ShowIndex number
---@field ShowIndexProperty string
---@field SpriteItems Framework.UI.SpriteItem[]
---@field m_percent number
---@field m_percentDark number
Framework.UI.ProgressBar = {}
---@return Framework.UI.ProgressBar
function Framework.UI.ProgressBar.New() end
---@param percent number
---@param atOnce boolean
function Framework.UI.ProgressBar:SetPercent(percent, atOnce) end
---@param state boolean
function Framework.UI.ProgressBar:SetPregressState(state) end

---@class Framework.UI.RawImgURL : Behaviour
---@field MaxPictureBytes number
---@field PictureSuffix string
---@field SaveId string
---@field Url string
---@field autoHide boolean
---@field dataPath string
---@field folderName string
---@field prefsKey string
---@field rawImg RawImage
---@field result function
---@field save boolean
---@field setNativeSize boolean
---@field texture Texture2D
Framework.UI.RawImgURL = {}
---@param saveId string
---@return string
function Framework.UI.RawImgURL.CacheFileName(saveId) end
---@param url string
function Framework.UI.RawImgURL:Load(url) end
---@param saveId string
---@param url string
function Framework.UI.RawImgURL:Load(saveId, url) end
---@return Framework.UI.RawImgURL
function Framework.UI.RawImgURL.New() end
function Framework.UI.RawImgURL:ReLoad() end
---@param func? function
function Framework.UI.RawImgURL:SetResultCallBack(func) end

---@class Framework.UI.SpriteItem
---@field Bg number
---@field Dark number
---@field Show number
Framework.UI.SpriteItem = {}
---@return Framework.UI.SpriteItem
function Framework.UI.SpriteItem.New() end

---@class Framework.UI.ToggleActivator : Behaviour
---@field actives SceneObject[]
---@field deactives SceneObject[]
---@field toggle Toggle
---@field transitionMode Framework.UI.TransitionModeEnum
---@field transitionTime number
Framework.UI.ToggleActivator = {}
---@return Framework.UI.ToggleActivator
function Framework.UI.ToggleActivator.New() end

---@enum Framework.UI.TransitionModeEnum
Framework.UI.TransitionModeEnum = {
  Instant = 0,
  Fade = 1,
}

---@class Framework.UI.UIEventHandler : Behaviour
---@field ScriptHandler System.Object
---@field UIEventBeginDrag string
---@field UIEventDrag string
---@field UIEventEndDrag string
---@field UIEventPointerClick string
---@field UIEventPointerDown string
---@field UIEventPointerEnter string
---@field UIEventPointerExit string
---@field UIEventPointerUp string
---@field UIEventSubmit string
Framework.UI.UIEventHandler = {}
---@param sceneObject SceneObject
---@param scriptHandler? System.Object
---@return Framework.UI.UIEventHandler
function Framework.UI.UIEventHandler.Get(sceneObject, scriptHandler) end
---@return Framework.UI.UIEventHandler
function Framework.UI.UIEventHandler.New() end
---@param eventData PointerEventData
function Framework.UI.UIEventHandler:OnBeginDrag(eventData) end
---@param eventData PointerEventData
function Framework.UI.UIEventHandler:OnDrag(eventData) end
---@param eventData PointerEventData
function Framework.UI.UIEventHandler:OnEndDrag(eventData) end
---@param eventData PointerEventData
function Framework.UI.UIEventHandler:OnPointerClick(eventData) end
---@param eventData PointerEventData
function Framework.UI.UIEventHandler:OnPointerDown(eventData) end
---@param eventData PointerEventData
function Framework.UI.UIEventHandler:OnPointerEnter(eventData) end
---@param eventData PointerEventData
function Framework.UI.UIEventHandler:OnPointerExit(eventData) end
---@param eventData PointerEventData
function Framework.UI.UIEventHandler:OnPointerUp(eventData) end
---@param eventName string
---@param pointerEventData? PointerEventData
function Framework.UI.UIEventHandler:OnUIEvent(eventName, pointerEventData) end

---@class Framework.UI.UIFontDirty : Behaviour
Framework.UI.UIFontDirty = {}
---@return Framework.UI.UIFontDirty
function Framework.UI.UIFontDirty.New() end

---@class Framework.UI.UIFrameAnimation : Behaviour
---@field Current number
---@field Frozen boolean
---@field fps number
---@field frames Sprite[]
Framework.UI.UIFrameAnimation = {}
---@return Framework.UI.UIFrameAnimation
function Framework.UI.UIFrameAnimation.New() end

---@class Framework.UI.UILoopTellMe : Behaviour
---@field ContentChildName string
---@field _GoList SceneObject[]
---@field _ImgC_Bg SceneObject
---@field _Nego_TellMe SceneObject
---@field _isFinished boolean
---@field _tellMeDatas Framework.UI.ListData[][]
---@field _tweenPos TweenPosition
---@field cloneName string
---@field durationMax number
---@field durationMin number
---@field maxCount number
---@field parentName string
Framework.UI.UILoopTellMe = {}
---@param rootPath string
---@param spType number
---@param index number
function Framework.UI.UILoopTellMe:AddChangeSpriteImage(rootPath, spType, index) end
---@param rootPath string
---@param obj? System.Object
---@param textureKey string
---@param index number
function Framework.UI.UILoopTellMe:AddChangeTexture(rootPath, obj, textureKey, index) end
---@param rootPath string
---@param path string
---@param index number
function Framework.UI.UILoopTellMe:AddImage(rootPath, path, index) end
---@param rootPath string
---@param obj? System.Object
---@param index number
function Framework.UI.UILoopTellMe:AddText(rootPath, obj, index) end
---@return number
function Framework.UI.UILoopTellMe:GetTellMeDataLength() end
---@return Framework.UI.UILoopTellMe
function Framework.UI.UILoopTellMe.New() end
---@param index number
function Framework.UI.UILoopTellMe:RemoveTellMeData(index) end

---@class Framework.UI.UIPanelPopup : Behaviour
---@field onEnterEnd function
---@field onExitEnd function
Framework.UI.UIPanelPopup = {}
---@return Framework.UI.UIPanelPopup
function Framework.UI.UIPanelPopup.New() end
function Framework.UI.UIPanelPopup:OnEnterEnd() end
function Framework.UI.UIPanelPopup:OnExitEnd() end

---@class Framework.UI.UIRoot : Behaviour
---@field UICameraDepth number
---@field UICanvasDefault string
---@field UICullingMaskTag string
Framework.UI.UIRoot = {}
---@param canvasName string
---@param layer number
---@return SceneObject
function Framework.UI.UIRoot:CreateUICanvas(canvasName, layer) end
---@return Camera
function Framework.UI.UIRoot:GetUICamera() end
---@param canvasName string
---@return SceneObject
function Framework.UI.UIRoot:GetUICanvas(canvasName) end
---@return Framework.UI.UIRoot
function Framework.UI.UIRoot.New() end

---@class Framework.UI.UISpriteChange : Behaviour
---@field sprites Sprite[]
Framework.UI.UISpriteChange = {}
---@return Framework.UI.UISpriteChange
function Framework.UI.UISpriteChange.New() end
---@param index number
function Framework.UI.UISpriteChange:SetSprite(index) end

---@class Framework.UI.UITimer : Behaviour
---@field gone number
---@field onTimer function
---@field time number
Framework.UI.UITimer = {}
---@return Framework.UI.UITimer
function Framework.UI.UITimer.New() end
function Framework.UI.UITimer:ResetTimer() end

---@class Framework.UI.VyxAssetIdentify : Behaviour
Framework.UI.VyxAssetIdentify = {}
---@return Framework.UI.VyxAssetIdentify
function Framework.UI.VyxAssetIdentify.New() end

---@class Framework.UI.VyxRichText : MaskableGraphic
---@field EmojiHeightName string
---@field FlexibleHeight number
---@field FlexibleWidth number
---@field LayoutPriority number
---@field Lines LineData[]
---@field LoadWarning string
---@field MinHeight number
---@field MinWidth number
---@field PreferredHeight number
---@field PreferredWidth number
---@field WordBreak boolean
---@field alignment number
---@field anchorParam Vector2
---@field animEmoteTemplatePathFormat string
---@field color Color
---@field customWidthToNewLine number
---@field font Font
---@field fontSize number
---@field horizontalOverflow number
---@field imagePathRoot string
---@field isAutoAdaptiveHeight boolean
---@field isCustomWidthToNewLine boolean
---@field isNeedOutLine boolean
---@field lineHeght number
---@field lineSpacing number
---@field maxChars number
---@field offCharX number
---@field onLinkClick function
---@field outLineColor Color
---@field parsedText string
---@field pivot Vector2
---@field showMore boolean
---@field text string
---@field verticalOverflow number
Framework.UI.VyxRichText = {}
function Framework.UI.VyxRichText:CalculateLayoutInputHorizontal() end
function Framework.UI.VyxRichText:CalculateLayoutInputVertical() end
---@param check boolean
function Framework.UI.VyxRichText:CheckLinkDataExist(check) end
---@param changedFont Font
function Framework.UI.VyxRichText:FontTextureRebuilt(changedFont) end
---@param path? string
---@param root? string
---@return boolean
function Framework.UI.VyxRichText.IsAllowedImagePath(path, root) end
---@return Framework.UI.VyxRichText
function Framework.UI.VyxRichText.New() end
---@param eventData PointerEventData
function Framework.UI.VyxRichText:OnBeginDrag(eventData) end
---@param eventData PointerEventData
function Framework.UI.VyxRichText:OnEndDrag(eventData) end
---@param eventData PointerEventData
function Framework.UI.VyxRichText:OnPointerClick(eventData) end
---@param eventData PointerEventData
function Framework.UI.VyxRichText:OnPointerDown(eventData) end
---@param eventData PointerEventData
function Framework.UI.VyxRichText:OnPointerUp(eventData) end

---@class Framework.UI.VyxRichTextParser
---@field ANIM_EMOTE_IDX_BEGIN number
---@field ANIM_EMOTE_IDX_END number
---@field EMOTE_IDX_BEGIN number
---@field EMOTE_IDX_END number
---@field FIXED_LEN_COLOR_BLOCK number
---@field FIXED_LEN_COLOR_MORPH_BLOCK number
---@field RICHTEXT_ANIM_EMOTE_BASE number
---@field RICHTEXT_CICON_BASE number
---@field RICHTEXT_COLOR_BASE number
---@field RICHTEXT_COLOR_END number
---@field RICHTEXT_EMOTE_BASE number
---@field RICHTEXT_ENTER number
---@field RICHTEXT_LINK_BASE number
---@field RICHTEXT_LINK_END number
---@field RICHTEXT_MULL_BASE number
---@field RICHTEXT_RES_PATH_BASE number
---@field RICHTEXT_TERM_BASE number
---@field RICHTEXT_UNDER_END number
---@field RICHTEXT_UNDER_LINE_BASE number
---@field RICHTEXT_UNKNOWN number
---@field _mask number[]
---@field _parms table<string, string>
---@field _preLoadAsset table<string, number>
---@field animEmoteTemplatePathFormat string
Framework.UI.VyxRichTextParser = {}
---@param idx number
---@return number
function Framework.UI.VyxRichTextParser.GetEmoteType(idx) end
---@return string
function Framework.UI.VyxRichTextParser:GetLog() end
---@param str? string
---@return boolean
function Framework.UI.VyxRichTextParser.IsPunctuation(str) end
---@param c number
---@return boolean
function Framework.UI.VyxRichTextParser.IsPunctuation(c) end
---@return Framework.UI.VyxRichTextParser
function Framework.UI.VyxRichTextParser.New() end
---@param str? string
---@return string
function Framework.UI.VyxRichTextParser:Parse(str) end
---@param str? string
---@return string
---@return number[] mask
---@return table<string, string> param
---@return table<string, number> preLoadAsset
function Framework.UI.VyxRichTextParser:Parse(str) end
---@param str string
---@param rex Regex
---@param ibase number
function Framework.UI.VyxRichTextParser:ParseSingle(str, rex, ibase) end

---@class GameBase.Character : GameBase.ObjectBehaviour
---@field AttachedEffects table
---@field CurrentAnimation string
---@field CurrentTrack TrackPlay
---@field DefaultHpPath string
---@field DefaultStarPath string
---@field IsFlipX boolean
---@field SceneCanvasName string
---@field TintOriginalColor Color
---@field TopUIName string
---@field accumulatedTime number
---@field animationCallback function
---@field animationEffects AnimationEffect[]
---@field atlas SkeletonAtlas
---@field atlasAsset SkeletonAtlas
---@field attachments SlotRegionPair[]
---@field frameDeltaTime number
---@field frameskipMeshUpdate boolean
---@field height number
---@field inheritProperties boolean
---@field isSetSkeAnimationRate boolean
---@field maxFrameSkip number
---@field meshPosition Vector3
---@field requiresNewMesh boolean
---@field skeletonAnimation SkeletonFigure
---@field skeletonRenderer SkeletonRenderer
GameBase.Character = {}
---@param effect ICharacterEffect
function GameBase.Character:AddEffect(effect) end
---@param index number
function GameBase.Character:ChangeHpSprite(index) end
function GameBase.Character:ClearEffects() end
function GameBase.Character:ClearPropertyBlock() end
function GameBase.Character:Destroy() end
function GameBase.Character:DestroyOtherGo() end
---@param isFlipX boolean
---@param force boolean
function GameBase.Character:FlipMeshX(isFlipX, force) end
---@param seconds number
function GameBase.Character:FreezeAt(seconds) end
---@return number
function GameBase.Character:GetAlpha() end
---@return number
function GameBase.Character:GetBaseSorting() end
---@param joint Joints
---@return Transform
function GameBase.Character:GetJoint(joint) end
---@param jointName string
---@return Transform
function GameBase.Character:GetJoint(jointName) end
---@return number
function GameBase.Character:GetMaterialCount() end
---@return Transform
function GameBase.Character:GetMeshTransform() end
---@return Vector3
function GameBase.Character:GetRenderScale() end
---@param path string
---@return Texture
function GameBase.Character:GetSampleTexture(path) end
---@return SkeletonFigure
function GameBase.Character:GetSkeletonAnimation() end
---@return SceneObject
function GameBase.Character:GetTopUI() end
function GameBase.Character:HideSelf() end
function GameBase.Character:Init() end
---@param barPath string
function GameBase.Character:InitSpecialBar(barPath) end
---@param hpPath string
function GameBase.Character:InitTopUI(hpPath) end
---@return GameBase.Character
function GameBase.Character.New() end
---@param effect ICharacterEffect
function GameBase.Character:RemoveEffect(effect) end
---@param isReverse boolean
function GameBase.Character:ReverseStar(isReverse) end
---@param alpha number
function GameBase.Character:SetAlpha(alpha) end
---@param alpha number
---@param time number
function GameBase.Character:SetAlpha(alpha, time) end
---@param ani string
---@param isLoop boolean
---@param force boolean
function GameBase.Character:SetAnimate(ani, isLoop, force) end
---@param speed number
function GameBase.Character:SetAnimateSpeed(speed) end
---@param percent number
---@param atOnce boolean
function GameBase.Character:SetHpPercent(percent, atOnce) end
---@param scale Vector3
function GameBase.Character:SetHpScale(scale) end
---@param block MaterialPropertyBlock
function GameBase.Character:SetPropertyBlock(block) end
---@param order number
function GameBase.Character:SetShadowSorting(order) end
---@param process number
function GameBase.Character:SetSpecialBarProcess(process) end
---@param show boolean
function GameBase.Character:SetSpecialBarShow(show) end
---@param count number
function GameBase.Character:SetStarCount(count) end
---@param percent number
function GameBase.Character:SetTimePercent(percent) end
---@param color Color
function GameBase.Character:SetTintColor(color) end
---@param show boolean
function GameBase.Character:ShowHpBar(show) end
---@param show boolean
function GameBase.Character:ShowShadow(show) end
---@param show boolean
function GameBase.Character:ShowSkeleton(show) end
---@param show boolean
function GameBase.Character:ShowStar(show) end
---@param show boolean
---@param starPath string
function GameBase.Character:ShowStarBase(show, starPath) end
---@param show boolean
function GameBase.Character:ShowTimeBar(show) end
function GameBase.Character:UpdateParts() end
---@param sorting number
function GameBase.Character:UpdateSortingNew(sorting) end
function GameBase.Character:UpdateTopUI() end

---@class GameBase.Effect : GameBase.ObjectBehaviour
---@field ForceReleaseLeft number
---@field ForceReleaseSeconds number
---@field IsActive boolean
---@field IsFinished boolean
---@field LifeLeft number
---@field Speed number
---@field _disableOnLowEffectMode SceneObject[]
---@field _disableOnMidEffectMode SceneObject[]
---@field animationEffect boolean
---@field front boolean
---@field joint Joints
---@field lifeTime number
---@field linkerJoint Joints
---@field pointion GameBase.Effect.Positions
GameBase.Effect = {}
function GameBase.Effect:AutoRelease() end
function GameBase.Effect:ClearTrailRenderer() end
function GameBase.Effect:Destroy() end
function GameBase.Effect:Finish() end
---@return string
function GameBase.Effect:GetId() end
---@return GameBase.Character
function GameBase.Effect:GetTarget() end
---@return number
function GameBase.Effect:GetTrailTime() end
---@return GameBase.Effect
function GameBase.Effect.New() end
---@param name string
function GameBase.Effect:PlayAnimation(name) end
---@param active boolean
function GameBase.Effect:SetActive(active) end
---@param alpha number
function GameBase.Effect:SetAlpha(alpha) end
---@param path string
function GameBase.Effect:SetEffectPath(path) end
---@param position Vector3
function GameBase.Effect:SetFacePosition(position) end
---@param force boolean
function GameBase.Effect:SetForceRelease(force) end
---@param id string
function GameBase.Effect:SetId(id) end
---@param linker GameBase.Character
function GameBase.Effect:SetLinker(linker) end
---@param speed number
function GameBase.Effect:SetSpeed(speed) end
---@param character GameBase.Character
function GameBase.Effect:SetTarget(character) end
---@param isShow boolean
function GameBase.Effect:ShowChildExceptTrail(isShow) end
function GameBase.Effect:UpdateSorting() end

---@enum GameBase.Effect.Positions
GameBase.Effect.Positions = {
  none = 0,
  person = 1,
  position = 2,
}

---@class GameBase.Emote : Behaviour
---@field GrayMaterialPath string
---@field defaultMaterial Material
---@field skeletonGraphic SkeletonUIGraphic
GameBase.Emote = {}
---@param assetPath string
function GameBase.Emote:LoadSkeletonDataAsset(assetPath) end
---@return GameBase.Emote
function GameBase.Emote.New() end
---@param ani string
---@param isLoop boolean
---@param force boolean
function GameBase.Emote:SetAnimate(ani, isLoop, force) end
---@param speed number
function GameBase.Emote:SetAnimateSpeed(speed) end
---@param gray boolean
function GameBase.Emote:SetGray(gray) end

---@class GameBase.HpInfoBar : Behaviour
---@field headBar SceneObject
---@field progressBarHP Framework.UI.ProgressBar
---@field progressBarTime Framework.UI.ProgressBar
---@field spriteRendererHP SpriteRenderer
---@field spriteRendererTime SpriteRenderer
---@field timeBar SceneObject
GameBase.HpInfoBar = {}
---@param index number
function GameBase.HpInfoBar:ChangeHpSprite(index) end
function GameBase.HpInfoBar:Destroy() end
---@return boolean
function GameBase.HpInfoBar:IsShowHeadBar() end
---@return GameBase.HpInfoBar
function GameBase.HpInfoBar.New() end
---@param percent number
---@param atOnce boolean
function GameBase.HpInfoBar:SetHpPercent(percent, atOnce) end
---@param scale Vector3
function GameBase.HpInfoBar:SetRootScale(scale) end
---@param order number
function GameBase.HpInfoBar:SetSorting(order) end
---@param percent number
function GameBase.HpInfoBar:SetTimePercent(percent) end
---@param isShow boolean
function GameBase.HpInfoBar:ShowHpBar(isShow) end
---@param show boolean
function GameBase.HpInfoBar:ShowTimeBar(show) end

---@class GameBase.ObjectBehaviour : Behaviour
GameBase.ObjectBehaviour = {}
---@return number
function GameBase.ObjectBehaviour:GetSorting() end
---@return GameBase.ObjectBehaviour
function GameBase.ObjectBehaviour.New() end
---@param pos Vector3
function GameBase.ObjectBehaviour:SetPosition(pos) end
---@param x number
---@param y number
---@param z number
function GameBase.ObjectBehaviour:SetPositionXYZ(x, y, z) end
---@param xAngle number
---@param yAngle number
---@param zAngle number
function GameBase.ObjectBehaviour:SetRotation(xAngle, yAngle, zAngle) end
---@param scale Vector3
function GameBase.ObjectBehaviour:SetScale(scale) end
---@param order number
function GameBase.ObjectBehaviour:SetSorting(order) end

---@class GameBase.SceneCharacter : Behaviour
---@field animate number
---@field skeletonAnimation SkeletonFigure
GameBase.SceneCharacter = {}
---@param assetPath string
function GameBase.SceneCharacter:LoadSkeletonDataAsset(assetPath) end
---@return GameBase.SceneCharacter
function GameBase.SceneCharacter.New() end
---@param ani string
---@param isLoop boolean
---@param force boolean
function GameBase.SceneCharacter:SetAnimate(ani, isLoop, force) end

---@class GameBase.SpecialBar : Behaviour
---@field iconSprite SpriteRenderer
---@field progressBar Framework.UI.ProgressBar
---@field progressBarSprite SpriteRenderer
GameBase.SpecialBar = {}
function GameBase.SpecialBar:Destroy() end
---@return GameBase.SpecialBar
function GameBase.SpecialBar.New() end
---@param percent number
---@param atOnce boolean
function GameBase.SpecialBar:SetHpPercent(percent, atOnce) end
---@param order number
function GameBase.SpecialBar:SetSorting(order) end

---@class GameBase.StarInfo : Behaviour
---@field sprite SpriteRenderer
---@field spriteChange Framework.UI.UISpriteChange
GameBase.StarInfo = {}
---@param index number
function GameBase.StarInfo:ChangeSprite(index) end
---@return GameBase.StarInfo
function GameBase.StarInfo.New() end
---@param order number
function GameBase.StarInfo:SetSorting(order) end

---@class GameBase.UICharacter : Behaviour
---@field FigurePathFormat string
---@field RenderTextureGrayMaterial string
---@field RenderTextureMaterial string
---@field RootPath string
---@field UiPending number
---@field animate number
---@field defaultScale number
---@field hid string
---@field maxModelCount number
---@field textureSizeX number
---@field textureSizeY number
GameBase.UICharacter = {}
---@param callback function
function GameBase.UICharacter:AddSkeletonGrapicCallBack(callback) end
function GameBase.UICharacter:Clear() end
---@param seconds number
function GameBase.UICharacter:FreezeAt(seconds) end
---@param resId string
function GameBase.UICharacter:LoadResId(resId) end
---@return GameBase.UICharacter
function GameBase.UICharacter.New() end
function GameBase.UICharacter:ReleaseCharacter() end
---@param ani string
---@param isLoop boolean
---@param force boolean
function GameBase.UICharacter:SetAnimate(ani, isLoop, force) end
---@param gray boolean
function GameBase.UICharacter:SetGray(gray) end
---@param scale Vector3
function GameBase.UICharacter:SetScale(scale) end
---@return GameBase.Character
function GameBase.UICharacter:TryGetCharacter() end

---@class GameBase.UIFollowTarget : Behaviour
---@field gameCamera Camera
---@field recordFieldOfView number
---@field targetTran Transform
---@field uiCamera Camera
GameBase.UIFollowTarget = {}
---@return GameBase.UIFollowTarget
function GameBase.UIFollowTarget.New() end
function GameBase.UIFollowTarget:Place() end

---@class GlobalSettings
---@field AuthType number
---@field ExtData string
---@field Guid string
---@field HasSetPK boolean
---@field IsBindPhone number
---@field IsNewUser number
---@field IsReLogin number
---@field IsRealName number
---@field LoginData string
---@field LoginNoNet number
---@field Password string
---@field PushToken string
---@field QualityEffectTag string
---@field ServerIndex number
---@field SetQualityMessage string
---@field Uid string
---@field UpdateInfo string
---@field UserName string
GlobalSettings = {}
---@return number
function GlobalSettings.GetServerTm() end
---@return boolean
function GlobalSettings.IsHighQuality() end
---@param isHigh boolean
function GlobalSettings.SetHighQuality(isHigh) end
---@param tm number
function GlobalSettings.SetServerTm(tm) end

---@class Graphic : Behaviour
---@field Canvas Canvas
---@field CanvasRenderer CanvasRenderer
---@field Color Color
---@field DefaultGrayMaterial Material
---@field DefaultMaterial Material
---@field IsLayoutDirty boolean
---@field IsMaterialDirty boolean
---@field IsVerticesDirty boolean
---@field IsVisible boolean
---@field MainTexture Texture
---@field Material Material
---@field MaterialForRendering Material
---@field RaycastTarget boolean
---@field RectTransform RectTransform
---@field SharedMaterial Material
---@field SortingLayerId number
---@field SortingLayerName string
---@field SortingOrder number
---@field TintColor Color
Graphic = {}
---@param alpha number
---@param duration number
---@param ignoreTimeScale boolean
function Graphic:CrossFadeAlpha(alpha, duration, ignoreTimeScale) end
---@param target Color
---@param duration number
---@param ignoreTimeScale boolean
---@param useAlpha boolean
function Graphic:CrossFadeColor(target, duration, ignoreTimeScale, useAlpha) end
---@return Rect
function Graphic:GetPixelAdjustedRect() end
---@param screenPoint Vector2
---@param eventCamera? Camera
---@return boolean
function Graphic:Raycast(screenPoint, eventCamera) end
function Graphic:Rebuild() end
---@param action function
function Graphic:RegisterDirtyLayoutCallback(action) end
---@param action function
function Graphic:RegisterDirtyMaterialCallback(action) end
---@param action function
function Graphic:RegisterDirtyVerticesCallback(action) end
function Graphic:SetAllDirty() end
function Graphic:SetLayoutDirty() end
function Graphic:SetMaterialDirty() end
function Graphic:SetVerticesDirty() end
---@param action function
function Graphic:UnregisterDirtyLayoutCallback(action) end
---@param action function
function Graphic:UnregisterDirtyMaterialCallback(action) end
---@param action function
function Graphic:UnregisterDirtyVerticesCallback(action) end

---@class GraphicRaycaster : Behaviour
---@field Canvas Canvas
---@field EventCamera Camera
---@field IgnoreReversedGraphics boolean
GraphicRaycaster = {}
---@return GraphicRaycaster
function GraphicRaycaster.New() end
---@param eventData PointerEventData
---@param results RaycastResult[]
function GraphicRaycaster:Raycast(eventData, results) end

---@enum HorizontalWrapMode
HorizontalWrapMode = {
  Wrap = 0,
  Overflow = 1,
}

---@class HttpRequest : Behaviour
---@field URL string
---@field method string
HttpRequest = {}
---@return HttpRequest
function HttpRequest.New() end
---@param method string
---@param URL string
---@param callBack function
---@param errorCallBack function
function HttpRequest:Open(method, URL, callBack, errorCallBack) end
---@param method string
---@param URL string
---@param callBack function
---@param errorCallBack function
---@param name string
---@param value string
function HttpRequest:OpenWithHead(method, URL, callBack, errorCallBack, name, value) end
function HttpRequest:Send() end

---@class Image : MaskableGraphic
---@field FillAmount number
---@field FillCenter boolean
---@field FillClockwise boolean
---@field FillMethod FillMethod
---@field FillOrigin number
---@field FlexibleHeight number
---@field FlexibleWidth number
---@field LayoutPriority number
---@field MinHeight number
---@field MinWidth number
---@field PreferredHeight number
---@field PreferredWidth number
---@field PreserveAspect boolean
---@field Sprite Sprite
---@field Type ImageType
Image = {}
function Image:CalculateLayoutInputHorizontal() end
function Image:CalculateLayoutInputVertical() end
---@return Image
function Image.New() end
function Image:SetNativeSize() end

---@enum ImageType
ImageType = {
  Simple = 0,
  Sliced = 1,
  Tiled = 2,
  Filled = 3,
}

---@class Input
---@field AnyKey boolean
---@field AnyKeyDown boolean
---@field ButtonEdges ButtonEdge[]
---@field Current Input
---@field InputString string
---@field MouseAsTouch boolean
---@field MouseDelta Vector2
---@field MousePosition Vector2
---@field MouseScrollDelta Vector2
---@field Source IInputSource
---@field TouchCount number
---@field TouchesFromMouse boolean
Input = {}
---@param world World
---@return Input
function Input.For(world) end
---@param key KeyCode
---@return boolean
function Input:GetKey(key) end
---@param key KeyCode
---@return boolean
function Input:GetKeyDown(key) end
---@param key KeyCode
---@return boolean
function Input:GetKeyUp(key) end
---@param button number
---@return boolean
function Input:GetMouseButton(button) end
---@param button number
---@return boolean
function Input:GetMouseButtonDown(button) end
---@param button number
---@return boolean
function Input:GetMouseButtonUp(button) end
---@param index number
---@return Touch
function Input:GetTouch(index) end
---@return Input
function Input.New() end
function Input:Update() end

---@enum InputContentType
InputContentType = {
  Standard = 0,
  IntegerNumber = 1,
  DecimalNumber = 2,
  Alphanumeric = 3,
  Password = 4,
}

---@class InputField : Selectable
---@field AsteriskChar number
---@field CaretBlinkRate number
---@field CaretColor Color?
---@field CaretPosition number
---@field CaretWidth number
---@field CharacterLimit number
---@field ContentType InputContentType
---@field IsFocused boolean
---@field LineType InputLineType
---@field MultiLine boolean
---@field OnEndEdit InputFieldEvent
---@field OnValidateInput function
---@field OnValueChanged InputFieldEvent
---@field Placeholder Graphic
---@field ReadOnly boolean
---@field RepeatDelay number
---@field RepeatInterval number
---@field Text string
---@field TextComponent TextLabel
InputField = {}
function InputField:ActivateInputField() end
function InputField:DeactivateInputField() end
---@return InputField
function InputField.New() end
---@param eventData PointerEventData
function InputField:OnPointerClick(eventData) end
---@param eventData BaseEventData
function InputField:OnSubmit(eventData) end
---@param eventData BaseEventData
function InputField:OnUpdateSelected(eventData) end
---@param value string
function InputField:SetTextWithoutNotify(value) end

---@class InputFieldEvent
---@field ListenerCount number
InputFieldEvent = {}
---@param listener function
function InputFieldEvent:AddListener(listener) end
---@param listener function
---@return function
function InputFieldEvent:AddVoidListener(listener) end
---@param value? string
function InputFieldEvent:Invoke(value) end
---@return InputFieldEvent
function InputFieldEvent.New() end
function InputFieldEvent:RemoveAllListeners() end
---@param listener function
function InputFieldEvent:RemoveListener(listener) end

---@enum InputLineType
InputLineType = {
  SingleLine = 0,
  MultiLineSubmit = 1,
  MultiLineNewline = 2,
}

---@enum Joints
Joints = {
  none = 0,
  gua_buff = 1,
  gua_head = 2,
  gua_hp = 3,
  gua_spine = 4,
  gua_root = 5,
  gua_center = 6,
  gua_hand_l = 7,
  gua_hand_r = 8,
}

---@enum KeyCode
KeyCode = {
  None = 0,
  A = 1,
  B = 2,
  C = 3,
  D = 4,
  E = 5,
  F = 6,
  G = 7,
  H = 8,
  I = 9,
  J = 10,
  K = 11,
  L = 12,
  M = 13,
  N = 14,
  O = 15,
  P = 16,
  Q = 17,
  R = 18,
  S = 19,
  T = 20,
  U = 21,
  V = 22,
  W = 23,
  X = 24,
  Y = 25,
  Z = 26,
  Alpha0 = 27,
  Alpha1 = 28,
  Alpha2 = 29,
  Alpha3 = 30,
  Alpha4 = 31,
  Alpha5 = 32,
  Alpha6 = 33,
  Alpha7 = 34,
  Alpha8 = 35,
  Alpha9 = 36,
  Space = 37,
  Return = 38,
  Escape = 39,
  Backspace = 40,
  Tab = 41,
  Delete = 42,
  Insert = 43,
  Home = 44,
  End = 45,
  PageUp = 46,
  PageDown = 47,
  LeftArrow = 48,
  RightArrow = 49,
  UpArrow = 50,
  DownArrow = 51,
  F1 = 52,
  F2 = 53,
  F3 = 54,
  F4 = 55,
  F5 = 56,
  F6 = 57,
  F7 = 58,
  F8 = 59,
  F9 = 60,
  F10 = 61,
  F11 = 62,
  F12 = 63,
  LeftShift = 64,
  RightShift = 65,
  LeftControl = 66,
  RightControl = 67,
  LeftAlt = 68,
  RightAlt = 69,
  LeftSuper = 70,
  RightSuper = 71,
  Minus = 72,
  Equals = 73,
  LeftBracket = 74,
  RightBracket = 75,
  Backslash = 76,
  Semicolon = 77,
  Quote = 78,
  BackQuote = 79,
  Comma = 80,
  Period = 81,
  Slash = 82,
  CapsLock = 83,
  Keypad0 = 84,
  Keypad1 = 85,
  Keypad2 = 86,
  Keypad3 = 87,
  Keypad4 = 88,
  Keypad5 = 89,
  Keypad6 = 90,
  Keypad7 = 91,
  Keypad8 = 92,
  Keypad9 = 93,
  KeypadPeriod = 94,
  KeypadDivide = 95,
  KeypadMultiply = 96,
  KeypadMinus = 97,
  KeypadPlus = 98,
  KeypadEnter = 99,
  Count = 100,
}

---@class Layers
---@field Default number
---@field Everything number
---@field IgnoreRaycast number
---@field Scene number
---@field TransparentFX number
---@field UI number
---@field UICharacter number
---@field Water number
Layers = {}
---@param layer number
---@return string
function Layers.LayerToName(layer) end
---@param ... string
---@return number
function Layers.Mask(...) end
---@param name string
---@return number
function Layers.NameToLayer(name) end

---@class LayoutElement : Behaviour
---@field FlexibleHeight number
---@field FlexibleWidth number
---@field IgnoreLayout boolean
---@field LayoutPriority number
---@field MinHeight number
---@field MinWidth number
---@field PreferredHeight number
---@field PreferredWidth number
LayoutElement = {}
function LayoutElement:CalculateLayoutInputHorizontal() end
function LayoutElement:CalculateLayoutInputVertical() end
---@return LayoutElement
function LayoutElement.New() end

---@class LayoutUtility
LayoutUtility = {}
---@param rect RectTransform
---@return number
function LayoutUtility.GetFlexibleHeight(rect) end
---@param rect RectTransform
---@param axis number
---@return number
function LayoutUtility.GetFlexibleSize(rect, axis) end
---@param rect RectTransform
---@return number
function LayoutUtility.GetFlexibleWidth(rect) end
---@param rect RectTransform
---@return number
function LayoutUtility.GetMinHeight(rect) end
---@param rect RectTransform
---@param axis number
---@return number
function LayoutUtility.GetMinSize(rect, axis) end
---@param rect RectTransform
---@return number
function LayoutUtility.GetMinWidth(rect) end
---@param rect RectTransform
---@return number
function LayoutUtility.GetPreferredHeight(rect) end
---@param rect RectTransform
---@param axis number
---@return number
function LayoutUtility.GetPreferredSize(rect, axis) end
---@param rect RectTransform
---@return number
function LayoutUtility.GetPreferredWidth(rect) end

---@class MachineGame : Main
---@field CurrentState StartUpState
---@field Instance MachineGame
---@field IsReloading boolean
---@field KeptRootNames string[]
---@field LowMemoryReleaseInterval number
---@field TweenRootName string
---@field audioManager Framework.AudioManager
---@field csConfirm CSConfirm
---@field inputManager InputManager
---@field languageManager Framework.LanguageManager
---@field pushManager PushManager
---@field sdkManager VSDKManager
---@field templatePoolManager Framework.TemplatePoolManager
MachineGame = {}
function MachineGame:InitManager() end
---@param width number
---@param height number
---@return number
function MachineGame.MatchWidthOrHeightFor(width, height) end
---@return MachineGame
function MachineGame.New() end
---@return IEnumerator
function MachineGame:ReloadGame() end
---@param isShow boolean
function MachineGame:ShowBgCamera(isShow) end
function MachineGame:StartGame() end
function MachineGame:StartReloadGame() end

---@class Main : Behaviour
Main = {}
function Main:InitGame() end
---@return Main
function Main.New() end

---@class MaskableGraphic : Graphic
---@field Maskable boolean
MaskableGraphic = {}

---@class Material : Asset
---@field Color Color
---@field Default Material
---@field DefaultUI Material
---@field MainTexture Texture
---@field PropertyNames string[]
---@field RenderQueue number
---@field Shader Shader
---@field ShaderName string
---@field Version number
Material = {}
---@param name string
---@return Color
function Material:GetColor(name) end
---@param name string
---@return number
function Material:GetFloat(name) end
---@param name string
---@return number
function Material:GetInt(name) end
---@param name string
---@return Texture
function Material:GetTexture(name) end
---@param name string
---@return Vector4
function Material:GetVector(name) end
---@param name string
---@return boolean
function Material:HasProperty(name) end
---@param shaderName string
---@return Material
function Material.New(shaderName) end
---@param shader Shader
---@return Material
function Material.New(shader) end
---@param source Material
---@return Material
function Material.New(source) end
---@param name string
---@param value Color
function Material:SetColor(name, value) end
---@param name string
---@param value number
function Material:SetFloat(name, value) end
---@param name string
---@param value number
function Material:SetInt(name, value) end
---@param name string
---@param value? Texture
function Material:SetTexture(name, value) end
---@param name string
---@param value Vector4
function Material:SetVector(name, value) end

---@class ObjectTemplate : Asset
---@field FormatVersion number
---@field ObjectCount number
---@field Root TemplateNode
---@field RootPose table
---@field SourceBundle AssetBundle
ObjectTemplate = {}
---@return SceneObject
function ObjectTemplate:Instantiate() end
---@param parent? SceneObject
---@return SceneObject
function ObjectTemplate:Instantiate(parent) end
---@param parent? SceneObject
---@param instantiateInWorldSpace boolean
---@return SceneObject
function ObjectTemplate:Instantiate(parent, instantiateInWorldSpace) end
---@param position Vector3
---@param rotation Quaternion
---@return SceneObject
function ObjectTemplate:Instantiate(position, rotation) end
---@param position Vector3
---@param rotation Quaternion
---@param parent? SceneObject
---@return SceneObject
function ObjectTemplate:Instantiate(position, rotation, parent) end
---@param json string
---@param name? string
---@return ObjectTemplate
function ObjectTemplate.Parse(json, name) end
---@param utf8Json table
---@param name? string
---@return ObjectTemplate
function ObjectTemplate.Parse(utf8Json, name) end

---@class Outline : Shadow
Outline = {}
---@return Outline
function Outline.New() end

---@class ParticleFocus : Behaviour
---@field delay number
---@field lvolEnabled boolean
---@field ps ParticleSystem
---@field speed number
---@field targetPoint Transform
---@field targetPos Vector3
---@field volEnabled boolean
ParticleFocus = {}
---@return ParticleFocus
function ParticleFocus.New() end
---@param newDelay number
function ParticleFocus:SetDelay(newDelay) end
---@param newSpeed number
function ParticleFocus:SetSpeed(newSpeed) end
---@param newPos Vector3
function ParticleFocus:SetTargetPos(newPos) end

---@class ParticleSystem : Behaviour
---@field ColorOverLifetime ColorOverLifetimeModule
---@field Emission EmissionModule
---@field Gravity Vector3
---@field IsEmitting boolean
---@field IsPaused boolean
---@field IsPlaying boolean
---@field IsStopped boolean
---@field LimitVelocityOverLifetime LimitVelocityModule
---@field Main MainModule
---@field MaxParticlesLimit number
---@field ParticleCount number
---@field RandomSeed number
---@field RotationOverLifetime RotationOverLifetimeModule
---@field Shape ShapeModule
---@field SizeOverLifetime SizeOverLifetimeModule
---@field TextureSheetAnimation TextureSheetModule
---@field Time number
---@field VelocityOverLifetime VelocityModule
ParticleSystem = {}
---@param withChildren? boolean
function ParticleSystem:Clear(withChildren) end
---@param count number
function ParticleSystem:Emit(count) end
---@param buffer Particle[]
---@return number
function ParticleSystem:GetParticles(buffer) end
---@param withChildren? boolean
---@return boolean
function ParticleSystem:IsAlive(withChildren) end
---@return ParticleSystem
function ParticleSystem.New() end
---@param withChildren? boolean
function ParticleSystem:Pause(withChildren) end
---@param withChildren? boolean
function ParticleSystem:Play(withChildren) end
---@param buffer Particle[]
---@param size? number
function ParticleSystem:SetParticles(buffer, size) end
---@param dt number
function ParticleSystem:Simulate(dt) end
---@param withChildren? boolean
---@param behavior? number
function ParticleSystem:Stop(withChildren, behavior) end

---@class ParticleSystemRenderer : Renderer
---@field AdditiveMaterial Material
---@field AlphaMaterial Material
---@field Blend number
---@field LengthScale number
---@field RenderMode number
---@field Texture Texture
---@field VelocityScale number
ParticleSystemRenderer = {}
---@return ParticleSystemRenderer
function ParticleSystemRenderer.New() end

---@enum PointerButton
PointerButton = {
  Left = 0,
  Right = 1,
  Middle = 2,
}

---@class PointerEventData : BaseEventData
---@field Button PointerButton
---@field ClickCount number
---@field ClickTime number
---@field Delta Vector2
---@field Dragging boolean
---@field EligibleForClick boolean
---@field EnterEventCamera Camera
---@field Hovered SceneObject[]
---@field MousePointerId number
---@field PointerCurrentRaycast RaycastResult
---@field PointerDrag SceneObject
---@field PointerEnter SceneObject
---@field PointerId number
---@field PointerPress SceneObject
---@field PointerPressRaycast RaycastResult
---@field Position Vector2
---@field PressEventCamera Camera
---@field PressPosition Vector2
---@field RawPointerPress SceneObject
---@field ScrollDelta Vector2
---@field UseDragThreshold boolean
PointerEventData = {}
---@return boolean
function PointerEventData:IsPointerMoving() end
---@return boolean
function PointerEventData:IsScrolling() end
---@param eventSystem? EventSystem
---@return PointerEventData
function PointerEventData.New(eventSystem) end

---@class PreserveAnimatorOnDisable : Behaviour
---@field animator Animator
---@field layerState number[]
---@field parameters SavedParameter[]
PreserveAnimatorOnDisable = {}
---@return PreserveAnimatorOnDisable
function PreserveAnimatorOnDisable.New() end

---@class RawImage : MaskableGraphic
---@field Texture Texture
---@field UvRect Rect
RawImage = {}
---@return RawImage
function RawImage.New() end
function RawImage:SetNativeSize() end

---@class RaycastGraphic : MaskableGraphic
RaycastGraphic = {}
---@return RaycastGraphic
function RaycastGraphic.New() end

---@class RectMask2D : Behaviour
---@field RectTransform RectTransform
RectMask2D = {}
---@return Rect
function RectMask2D:GetCanvasClipRect() end
---@param screenPoint Vector2
---@param eventCamera? Camera
---@return boolean
function RectMask2D:IsRaycastLocationValid(screenPoint, eventCamera) end
---@return RectMask2D
function RectMask2D.New() end

---@class RectTransform : Transform
---@field AnchorMax Vector2
---@field AnchorMin Vector2
---@field AnchoredPosition Vector2
---@field OffsetMax Vector2
---@field OffsetMin Vector2
---@field Pivot Vector2
---@field Rect Rect
---@field RectVersion number
---@field Size Vector2
---@field SizeDelta Vector2
RectTransform = {}
function RectTransform:ForceUpdateRectTransforms() end
---@param parent RectTransform
function RectTransform.LayoutChildrenOf(parent) end
---@param root RectTransform
function RectTransform.LayoutTree(root) end
---@return RectTransform
function RectTransform.New() end
---@param edge number
---@param inset number
---@param size number
function RectTransform:SetInsetAndSizeFromParentEdge(edge, inset, size) end
---@param size Vector2
function RectTransform:SetSize(size) end
---@param axis number
---@param size number
function RectTransform:SetSizeWithCurrentAnchors(axis, size) end
function RectTransform:Stretch() end

---@class RectTransformUtility
RectTransformUtility = {}
---@param rect RectTransform
---@return Camera
function RectTransformUtility.CameraFor(rect) end
---@param rect RectTransform
---@param screenPoint Vector2
---@param camera? Camera
---@return boolean
function RectTransformUtility.RectangleContainsScreenPoint(rect, screenPoint, camera) end
---@param rect RectTransform
---@param screenPoint Vector2
---@param camera? Camera
---@return boolean
---@return Vector2 localPoint
function RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, camera) end
---@param camera? Camera
---@param screenPoint Vector2
---@return table
function RectTransformUtility.ScreenPointToRay(camera, screenPoint) end
---@param rect RectTransform
---@param screenPoint Vector2
---@param camera? Camera
---@return boolean
---@return Vector3 worldPoint
function RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, screenPoint, camera) end
---@param camera? Camera
---@param worldPoint Vector3
---@return Vector2
function RectTransformUtility.WorldToScreenPoint(camera, worldPoint) end

---@enum RenderMode
RenderMode = {
  ScreenSpaceOverlay = 0,
  ScreenSpaceCamera = 1,
}

---@class RenderTexture : Texture
RenderTexture = {}
---@param width number
---@param height number
---@return RenderTexture
function RenderTexture.New(width, height) end
---@return Texture2D
function RenderTexture:ReadPixels() end
---@param width number
---@param height number
function RenderTexture:SetSize(width, height) end

---@class Renderer : Component
---@field Enabled boolean
---@field HasPropertyBlock boolean
---@field IsVisible boolean
---@field Material Material
---@field MaterialCount number
---@field SharedMaterial Material
---@field SharedMaterials Material[]
---@field SortingLayerId number
---@field SortingLayerName string
---@field SortingOrder number
Renderer = {}
---@param dest MaterialPropertyBlock
function Renderer:GetPropertyBlock(dest) end
---@param index number
---@return Material
function Renderer:GetSharedMaterial(index) end
---@param block? MaterialPropertyBlock
function Renderer:SetPropertyBlock(block) end

---@class RendererEx : Behaviour
---@field Alpha number
---@field ColorKey string[]
---@field ColorKeySet string[]
---@field ColorValue Color
---@field CustomAlphaKey string[]
---@field CustomAlphaKeySet string[]
---@field EnableAlpha boolean
---@field EnableColor boolean
---@field EnableFloat boolean
---@field EnableInt boolean
---@field EnableTex boolean
---@field EnableTintColor boolean
---@field EnableVector boolean
---@field FloatKey string[]
---@field FloatKeySet string[]
---@field FloatValue number
---@field IntKey string[]
---@field IntKeySet string[]
---@field IntValue number
---@field IsCustomMode boolean
---@field IsDirty boolean
---@field TexKey string[]
---@field TexKeySet string[]
---@field TexValue Texture
---@field TintColor Color
---@field TintColorKey string[]
---@field TintColorKeySet string[]
---@field VectorKey string[]
---@field VectorKeySet string[]
---@field VectorValue Vector4
RendererEx = {}
---@param key string
---@param type RendererPropertyType
---@return boolean
function RendererEx:AddProperty(key, type) end
function RendererEx:Clear() end
function RendererEx:Init() end
function RendererEx:InitShaderProperty() end
---@return RendererEx
function RendererEx.New() end
function RendererEx:Recover() end
---@param key string
---@param type RendererPropertyType
---@return boolean
function RendererEx:RemoveProperty(key, type) end
---@param key string
---@param v number
---@return boolean
function RendererEx:SetAlpha(key, v) end
---@param key string
---@return boolean
function RendererEx:SetAlphaKey(key) end
---@param v number
function RendererEx:SetAlphaValue(v) end
---@param key string
---@param c Color
---@return boolean
function RendererEx:SetColor(key, c) end
---@param key string
---@return boolean
function RendererEx:SetColorKey(key) end
---@param c Color
function RendererEx:SetColorValue(c) end
function RendererEx:SetDirty() end
---@param key string
---@param v number
---@return boolean
function RendererEx:SetFloat(key, v) end
---@param key string
---@return boolean
function RendererEx:SetFloatKey(key) end
---@param v number
function RendererEx:SetFloatValue(v) end
---@param key string
---@param v number
---@return boolean
function RendererEx:SetInt(key, v) end
---@param key string
---@return boolean
function RendererEx:SetIntKey(key) end
---@param v number
function RendererEx:SetIntValue(v) end
---@param key string
---@param t? Texture
---@return boolean
function RendererEx:SetTexure(key, t) end
---@param key string
---@param path string
---@return boolean
function RendererEx:SetTexure(key, path) end
---@param key string
---@return boolean
function RendererEx:SetTexureKey(key) end
---@param t? Texture
function RendererEx:SetTexureValue(t) end
---@param path string
function RendererEx:SetTexureValue(path) end
---@param key string
---@param c Color
---@return boolean
function RendererEx:SetTintColor(key, c) end
---@param key string
---@return boolean
function RendererEx:SetTintColorKey(key) end
---@param c Color
function RendererEx:SetTintColorValue(c) end
---@param key string
---@param v Vector4
---@return boolean
function RendererEx:SetVector(key, v) end
---@param key string
---@return boolean
function RendererEx:SetVectorKey(key) end
---@param v Vector4
function RendererEx:SetVectorValue(v) end
function RendererEx:UpdateRenderer() end

---@enum RendererPropertyType
RendererPropertyType = {
  Alpha = 0,
  TintColor = 1,
  Textrue = 2,
  Float = 3,
  Int = 4,
  Color = 5,
  Vector = 6,
}

---@class SceneObject
---@field ActiveInHierarchy boolean
---@field ActiveSelf boolean
---@field Children SceneObject[]
---@field InstanceId number
---@field IsDestroyed boolean
---@field IsGone boolean
---@field Layer number
---@field Name string
---@field Parent SceneObject
---@field Persistent boolean
---@field Tag string
---@field Transform Transform
---@field World World
SceneObject = {}
---@param type Type
---@return Component
function SceneObject:AddComponent(type) end
---@param method string
---@param arg? System.Object
function SceneObject:BroadcastMessage(method, arg) end
---@param t string
---@return boolean
function SceneObject:CompareTag(t) end
---@param o? SceneObject
function SceneObject.Destroy(o) end
---@param c? Component
function SceneObject.Destroy(c) end
---@param c? Component
function SceneObject.DestroyImmediate(c) end
---@param o SceneObject
function SceneObject.DontDestroyOnLoad(o) end
---@param name string
---@return SceneObject
function SceneObject.Find(name) end
---@param type Type
---@return Component
function SceneObject:GetComponent(type) end
---@param name? string
---@param parent? SceneObject
---@param rect? boolean
---@return SceneObject
function SceneObject.New(name, parent, rect) end
---@param method string
---@param arg? System.Object
function SceneObject:SendMessage(method, arg) end
---@param value boolean
function SceneObject:SetActive(value) end
---@param newParent? SceneObject
---@param worldPositionStays? boolean
function SceneObject:SetParent(newParent, worldPositionStays) end

---@enum ScrollMovementType
ScrollMovementType = {
  Unrestricted = 0,
  Elastic = 1,
  Clamped = 2,
}

---@class ScrollRect : Behaviour
---@field Content RectTransform
---@field DecelerationRate number
---@field Elasticity number
---@field Horizontal boolean
---@field HorizontalNormalizedPosition number
---@field Inertia boolean
---@field IsDragging boolean
---@field MovementType ScrollMovementType
---@field NormalizedPosition Vector2
---@field OnValueChanged ScrollRectEvent
---@field ScrollSensitivity number
---@field Velocity Vector2
---@field Vertical boolean
---@field VerticalNormalizedPosition number
---@field Viewport RectTransform
ScrollRect = {}
---@return ScrollRect
function ScrollRect.New() end
---@param eventData PointerEventData
function ScrollRect:OnBeginDrag(eventData) end
---@param eventData PointerEventData
function ScrollRect:OnDrag(eventData) end
---@param eventData PointerEventData
function ScrollRect:OnEndDrag(eventData) end
---@param eventData PointerEventData
function ScrollRect:OnInitializePotentialDrag(eventData) end
---@param eventData PointerEventData
function ScrollRect:OnScroll(eventData) end
function ScrollRect:StopMovement() end

---@class ScrollRectEvent
---@field ListenerCount number
ScrollRectEvent = {}
---@param listener function
function ScrollRectEvent:AddListener(listener) end
---@param listener function
---@return function
function ScrollRectEvent:AddVoidListener(listener) end
---@param value Vector2
function ScrollRectEvent:Invoke(value) end
---@return ScrollRectEvent
function ScrollRectEvent.New() end
function ScrollRectEvent:RemoveAllListeners() end
---@param listener function
function ScrollRectEvent:RemoveListener(listener) end

---@class Selectable : Behaviour
---@field Colors ColorBlock
---@field CurrentSelectionState SelectionState
---@field Interactable boolean
---@field TargetGraphic Graphic
---@field Transition SelectableTransition
Selectable = {}
---@return boolean
function Selectable:IsInteractable() end
---@return Selectable
function Selectable.New() end
---@param eventData BaseEventData
function Selectable:OnDeselect(eventData) end
---@param eventData PointerEventData
function Selectable:OnPointerDown(eventData) end
---@param eventData PointerEventData
function Selectable:OnPointerEnter(eventData) end
---@param eventData PointerEventData
function Selectable:OnPointerExit(eventData) end
---@param eventData PointerEventData
function Selectable:OnPointerUp(eventData) end
---@param eventData BaseEventData
function Selectable:OnSelect(eventData) end
function Selectable:Select() end

---@enum SelectableTransition
SelectableTransition = {
  None = 0,
  ColorTint = 1,
}

---@enum SelectionState
SelectionState = {
  Normal = 0,
  Highlighted = 1,
  Pressed = 2,
  Selected = 3,
  Disabled = 4,
}

---@class Shadow : BaseMeshEffect
---@field EffectColor Color
---@field EffectDistance Vector2
---@field UseGraphicAlpha boolean
Shadow = {}
---@return Shadow
function Shadow.New() end

---@class Slider : Selectable
---@field Direction SliderDirection
---@field FillRect RectTransform
---@field HandleRect RectTransform
---@field MaxValue number
---@field MinValue number
---@field NormalizedValue number
---@field OnValueChanged SliderEvent
---@field Value number
---@field WholeNumbers boolean
Slider = {}
---@return Slider
function Slider.New() end
---@param eventData PointerEventData
function Slider:OnDrag(eventData) end
---@param eventData PointerEventData
function Slider:OnInitializePotentialDrag(eventData) end
---@param value number
function Slider:SetValueWithoutNotify(value) end

---@enum SliderDirection
SliderDirection = {
  LeftToRight = 0,
  RightToLeft = 1,
  BottomToTop = 2,
  TopToBottom = 3,
}

---@class SliderEvent
---@field ListenerCount number
SliderEvent = {}
---@param listener function
function SliderEvent:AddListener(listener) end
---@param listener function
---@return function
function SliderEvent:AddVoidListener(listener) end
---@param value number
function SliderEvent:Invoke(value) end
---@return SliderEvent
function SliderEvent.New() end
function SliderEvent:RemoveAllListeners() end
---@param listener function
function SliderEvent:RemoveListener(listener) end

---@class SortingGroup : Component
---@field Enabled boolean
---@field SortingLayerId number
---@field SortingLayerName string
---@field SortingOrder number
SortingGroup = {}
---@return SortingGroup
function SortingGroup.New() end

---@class Sprite : Asset
---@field Border Vector4
---@field LocalBounds Rect
---@field Pivot Vector2
---@field PixelsPerUnit number
---@field Rect Rect
---@field Size Vector2
---@field Texture Texture2D
---@field UvRect Vector4
Sprite = {}
---@param tex Texture2D
---@param pixelsPerUnit? number
---@return Sprite
function Sprite.Create(tex, pixelsPerUnit) end
---@param tex Texture2D
---@param rect Rect
---@param pivot01 Vector2
---@param pixelsPerUnit? number
---@param border? Vector4
---@return Sprite
function Sprite.Create(tex, rect, pivot01, pixelsPerUnit, border) end

---@class SpriteRenderer : Renderer
---@field Color Color
---@field FlipX boolean
---@field FlipY boolean
---@field Sprite Sprite
---@field WorldBounds Rect
SpriteRenderer = {}
---@return SpriteRenderer
function SpriteRenderer.New() end

---@enum StartUpState
StartUpState = {
  StateStart = 0,
  StateInitSDK = 1,
  StateInitGame = 2,
  StateLoadAssetBundles = 3,
  StateLoadRemoteConfig = 4,
  StateLoadServerState = 5,
  StateGetUpdateInfo = 6,
  StateCheckUpdate = 7,
  StateInitI18n = 8,
  StateStartGame = 9,
}

---@enum SystemLanguage
SystemLanguage = {
  Chinese = 6,
  English = 10,
  French = 14,
  German = 15,
  Indonesian = 20,
  Italian = 21,
  Japanese = 22,
  Korean = 23,
  Portuguese = 28,
  Russian = 30,
  Spanish = 34,
  Thai = 36,
  Vietnamese = 39,
  ChineseSimplified = 40,
  ChineseTraditional = 41,
  Unknown = 42,
}

---@enum TextAnchor
TextAnchor = {
  UpperLeft = 0,
  UpperCenter = 1,
  UpperRight = 2,
  MiddleLeft = 3,
  MiddleCenter = 4,
  MiddleRight = 5,
  LowerLeft = 6,
  LowerCenter = 7,
  LowerRight = 8,
}

---@class TextAsset : Asset
---@field Bytes string
---@field Text string
TextAsset = {}
---@param bytes string
---@param name? string
---@return TextAsset
function TextAsset.New(bytes, name) end
---@param text string
---@param name? string
---@return TextAsset
function TextAsset.New(text, name) end

---@class TextLabel : MaskableGraphic
---@field Alignment TextAnchor
---@field FlexibleHeight number
---@field FlexibleWidth number
---@field Font Font
---@field FontSize number
---@field HorizontalOverflow HorizontalWrapMode
---@field LayoutPriority number
---@field LineCount number
---@field LineSpacing number
---@field MinHeight number
---@field MinWidth number
---@field PreferredHeight number
---@field PreferredWidth number
---@field ResizeTextForBestFit boolean
---@field ResizeTextMaxSize number
---@field ResizeTextMinSize number
---@field ShadowColor Color
---@field ShadowOffset Vector2
---@field SupportRichText boolean
---@field Text string
---@field UsedFont Font
---@field VerticalOverflow VerticalWrapMode
---@field WordWrap boolean
TextLabel = {}
function TextLabel:CalculateLayoutInputHorizontal() end
function TextLabel:CalculateLayoutInputVertical() end
function TextLabel:FontTextureChanged() end
---@param index number
---@return Rect
function TextLabel:GetCaretRect(index) end
---@param local Vector2
---@return number
function TextLabel:GetCharacterIndexAt(local) end
---@return Vector2
function TextLabel:GetPreferredSize() end
---@return TextLabel
function TextLabel.New() end

---@class Texture : Asset
---@field FilterMode number
---@field Height number
---@field Version number
---@field Width number
---@field WrapMode number
Texture = {}

---@class Texture2D : Texture
---@field MaxDecodedPixels number
---@field MaxSize number
---@field WhiteTexture Texture2D
Texture2D = {}
function Texture2D:Apply() end
---@param quality? number
---@return string
function Texture2D:EncodeToJpg(quality) end
---@return string
function Texture2D:EncodeToPng() end
---@param x number
---@param y number
---@return Color
function Texture2D:GetPixel(x, y) end
---@param x number
---@param y number
---@return Color32
function Texture2D:GetPixel32(x, y) end
---@param u number
---@param v number
---@return Color
function Texture2D:GetPixelBilinear(u, v) end
---@return Color32[]
function Texture2D:GetPixels32() end
---@return string
function Texture2D:GetTopDownBytes() end
---@param data string
---@return boolean
function Texture2D:LoadImage(data) end
---@param width number
---@param height number
---@return Texture2D
function Texture2D.New(width, height) end
---@param width number
---@param height number
function Texture2D:Reinitialize(width, height) end
---@param x number
---@param y number
---@param c Color
function Texture2D:SetPixel(x, y, c) end
---@param colors Color32[]
function Texture2D:SetPixels32(colors) end

---@class Time
---@field DeltaTime number
---@field FixedDeltaTime number
---@field FixedTime number
---@field FrameCount number
---@field InFixedStep boolean
---@field MaximumDeltaTime number
---@field Now Time
---@field RealtimeSinceStartup number
---@field RealtimeSinceStartupAsDouble number
---@field TargetFrameRate number
---@field TimeScale number
---@field TimeSinceStart number
---@field TimeSinceStartAsDouble number
---@field UnscaledDeltaTime number
---@field UnscaledTimeSinceStart number
Time = {}

---@class Toggle : Selectable
---@field FadeGraphic boolean
---@field Graphic Graphic
---@field Group ToggleGroup
---@field IsOn boolean
---@field OnValueChanged ToggleEvent
Toggle = {}
---@return Toggle
function Toggle.New() end
---@param eventData PointerEventData
function Toggle:OnPointerClick(eventData) end
---@param eventData BaseEventData
function Toggle:OnSubmit(eventData) end
---@param value boolean
function Toggle:SetIsOnWithoutNotify(value) end

---@class ToggleEvent
---@field ListenerCount number
ToggleEvent = {}
---@param listener function
function ToggleEvent:AddListener(listener) end
---@param listener function
---@return function
function ToggleEvent:AddVoidListener(listener) end
---@param value boolean
function ToggleEvent:Invoke(value) end
---@return ToggleEvent
function ToggleEvent.New() end
function ToggleEvent:RemoveAllListeners() end
---@param listener function
function ToggleEvent:RemoveListener(listener) end

---@class ToggleGroup : Behaviour
---@field AllowSwitchOff boolean
---@field Toggles Toggle[]
ToggleGroup = {}
---@return Toggle[]
function ToggleGroup:ActiveToggles() end
---@return boolean
function ToggleGroup:AnyTogglesOn() end
function ToggleGroup:EnsureValidState() end
---@return Toggle
function ToggleGroup:GetFirstActiveToggle() end
---@return ToggleGroup
function ToggleGroup.New() end
---@param toggle Toggle
---@param sendCallback? boolean
function ToggleGroup:NotifyToggleOn(toggle, sendCallback) end
---@param toggle Toggle
function ToggleGroup:RegisterToggle(toggle) end
---@param sendCallback? boolean
function ToggleGroup:SetAllTogglesOff(sendCallback) end
---@param toggle Toggle
function ToggleGroup:UnregisterToggle(toggle) end

---@class Tool
---@field AllAdditionalShaderChannels number
---@field DeviceModel string
---@field IsWifi boolean
---@field NetAvailable boolean
---@field NotchedScreenRatio number
---@field OutlineExManagerEnable boolean
---@field SavedJpegQuality number
---@field TextGrayMaterialPath string
---@field UIGrayMaterialPath string
---@field WideScreenRatio number
---@field deviceUniqueIdentifier string
---@field fpsValue number
---@field maxAddCount number
---@field pingValue number
---@field useAssetBundle boolean
Tool = {}
---@param go SceneObject
---@param type Type
---@return Component
function Tool.AddComponent(go, type) end
---@param go SceneObject
---@return GraphicRaycaster
function Tool.AddGraphicRaycaster(go) end
---@param go? SceneObject
---@param startTime number
---@param startValue number
---@param endTime number
---@param endValue number
function Tool.AddSizeOverLifetime(go, startTime, startValue, endTime, endValue) end
function Tool.ApplicationQuit() end
---@param go? SceneObject
function Tool.BindMainCamera(go) end
---@param l number
---@param r number
---@return number
function Tool.BitAnd(l, r) end
---@param n number
---@param c number
---@return number
function Tool.BitLshift(n, c) end
---@param l number
---@param r number
---@return number
function Tool.BitOr(l, r) end
---@param n number
---@param c number
---@return number
function Tool.BitRshift(n, c) end
---@param l number
---@param r number
---@return number
function Tool.BitXor(l, r) end
---@param bytes string
---@return number
function Tool.ByteToNumber(bytes) end
---@return boolean
function Tool.CanAddOutline() end
---@return boolean
function Tool.CanAddOutlineExFlowLight() end
---@return boolean
function Tool.CanResetSound() end
---@return boolean
function Tool.CanShowNewFaceBook() end
---@return boolean
function Tool.CanShowVideo() end
---@param transform? Transform
---@param layerName string
function Tool.ChangeLayersRecursively(transform, layerName) end
---@param go? SceneObject
---@param subnode string
---@return SceneObject
function Tool.Child(go, subnode) end
---@param go? Transform
---@param subnode string
---@return Transform
function Tool.Child(go, subnode) end
---@param go? SceneObject
---@param name string
---@return SceneObject
function Tool.ChildRecursion(go, name) end
---@param go? Transform
---@param name string
---@return Transform
function Tool.ChildRecursion(go, name) end
---@param go? SceneObject
function Tool.ClearChild(go) end
---@param go? SceneObject
---@param type Type
function Tool.ClearComponents(go, type) end
function Tool.ClearMemory() end
---@param ... string
---@return string
function Tool.CombinePath(...) end
---@param param number
---@return number
function Tool.ConvertFloatToInt(param) end
---@param text string
function Tool.CopyTextToClipboard(text) end
---@param go SceneObject
---@param type Type
---@return Component
function Tool.CreateComponent(go, type) end
---@param jsonStr string
---@return string
function Tool.DealWithUnicode(jsonStr) end
---@param message string
---@return string
function Tool.Decode(message) end
---@param path string
function Tool.DeleteFile(path) end
---@param go? SceneObject
function Tool.DestroySceneObject(go) end
---@param bEnbale boolean
function Tool.EnableDebug(bEnbale) end
---@param message string
---@return string
function Tool.Encode(message) end
---@param pattern string
function Tool.FilterAddChatPattern(pattern) end
---@param pattern string
function Tool.FilterAddPattern(pattern) end
---@param inputStr string
---@return string
function Tool.FilterChatString(inputStr) end
---@param inputStr string
---@return string
function Tool.FilterString(inputStr) end
---@param root? SceneObject
---@param name string
---@return SceneObject
function Tool.FindRecursivity(root, name) end
---@param transform? Transform
---@param name string
---@return Transform
function Tool.FindTransformByName(transform, name) end
---@param path string
---@return string
function Tool.GetAbstractPath(path) end
---@param go? SceneObject
---@param className string
---@return Component
function Tool.GetComponent(go, className) end
---@param go? SceneObject
---@param t Type
---@return Component
function Tool.GetComponent(go, t) end
---@param go? SceneObject
---@param t Type
---@return Component
function Tool.GetComponentInChildren(go, t) end
---@return string
function Tool.GetDeviceModelKey() end
---@param enumType Type
---@param name string
---@param hasDefault? boolean
---@return System.Object
function Tool.GetEnum(enumType, name, hasDefault) end
---@param folderFullName string
---@param fileName string
---@param ingordName string
---@return string[]
function Tool.GetFolderFiles(folderFullName, fileName, ingordName) end
---@return boolean
function Tool.GetIsNewHPBarVaild() end
---@param key string
---@return string
function Tool.GetLaunchArg(key) end
---@param tran RectTransform
---@return number
function Tool.GetLayoutFlexibleHeight(tran) end
---@param tran RectTransform
---@return number
function Tool.GetLayoutFlexibleWidth(tran) end
---@param tran RectTransform
---@return number
function Tool.GetLayoutMinHeight(tran) end
---@param tran RectTransform
---@return number
function Tool.GetLayoutMinWidth(tran) end
---@param tran RectTransform
---@return number
function Tool.GetLayoutPreferredHeight(tran) end
---@param tran RectTransform
---@return number
function Tool.GetLayoutPreferredWidth(tran) end
---@return string
function Tool.GetLocalIPAddress() end
---@param ticks number
---@return string
function Tool.GetLogDateStr(ticks) end
---@param str string
---@param isLast boolean
---@return string
function Tool.GetNameId(str, isLast) end
---@return string
function Tool.GetPlatform() end
---@param tran? Transform
---@return RectTransform
function Tool.GetRectTransform(tran) end
---@param path string
---@return string
function Tool.GetRelativePath(path) end
---@param animator? Animator
---@return string
function Tool.GetRuntimeAnimatorControllerName(animator) end
---@param obj? SceneObject
---@return string
function Tool.GetSceneObjectAbsPath(obj) end
---@return Vector2
function Tool.GetScreenSize() end
---@param inputField InputField
---@param callback function
function Tool.InputOnChangeListener(inputField, callback) end
---@param n number
---@return number
function Tool.Inv(n) end
---@param appType number
---@return boolean
function Tool.IsAppInstalled(appType) end
---@return boolean
function Tool.IsDebugMode() end
---@param path string
---@return boolean
function Tool.IsDirectoryExist(path) end
---@param path string
---@return boolean
function Tool.IsFileExist(path) end
---@return boolean
function Tool.IsIphoneX() end
---@param obj? System.Object
---@return boolean
function Tool.IsNull(obj) end
---@return boolean
function Tool.IsOverUI() end
---@return boolean
function Tool.IsSupportWebActivity() end
---@return boolean
function Tool.IsUseSDKFriendFeatures() end
---@param inputStr string
---@return boolean
function Tool.IsValidChatString(inputStr) end
---@param inputStr string
---@return boolean
function Tool.IsValidString(inputStr) end
---@return boolean
function Tool.IsWidthResolution() end
---@param path string
---@return Sprite
function Tool.LoadLocalSprite(path) end
---@param bundleName string
---@return AssetBundle
function Tool.LoadSingleAssetBundle(bundleName) end
---@param path string
---@return SceneObject
function Tool.LoadUITemplate(path) end
function Tool.LuaGC() end
---@param vlue number
---@return string
function Tool.NumberToByte(vlue) end
---@param data PointerEventData
---@param current SceneObject
function Tool.PassEventBeginDrag(data, current) end
---@param data PointerEventData
---@param current SceneObject
function Tool.PassEventDrag(data, current) end
---@param data PointerEventData
---@param current SceneObject
function Tool.PassEventEndDrag(data, current) end
---@param go? SceneObject
---@param subnode string
---@return SceneObject
function Tool.Peer(go, subnode) end
---@param go? Transform
---@param subnode string
---@return Transform
function Tool.Peer(go, subnode) end
function Tool.PhoneVibrate() end
---@param min number
---@param max number
---@return number
function Tool.Random(min, max) end
---@param rect RectTransform
---@param screenPoint Vector2
---@param cam? Camera
---@return boolean
function Tool.RectangleContainsScreenPoint(rect, screenPoint, cam) end
function Tool.ReloadGame() end
---@param path string
function Tool.RemoveDirectory(path) end
---@param go? SceneObject
function Tool.RemoveGraphicRaycaster(go) end
---@param target TextLabel
function Tool.ReplaceSpace(target) end
---@param str string
---@return string
function Tool.ReverseString(str) end
---@param tex Texture2D
---@param path string
function Tool.SaveTextureToLocalPath(tex, path) end
---@param rect RectTransform
---@param screenPoint Vector2
---@param cam? Camera
---@return Vector2
function Tool.ScreenPointToLocalPointInRectangle(rect, screenPoint, cam) end
---@param rect RectTransform
---@param screenPoint Vector2
---@param cam? Camera
---@return Vector3
function Tool.ScreenPointToWorldPointInRectangle(rect, screenPoint, cam) end
---@param scrollrect ScrollRect
---@param callback function
function Tool.ScrollRectOnChangeListener(scrollrect, callback) end
---@param cam Camera
---@param x number
---@param y number
---@param w number
---@param h number
function Tool.SetCameraRect(cam, x, y, w, h) end
function Tool.SetDebugDrawDirty() end
---@param hpBG number
---@param hpFill number
---@param level number
function Tool.SetHUDSorting(hpBG, hpFill, level) end
---@param language SystemLanguage
---@param path string
function Tool.SetLanguageToFontPath(language, path) end
---@param enable boolean
function Tool.SetLowEffectModeEnable(enable) end
---@param enable boolean
function Tool.SetMidEffectModeEnable(enable) end
---@param go? SceneObject
---@param layer number
function Tool.SetObjectLayer(go, layer) end
---@param enable boolean
function Tool.SetOutlineExManagerEnable(enable) end
---@param target? SceneObject
---@param pos Vector3
---@param speed number
---@param delay number
function Tool.SetParticleFocus(target, pos, speed, delay) end
---@param fps number
function Tool.SetSkeletonAnimationFPS(fps) end
---@param path string
function Tool.SetSkeletonGraphicPath(path) end
---@param value boolean
function Tool.SetUsingVeldNotification(value) end
---@param slider Slider
---@param callback function
function Tool.SliderOnChangeListener(slider, callback) end
function Tool.StopParticles() end
---@param node SceneObject
---@param isShow boolean
function Tool.SwtichGrayedEffect(node, isShow) end
---@param value number
---@return string
function Tool.ToHex(value) end
---@param str string
---@return string
function Tool.TrimChineseSpace(str) end
---@param handler System.Object
---@param funcName string
function Tool.TryCallLuaFunc(handler, funcName) end
function Tool.Vibrate() end
---@param cam? Camera
---@param worldPosi Vector3
---@return Vector3
function Tool.WorldToScreenPoint(cam, worldPosi) end
---@param canvasName string
function Tool.initCanvasAdditionalShaderChannels(canvasName) end

---@class TrailRenderer : Renderer
---@field Blend number
---@field ColorGradient ParticleGradient
---@field Emitting boolean
---@field MaxPoints number
---@field MinVertexDistance number
---@field PositionCount number
---@field Texture Texture
---@field Time number
---@field WidthCurve ParticleCurve
---@field WidthMultiplier number
TrailRenderer = {}
---@param position Vector3
function TrailRenderer:AddPosition(position) end
function TrailRenderer:Clear() end
---@param index number
---@return Vector3
function TrailRenderer:GetPosition(index) end
---@return TrailRenderer
function TrailRenderer.New() end
function TrailRenderer:Refresh() end

---@class Transform : Component
---@field ChildCount number
---@field EulerAnglesWorld Vector3
---@field LocalEulerAngles Vector3
---@field LocalMatrix Matrix4x4
---@field LocalPosition Vector3
---@field LocalRotation Quaternion
---@field LocalScale Vector3
---@field LocalToWorldMatrix Matrix4x4
---@field LossyScale Vector3
---@field Parent Transform
---@field Position Vector3
---@field Root Transform
---@field Rotation Quaternion
---@field WorldToLocalMatrix Matrix4x4
Transform = {}
---@param path string
---@return Transform
function Transform:Find(path) end
---@param index number
---@return Transform
function Transform:GetChild(index) end
---@return number
function Transform:GetSiblingIndex() end
---@param d Vector3
---@return Vector3
function Transform:InverseTransformDirection(d) end
---@param p Vector3
---@return Vector3
function Transform:InverseTransformPoint(p) end
---@param other Transform
---@return boolean
function Transform:IsChildOf(other) end
---@return Transform
function Transform.New() end
function Transform:SetAsFirstSibling() end
function Transform:SetAsLastSibling() end
---@param parent? Transform
---@param worldPositionStays? boolean
function Transform:SetParent(parent, worldPositionStays) end
---@param index number
function Transform:SetSiblingIndex(index) end
---@param d Vector3
---@return Vector3
function Transform:TransformDirection(d) end
---@param p Vector3
---@return Vector3
function Transform:TransformPoint(p) end
---@param worldOffset Vector3
function Transform:Translate(worldOffset) end

---@class TweenAlpha : Tweener
---@field From number
---@field To number
---@field Value number
TweenAlpha = {}
---@param target SceneObject
---@param duration number
---@param to number
---@return TweenAlpha
function TweenAlpha.Begin(target, duration, to) end
---@return TweenAlpha
function TweenAlpha.New() end

---@enum TweenEase
TweenEase = {
  Linear = 0,
  EaseIn = 1,
  EaseOut = 2,
  EaseInOut = 3,
  BackOut = 4,
}

---@class TweenPosition : Tweener
---@field From Vector3
---@field To Vector3
---@field Value Vector3
---@field Worldspace boolean
TweenPosition = {}
---@param target SceneObject
---@param duration number
---@param to Vector3
---@param worldspace? boolean
---@return TweenPosition
function TweenPosition.Begin(target, duration, to, worldspace) end
---@return TweenPosition
function TweenPosition.New() end

---@enum TweenStyle
TweenStyle = {
  Once = 0,
  Loop = 1,
  PingPong = 2,
}

---@class Tweener : Behaviour
---@field Delay number
---@field Duration number
---@field Ease TweenEase
---@field Factor number
---@field IgnoreTimeScale boolean
---@field IsForward boolean
---@field IsPlaying boolean
---@field OnFinished UIEvent
---@field Style TweenStyle
---@field TweenGroup number
Tweener = {}
function Tweener:Finish() end
---@param forward? boolean
function Tweener:Play(forward) end
function Tweener:PlayForward() end
function Tweener:PlayReverse() end
function Tweener:ResetToBeginning() end
---@param factor number
---@param isFinished boolean
function Tweener:Sample(factor, isFinished) end

---@class UIEvent
---@field ListenerCount number
UIEvent = {}
---@param listener function
function UIEvent:AddListener(listener) end
function UIEvent:Invoke() end
---@return UIEvent
function UIEvent.New() end
function UIEvent:RemoveAllListeners() end
---@param listener function
function UIEvent:RemoveListener(listener) end

---@enum VerticalWrapMode
VerticalWrapMode = {
  Truncate = 0,
  Overflow = 1,
}

---@class VideoPlay : Behaviour
---@field ResumeDelay number
---@field endCallBack function
---@field errorCallBack function
---@field isPause boolean
---@field prepareCallBack function
VideoPlay = {}
---@return VideoPlay
function VideoPlay.New() end
---@param camera Camera
---@param path string
function VideoPlay:PlayByCamera(camera, path) end
---@param path string
function VideoPlay:PlayByTexture(path) end
function VideoPlay:UnLoadVideoClip() end

-- Handles without script members (passed through as they are).
---@class AnimationEffect
---@class AnimatorLayer
---@class AnimatorParameter
---@class AnimatorStateInfo
---@class AssetBundle
---@class AssetBundleRequest
---@class ButtonEdge
---@class CSConfirm
---@class CanvasRenderer
---@class CharacterInfo
---@class ColorBlock
---@class ColorOverLifetimeModule
---@class EmissionModule
---@class ICharacterEffect
---@class IEnumerator
---@class IInputSource
---@class InputManager
---@class LimitVelocityModule
---@class LineData
---@class LuaClient
---@class LuaLooper
---@class LuaState
---@class MainModule
---@class MaterialPropertyBlock
---@class Matrix4x4
---@class NetPackage
---@class NetProtocol
---@class Particle
---@class ParticleCurve
---@class ParticleGradient
---@class Prefs
---@class PushManager
---@class RaycastResult
---@class RectInt
---@class Regex
---@class RotationOverLifetimeModule
---@class Routine
---@class SavedParameter
---@class Shader
---@class ShapeModule
---@class SizeOverLifetimeModule
---@class SkeletonAtlas
---@class SkeletonFigure
---@class SkeletonRenderer
---@class SkeletonUIGraphic
---@class SlotRegionPair
---@class TemplateNode
---@class TextureSheetModule
---@class Touch
---@class TrackPlay
---@class Type
---@class VSDKManager
---@class VelocityModule
---@class VertexHelper
---@class World

-- Defined by the shell in Lua.

---The type of a registered class, for the operations that take one (asset loads): typeof(Sprite).
---@param class table
---@return Type
function typeof(class) end

---The asset of a loaded wrap, typed as it was loaded.
---@return Asset
function Framework.Resource.AssetWrap:GetAsset() end
