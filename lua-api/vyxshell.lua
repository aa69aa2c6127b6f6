---@meta
-- Generated from the Lua bindings; do not edit.

---Extra vertex data a canvas's meshes may carry (mask 31 is all of them).
---@enum AdditionalCanvasShaderChannels
AdditionalCanvasShaderChannels = {
  None = 0,
  TexCoord1 = 1,
  TexCoord2 = 2,
  TexCoord3 = 4,
  Normal = 8,
  Tangent = 16,
}

---Receives animation events by method name ("OnActionInt", "OnActionString") and forwards them to script callbacks.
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

---Animation ids scripts may use instead of names; a member's name is the animation it selects.
---@enum AnimationID
AnimationID = {
  die = 1,
  idle = 2,
  walk = 3,
  win = 4,
  attack = 5,
  magic = 6,
}

---Animation names of figures.
---@class AnimationName
---@field die string
---@field idle string
---@field walk string
---@field win string
AnimationName = {}

---Plays an AnimatorController on its object: per layer one current state whose clip drives transforms, sprite renderer colours and sprites and active flags of the objects at the curves' paths (relative to this object).
---@class Animator : Behaviour
---@field Controller AnimatorController
---@field LayerCount number
---@field ParameterCount number
---@field Parameters AnimatorParameter[]
---@field Speed number
Animator = {}
---Applies a reset left pending by a deactivation (once active again), binding the controller first when needed.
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
---Switches layer (-1: the first layer that has the state) to stateName at a normalised time.
---@param stateName string
---@param layer? number
---@param normalizedTime? number
function Animator:Play(stateName, layer, normalizedTime) end
---Play by state name hash; false when no layer has it.
---@param stateHash number
---@param layer? number
---@param normalizedTime? number
---@return boolean
function Animator:PlayHash(stateHash, layer, normalizedTime) end
---Parameters to their defaults and every layer to its default state at time 0.
function Animator:Rebind() end
---@param name string
function Animator:ResetTrigger(name) end
---@param name string
---@param value boolean
function Animator:SetBool(name, value) end
---Sets a parameter by name hash whatever its type (bools and triggers: non-zero is true).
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
---A stable hash of a state or parameter name (FNV-1a).
---@param name string
---@return number
function Animator.StringToHash(name) end

---A controller asset of states, clips, parameters, transitions and layers, read from JSON: { "format": 1, "name": "Coin", "parameters": [ { "name": "speed", "type": "float", "default": 1 }, { "name": "hit", "type": "trigger" } ], "clips": { "Spin": { "length": 1, "loop": true, "curves": [ { "path": "Body", "property": "rotation.z", "keys": [[0, 0], [1, 360]] }, { "path": "", "property": "sprite", "sprites": [[0, "Assets/…/a.png"], [0.5, "Assets/…/b.png"]] } ], "events": [ { "time": 0.5, "function": "OnHit", "int": 1, "string": "", "float": 0 } ] } }, "layers": [ { "name": "Base", "weight": 1, "default": "Idle", "states": [ { "name": "Idle", "clip": "Spin", "speed": 1 } ], "transitions": [ { "from": "Idle", "to": "Pop", "exitTime": 0.9, "conditions": [ { "parameter": "hit", "mode": "if" } ] }, { "from": "*", "to": "Idle", "conditions": [ { "parameter": "speed", "mode": "less", "threshold": 0.1 } ] } ] } ] } Properties: position.x/y/z, rotation.x/y/z (degrees), scale.x/y/z, color.r/g/b/a, alpha, sprite, active.
---@class AnimatorController : Asset
---@field AssetType string
---@field Clips table
---@field ControllerName string The controller's own name ("name" in the file, else the file name without extension); the asset name may be a path.
---@field Layers AnimatorLayer[]
---@field Parameters AnimatorParameter[]
---@field SourceBundle AssetBundle The bundle it came from (sprite keys resolve there first), or null.
AnimatorController = {}
---@param json string
---@param fallbackName? string
---@return AnimatorController
function AnimatorController.Parse(json, fallbackName) end

---Base of every loadable asset (text, texture, sprite, material, object template, ...).
---@class Asset
---@field InstanceId number Unique id (> 0), from the same sequence as scene objects and components.
---@field IsDestroyed boolean true once the object is destroyed; the one member a destroyed object still answers (others raise "has been destroyed")
---@field Name string The asset's name; for bundle assets the lower-case asset path it was loaded by.
Asset = {}
---Releases what the asset holds beyond managed memory (GPU copies and the like). Idempotent.
function Asset:Destroy() end

---Data of a UI event: the event system that sent it and whether a handler used it up.
---@class BaseEventData
---@field EventSystem EventSystem
---@field SelectedObject SceneObject The object selected in the event system, or null.
---@field Used boolean Set by a handler that consumed the event.
BaseEventData = {}
---@param eventSystem? EventSystem
---@return BaseEventData
function BaseEventData.New(eventSystem) end
function BaseEventData:Reset() end
function BaseEventData:Use() end

---Base of mesh effects: keeps the graphic's mesh up to date when the effect is switched or changed.
---@class BaseMeshEffect : Behaviour
---@field Graphic Graphic The graphic on the same object, or null.
BaseMeshEffect = {}
---@param vh VertexHelper
function BaseMeshEffect:ModifyMesh(vh) end

---A component with a lifecycle driven by the frame loop.
---@class Behaviour : Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean
---@field RoutineCount number Number of routines of this behaviour still running.
Behaviour = {}
---Starts a routine and runs it to its first yield at once. The behaviour's object must be active; otherwise an error is logged and a finished handle is returned.
---@param routine IEnumerator
---@return Routine
function Behaviour:StartRoutine(routine) end
function Behaviour:StopAllRoutines() end
---@param routine? Routine
function Behaviour:StopRoutine(routine) end

---A counter the scripts tick (MyUpdate) and read back.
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

---A pressable control: a left click that the event system reports on it (press and release on the button, no drag in between) invokes OnClick while it is interactable.
---@class Button : Selectable
---@field IsHovered boolean The pointer is over the button.
---@field OnClick ButtonClickedEvent
Button = {}
---Whether a screen point (pixels, bottom-left origin) falls inside the button's rect, seen through its canvas's camera.
---@param screen Vector2
---@return boolean
function Button:Contains(screen) end
---@return Button
function Button.New() end
---@param eventData PointerEventData
function Button:OnPointerClick(eventData) end
---@param eventData BaseEventData
function Button:OnSubmit(eventData) end
---Runs the click listeners when the button is interactable, active and enabled.
function Button:Press() end

---A button press.
---@class ButtonClickedEvent : UIEvent
ButtonClickedEvent = {}
---@return ButtonClickedEvent
function ButtonClickedEvent.New() end

---Looks along its transform's +Z with +Y up (left-handed view: x right, y up, z forward).
---@class Camera : Behaviour
---@field Aspect number
---@field BackgroundColor Color
---@field CameraToWorldMatrix Matrix4x4
---@field ClearFlags CameraClearFlags
---@field CullingMask number Bit mask of the layers drawn (bit n = layer n); all by default.
---@field Depth number
---@field DrawsOwnSubtreeOnly boolean When set, the camera draws only the renderers in its own object's subtree, and no other camera draws those (a screen overlay that owns its content, such as an overlay canvas).
---@field FarClipPlane number
---@field FieldOfView number
---@field Main Camera The first active camera tagged "MainCamera" in the current world, else the first active camera.
---@field MainCameraTag string
---@field NearClipPlane number
---@field Orthographic boolean
---@field OrthographicSize number
---@field PixelHeight number
---@field PixelRect RectInt The viewport in target pixels.
---@field PixelWidth number
---@field ProjectionMatrix Matrix4x4 Camera space to clip space (x, y in −1..1, z in 0..1 between the clip planes).
---@field Rect Rect Normalised viewport within the target (0, 0, 1, 1 = all of it).
---@field TargetSize table Size of what the camera draws into: the target texture or the screen.
---@field TargetTexture RenderTexture Draw into this texture instead of the screen.
---@field ViewProjectionMatrix Matrix4x4
---@field WorldToCameraMatrix Matrix4x4 World to camera space (rotation and translation only; scale is ignored).
Camera = {}
---@return Camera
function Camera.New() end
---Draws this camera now (outside the frame's render phase too); false without a render system.
---@return boolean
function Camera:Render() end
---Ray from the camera through a screen point: origin on the near plane, unit direction.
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
---Viewport point (z = distance in front of the camera) to world space.
---@param viewport Vector3
---@return Vector3
function Camera:ViewportToWorldPoint(viewport) end
---@param world Vector3
---@return Vector3
function Camera:WorldToScreenPoint(world) end
---World point to viewport coordinates (0..1 over the viewport; z = distance in front).
---@param world Vector3
---@return Vector3
function Camera:WorldToViewportPoint(world) end

---@enum CameraClearFlags
CameraClearFlags = {
  SolidColor = 0,
  Depth = 1,
  Nothing = 2,
}

---The root of a UI tree.
---@class Canvas : Behaviour
---@field AdditionalShaderChannels AdditionalCanvasShaderChannels Extra vertex channels requested by content (kept; see the class comment).
---@field EffectiveSortingOrder number The sorting order this canvas's subtree draws at: its own for roots and overriding canvases, else the outer one's.
---@field IsRootCanvas boolean No canvas above this one.
---@field OverlayDepth number Depth of overlay canvas cameras: after any ordinary camera.
---@field OverrideSorting boolean A nested canvas sorts by its own SortingOrder inside the outer canvas (root canvases always do).
---@field PixelPerfect boolean Kept for content; text is drawn on whole pixels anyway.
---@field PlaneDistance number Distance of a camera canvas in front of its camera, in world units.
---@field ReferencePixelsPerUnit number Sprite pixels per canvas unit at 100 pixels per unit (sizes of images follow it).
---@field RenderCamera Camera The camera that draws this canvas's tree (its overlay camera or its world camera), or null.
---@field RenderMode RenderMode
---@field RootCanvas Canvas The root canvas of this one's tree (itself when it is a root).
---@field ScaleFactor number Screen pixels per canvas unit (from the scaler, else 1); a nested canvas has its root's.
---@field SortingOrder number
---@field WorldCamera Camera
Canvas = {}
---Lays out every enabled root canvas of the current world and rebuilds the graphics that changed, now.
function Canvas.ForceUpdateCanvases() end
---Sizes and places the canvas for the current screen and lays out its tree.
function Canvas:Layout() end
---@return Canvas
function Canvas.New() end
---Rebuilds, now, the meshes of the graphics of world that changed (what happens before every draw anyway); returns how many were rebuilt.
---@param world World
---@return number
function Canvas.RebuildChangedGraphics(world) end

---Settings for a whole UI subtree: Alpha multiplies the opacity of every graphic below, Interactable off makes every control below non-interactable, BlocksRaycasts off lets pointer hits pass through the subtree.
---@class CanvasGroup : Behaviour
---@field Alpha number
---@field BlocksRaycasts boolean
---@field IgnoreParentGroups boolean
---@field Interactable boolean
CanvasGroup = {}
---Whether the groups above o (and on it) allow interaction.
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

---Decides the scale factor of the canvas on the same object.
---@class CanvasScaler : Component
---@field MatchWidthOrHeight number 0 matches the width, 1 the height, in between blends (clamped to 0..1).
---@field ReferenceResolution Vector2
---@field ScaleFactor number Factor of the constant-pixel-size mode.
---@field UiScaleMode CanvasScaleMode
CanvasScaler = {}
---The canvas scale factor for a screen of width x height pixels.
---@param width number
---@param height number
---@return number
function CanvasScaler:ComputeScaleFactor(width, height) end
---@return CanvasScaler
function CanvasScaler.New() end

---A part attached to a SceneObject. Create through AddComponent``1.
---@class Component
---@field InstanceId number
---@field IsDestroyed boolean true once the object is destroyed; the one member a destroyed object still answers (others raise "has been destroyed")
---@field IsGone boolean Really gone: removed from its object at the end of a frame.
---@field Name string The object's name.
---@field SceneObject SceneObject
---@field Transform Transform
---@field World World
Component = {}

---Components of scene objects by type name, for scripts (which have no type objects of their own): the names are those of object templates ("SpriteRenderer", "Framework.TemplatePoolManager").
---@class ComponentLookup
ComponentLookup = {}
---Adds a component of the named type; null (and an error logged) for an unknown name.
---@param go SceneObject
---@param typeName string
---@return Component
function ComponentLookup.Add(go, typeName) end
---The object's first component of the named type (or a type derived from it), or null.
---@param go SceneObject
---@param typeName string
---@return Component
function ComponentLookup.Get(go, typeName) end
---The first component of the named type on the object or below it (inactive ones included on request).
---@param go SceneObject
---@param typeName string
---@param includeInactive boolean
---@return Component
function ComponentLookup.GetInChildren(go, typeName, includeInactive) end
---The component, or the object's, or the nearest ancestor's of the named type.
---@param go SceneObject
---@param typeName string
---@return Component
function ComponentLookup.GetInParent(go, typeName) end

---The UI event system of a world: every frame it reads the world's Input (the mouse, or the real touches when there are some), casts each pointer into the UI through every enabled GraphicRaycaster and sends enter, exit, down, up, click, initialize-potential-drag, begin drag, drag, end drag, drop and scroll events to the nearest handler up the tree from the element hit (UIEvents); it also keeps the selected object (a press elsewhere deselects it) and sends it an update every frame.
---@class EventSystem : Behaviour
---@field AlreadySelecting boolean True while a selection change sends its select and deselect events.
---@field Current EventSystem The event system of the current world, or null.
---@field CurrentSelectedGameObject SceneObject
---@field DefaultObjectName string
---@field DoubleClickTime number Presses closer together than this (seconds, unscaled) on one object count up ClickCount.
---@field PixelDragThreshold number Pixels a pointer must move from its press before a drag begins.
EventSystem = {}
---Makes sure world has an event system: on its root "EventSystem" if there is one, else on a new persistent root of that name.
---@param world World
---@return EventSystem
function EventSystem.Ensure(world) end
---The event system of world, or null.
---@param world World
---@return EventSystem
function EventSystem.For(world) end
---The tracked state of a pointer, or null when it is not down or known.
---@param pointerId number
---@return PointerEventData
function EventSystem:GetPointerEventData(pointerId) end
---Whether the mouse pointer is over a UI element (as of this frame's processing).
---@return boolean
function EventSystem:IsPointerOverGameObject() end
---Whether the pointer (mouse id -1, or a finger id) is over a UI element.
---@param pointerId number
---@return boolean
function EventSystem:IsPointerOverGameObject(pointerId) end
---@return EventSystem
function EventSystem.New() end
---Casts Position through every enabled raycaster; results is cleared and filled front to back.
---@param eventData PointerEventData
---@param results RaycastResult[]
function EventSystem:RaycastAll(eventData, results) end
---Selects an object (null clears): the old one gets a deselect, the new one a select.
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

---A dynamic font: a TrueType/OpenType face whose glyphs are rasterized on request (per code point and pixel size) into one atlas texture (white, coverage in alpha).
---@class Font : Asset
---@field AnyTextureRebuilt System.Event Raised after the atlas of any font grew or was emptied (the font is the argument).
---@field AtlasGeneration number Goes up every time the atlas grew or was emptied (texture coordinates read before are stale).
---@field Default Font The default UI font (DejaVu Sans), or null when it is not installed.
---@field DefaultFontName string
---@field GlyphCount number Glyphs currently in the atlas.
---@field InitialAtlasSize number
---@field Material Material A "UI/Default" material showing the atlas (made on first use).
---@field MaxAtlasSize number
---@field MaxPixelSize number
---@field SystemFontFolder string Folder of the system fonts that GetSystem may open.
---@field Texture Texture2D The atlas; the same object for the font's whole life (it grows in place).
---@field TextureRebuilt System.Event Raised after the atlas grew or was emptied, once per request.
---@field UseFallbackFonts boolean Take characters this face lacks from the system fallback font (on by default).
Font = {}
function Font:Dispose() end
---Reads face faceIndex of a font file; null (and an error logged) when it is not a usable font.
---@param data string
---@param name string
---@param faceIndex? number
---@return Font
function Font.FromBytes(data, name, faceIndex) end
---@param path string
---@param faceIndex? number
---@return Font
function Font.FromFile(path, faceIndex) end
---The engine's built-in font by any name content asks for ("Arial.ttf" and the like): the default font.
---@param name string
---@return Font
function Font.GetBuiltin(name) end
---The glyph of a code point at a size if it was requested (and the atlas not emptied since); else false and zeros.
---@param codePoint number
---@param size number
---@return boolean
---@return CharacterInfo info
function Font:GetCharacterInfo(codePoint, size) end
---Same as GetCharacterInfo for one UTF-16 unit.
---@param ch number
---@param size number
---@return boolean
---@return CharacterInfo info
function Font:GetCharacterInfo(ch, size) end
---Extra advance between two code points in pixels (usually negative or 0).
---@param left number
---@param right number
---@param size number
---@return number
function Font:GetKerning(left, right, size) end
---Ascent (above the baseline, positive), descent (below, negative) and line height in pixels.
---@param size number
---@return table
function Font:GetLineMetrics(size) end
---A font of the system font folder by plain name without extension ("DejaVuSans-Bold"), shared and kept for the process; null when there is no such font.
---@param name string
---@return Font
function Font.GetSystem(name) end
---Whether this face or the fallback font has a glyph for the code point.
---@param codePoint number
---@return boolean
function Font:HasCharacter(codePoint) end
---Places one code point at the size; false when it could not be placed.
---@param codePoint number
---@param size number
---@return boolean
function Font:RequestCharacter(codePoint, size) end
---Places every character of the text at the size (surrogate pairs as one code point).
---@param text string
---@param size number
---@return boolean
function Font:RequestCharacters(text, size) end

---Music and sound of a boot pass ("AudioManager"): loads the master banks at creation and further banks on request, plays effects by event name (each copy on a carrier object with an event emitter, at most a given number of copies per event), single and layered background music with fades, applies the stored music and sound volumes, pauses and stops on request and sweeps finished events away.
---@class Framework.AudioManager : Behaviour
---@field AudioParent SceneObject
---@field CurrentBGMValueKey string
---@field CurrentSoundValueKey string
---@field ForbidBGMKey string
---@field ForbidSoundKey string
---@field MasterBankPaths string[]
---@field MaxAudioCount number Registered event names above which the periodic sweep runs.
---@field MaxSameAudioCount number The most copies of one event; also the initial capacity of an event's list.
---@field SoundLanguage string The sound-language folder of the master banks.
---@field Store Prefs The preference store read by ResetVolume; Default unless set.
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
---Refuses new effects until ResumeVoice (playing ones go on).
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
---Plays an effect with at most maxPlaying copies; the position is not used.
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

---What the settings screens of the scripts store: the four sound preferences the audio manager reads (music and sound volume in percent, their mutes) and the demo film's seen flag.
---@class Framework.AudioSettings
---@field FilmSeenKey string
Framework.AudioSettings = {}
---@param key string
---@return number
function Framework.AudioSettings.GetInt(key) end
---Whether a built-in video clip exists at path (so a missing film is skipped quietly).
---@param path string
---@return boolean
function Framework.AudioSettings.HasVideo(path) end
---@param key string
---@param value number
function Framework.AudioSettings.SetInt(key, value) end

---A wait object: a routine that yields it resumes once isDone is set. Scripts create these and set isDone themselves; subclasses add result fields.
---@class Framework.CoroutineRequest
---@field KeepWaiting boolean
---@field isDone boolean
Framework.CoroutineRequest = {}
---@return Framework.CoroutineRequest
function Framework.CoroutineRequest.New() end

---The framework root of one boot pass, on the persistent object "Game": it owns the resource manager and the object manager (on its own object), the network manager (object "Net"), the UI root (object "UIRoot") and, once startScript ran, the script host.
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
---Adds the script host, which loads and runs "Main.lua" and calls "Main" at once.
function Framework.Game:startScript() end

---The language manager on the start scene's main object.
---@class Framework.LanguageManager : Behaviour
---@field CurrentLanguageKey string Preference key of the stored choice (the language's name).
---@field curLanguage SystemLanguage
---@field keyToSysLan table<string, SystemLanguage> The keys a language list may use, each mapped to the member of the same name.
---@field languageFile string Name of the built-in text resource holding the language list.
---@field languageSettings Framework.SystemLanguageSetting[] The supported languages, in file order.
---@field normalLanguage SystemLanguage
Framework.LanguageManager = {}
---The current language; generic Chinese counts as simplified, Unknown as the device language.
---@return SystemLanguage
function Framework.LanguageManager:GetAppLanguage() end
---The number of the current language (the default's when the list lacks it); -1 when the list lacks both.
---@return number
function Framework.LanguageManager:GetAppLanguageId() end
---The path of the current language (the default's when the list lacks it); "" when the list lacks both.
---@return string
function Framework.LanguageManager:GetAppLanguagePath() end
---The font asset path the current language needs, "" when it uses the templates' fonts.
---@return string
function Framework.LanguageManager:GetLanguageFontPath() end
---The device language; generic Chinese counts as simplified, an unknown one as English.
---@return SystemLanguage
function Framework.LanguageManager:GetSystemLanguage() end
---@return Framework.LanguageManager
function Framework.LanguageManager.New() end
---Stores the current language when the scripts changed it and it is not Unknown.
function Framework.LanguageManager:SaveAppLanguage() end
---Makes the language current for this run (not stored).
---@param appLanguage SystemLanguage
function Framework.LanguageManager:SetAppLanguage(appLanguage) end

---The script host on the framework root's object: one Lua state whose scripts come from the script bundles (LuaFileLoader), the shell's classes registered (ShellBindings), "Main.lua" run and "Main" called when the component is added.
---@class Framework.LuaEngine : Behaviour
---@field Instance LuaClient The current client (the last one created that is not destroyed).
---@field IsRunning boolean The state is open and the host not destroyed.
---@field Looper LuaLooper
---@field LuaState LuaState
Framework.LuaEngine = {}
---@param name string
function Framework.LuaEngine:Call(name) end
---A full collection cycle of the Lua state.
function Framework.LuaEngine:GCCollect() end
---The function at a global path ("f", "A.b.f"), or null (a miss is logged).
---@param name string
---@return function
function Framework.LuaEngine:GetFunction(name) end
---The function funcName of the script-side class table of obj's exact runtime type (inherited entries included), or null when the scripts never saw the object, the type has no class table, the value is not a function or reading it raised (logged as a warning).
---@param obj System.Object
---@param funcName string
---@return function
function Framework.LuaEngine:GetObjectFunction(obj, funcName) end
---@return Framework.LuaEngine
function Framework.LuaEngine.New() end
---Detaches the looper: the scripts' per-frame events stop (their routines go on).
function Framework.LuaEngine:Pause() end
function Framework.LuaEngine:Resume() end

---One TCP connection to a game server: a libevent event base and one buffered socket driven from the per-frame update of the main thread (never blocking), frames cut out of the input by their 4-byte length, outgoing packets written through libevent, host names resolved on a worker thread, and connection events reported to the scripts through the handlers of the NetSocket class table.
---@class Framework.NetSocket : Behaviour
---@field BadFrameEventCode number Event code reported when the server sends a frame length outside [0, maxPackageSize].
---@field MaxPackagesPerRead number Packets handled in one read callback before the connection is reported and closed.
---@field OutputOverflowEventCode number Event code reported when the output buffer passes maxOutputBufferSize.
---@field defaultPackageSize number Capacity of each connection's two default packages; affects connections created afterwards.
---@field id number
---@field maxOutputBufferSize number Most bytes the output buffer may hold (written but not yet taken by the peer); more closes the connection.
---@field maxPackageSize number Largest body a frame may announce (16 MiB by default); a larger or negative length closes the connection.
---@field maxPackagesPerFrame number Packets handled per connection and frame before reading pauses until the next frame.
---@field maxReadBytesPerFrame number Bytes taken from the input per connection and frame before reading pauses until the next frame.
---@field maxReadMillisecondsPerFrame number Milliseconds a connection may spend on its input per frame before reading pauses until the next frame.
---@field netProtocol NetProtocol
Framework.NetSocket = {}
---Drops the buffered socket (closing it) and any half-received frame. No script handler runs.
function Framework.NetSocket:Close() end
---Starts a connection to an IP address or a host name: 0 when the attempt is under way (its outcome arrives as an event), negative when it cannot be started.
---@param addr string
---@param port number
---@return number
function Framework.NetSocket:Connect(addr, port) end
---@return number
function Framework.NetSocket:GetInputBufferLength() end
---@return number
function Framework.NetSocket:GetOutputBufferLength() end
---The live connection with that id, or null.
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
---The shared sending package when packageSize fits it, else a new package of that size.
---@param packageSize number
---@return NetPackage
function Framework.NetSocket:NewSendingPackage(packageSize) end
---Reports an event to the scripts: connected, then error, timeout and EOF, each when its bit is set.
---@param what number
function Framework.NetSocket:OnEvent(what) end
---Hands one received body to the codec.
---@param package NetPackage
function Framework.NetSocket:OnReceivePackage(package) end
---Close, then Connect.
---@param ip string
---@param port number
---@return number
function Framework.NetSocket:ReConnect(ip, port) end
---Writes the package's GetSize bytes; true when there were some and the write succeeded.
---@param package NetPackage
---@return boolean
function Framework.NetSocket:SendPackage(package) end
---@param bytes string
---@return number
function Framework.NetSocket:WriteBytes(bytes) end

---The registry of game-server connections by name (each on a child object of the manager's object) and the front for one-shot HTTP GET requests.
---@class Framework.NetworkManager : Behaviour
---@field DefaultSocketName string
Framework.NetworkManager = {}
---Creates a connection on a new child object named socketName; a registered name is refused.
---@param socketName string
---@return Framework.NetSocket
function Framework.NetworkManager:CreateSocket(socketName) end
---@param socketName string
---@return Framework.NetSocket
function Framework.NetworkManager:GetSocket(socketName) end
---@return Framework.NetworkManager
function Framework.NetworkManager.New() end
---Starts a GET of URL on a new child object "HttpRequest"; exactly one callback follows.
---@param method string
---@param URL string
---@param callBack function
---@param errorCallBack function
---@return HttpRequest
function Framework.NetworkManager:OpenHttpRequest(method, URL, callBack, errorCallBack) end
---The same with one extra request header, sent only when both its name and value are set.
---@param method string
---@param URL string
---@param callBack function
---@param errorCallBack function
---@param name string
---@param value string
---@return HttpRequest
function Framework.NetworkManager:OpenHttpRequestWithHead(method, URL, callBack, errorCallBack, name, value) end
---Unregisters, closes and destroys the named connection; nothing when it is not registered.
---@param socketName string
function Framework.NetworkManager:RemoveSocket(socketName) end

---Creates scene objects from object templates by asset path, bound to the template's asset wrap.
---@class Framework.ObjectManager : Behaviour
Framework.ObjectManager = {}
---A new object from the template at path; none when it is not found.
---@param path string
---@return SceneObject
function Framework.ObjectManager:CreateObjectByPath(path) end
---@param path string
---@return Framework.ObjectManager.ObjectCreateRequest
function Framework.ObjectManager:CreateObjectByPathAsync(path) end
---@return Framework.ObjectManager
function Framework.ObjectManager.New() end

---An asynchronous creation; sceneObject is the new object or none once done.
---@class Framework.ObjectManager.ObjectCreateRequest : Framework.CoroutineRequest
---@field sceneObject SceneObject
Framework.ObjectManager.ObjectCreateRequest = {}

---The assets a scene object was made from or shows, at most one per asset type (keyed by GetAssetTypeString).
---@class Framework.Resource.AssetReference : Behaviour
---@field refAssets table<string, Framework.Resource.AssetWrap>
Framework.Resource.AssetReference = {}
---Stores the asset under its type string, releasing the one stored there before. Binding the wrap that is already stored changes nothing.
---@param asset Framework.Resource.AssetWrap
function Framework.Resource.AssetReference:BindAsset(asset) end
---Binds asset to go, adding an AssetReference when it has none.
---@param asset Framework.Resource.AssetWrap
---@param go SceneObject
function Framework.Resource.AssetReference.BindAssetToSceneObject(asset, go) end
---@return Framework.Resource.AssetReference
function Framework.Resource.AssetReference.New() end
function Framework.Resource.AssetReference:UnBindAllAssets() end
---@param type string
function Framework.Resource.AssetReference:UnbindAsset(type) end

---A loaded asset with its use count.
---@class Framework.Resource.AssetWrap : Framework.Resource.ResCounter
Framework.Resource.AssetWrap = {}
---Full name of the type the asset was loaded as; "" when there is none.
---@return string
function Framework.Resource.AssetWrap:GetAssetTypeString() end
---@return Framework.Resource.BundleWrap
function Framework.Resource.AssetWrap:GetBundle() end
---The lower-case asset path.
---@return string
function Framework.Resource.AssetWrap:GetPath() end
---"{path}+{short type name}".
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
---The raw bytes of a text asset (shared, do not modify); any other asset is an invalid cast.
---@return string
function Framework.Resource.AssetWrap:ToBytes() end
---The text of a text asset; any other asset is an invalid cast.
---@return string
function Framework.Resource.AssetWrap:ToText() end

---An open bundle with its use count: one for the resource manager's cache, one per AssetWrap made from it, one per bundle that holds it as a dependency.
---@class Framework.Resource.BundleWrap : Framework.Resource.ResCounter
Framework.Resource.BundleWrap = {}
---Holds dependency open: counts one use of it.
---@param dependency Framework.Resource.BundleWrap
function Framework.Resource.BundleWrap:AddDepend(dependency) end
---The open bundle, or null once released.
---@return AssetBundle
function Framework.Resource.BundleWrap:GetAssetBundle() end
---@return Framework.Resource.BundleWrap[]
function Framework.Resource.BundleWrap:GetDependBundles() end
---@return string
function Framework.Resource.BundleWrap:GetName() end
---Loads from the open bundle; null once the bundle is released or when it has no such asset.
---@param name string
---@param type Type
---@return Asset
function Framework.Resource.BundleWrap:LoadAsset(name, type) end
---Starts an asynchronous load from the open bundle; null once the bundle is released.
---@param name string
---@param type Type
---@return AssetBundleRequest
function Framework.Resource.BundleWrap:LoadAssetAsync(name, type) end
---@param bundle AssetBundle
---@param name string
---@return Framework.Resource.BundleWrap
function Framework.Resource.BundleWrap.New(bundle, name) end

---A use count. _ReleaseImpl runs when the count falls to 0 through Release or is forced to 0 by ForceRelease; at 0 both do nothing, so a released wrap stays released.
---@class Framework.Resource.ResCounter
Framework.Resource.ResCounter = {}
function Framework.Resource.ResCounter:ForceRelease() end
---@return number
function Framework.Resource.ResCounter:GetRetainCount() end
---@return Framework.Resource.ResCounter
function Framework.Resource.ResCounter.New() end
function Framework.Resource.ResCounter:Release() end
function Framework.Resource.ResCounter:Retain() end

---Loads assets by project path from bundles.
---@class Framework.ResourceManager : Behaviour
---@field AssetNullErrorPrefix string
---@field CfgBundleKey string Key of the configuration bundle: "assets/" + "cfg_bundle" + "_ab".
---@field Current Framework.ResourceManager The manager of the running boot pass (the framework root's), or null.
---@field DEFAULT_CHECK_INTERVAL number
---@field DEFAULT_MAX_CACHE_TIME number
---@field DEFAULT_MAX_RELEASE_COUNT number
Framework.ResourceManager = {}
---The timed check, run every frame: every _checkInterval seconds, assets and then bundles held only by the cache and idle for more than _maxCacheTime are released (a bounded number per kind); entries held by anyone else get their last-use time renewed.
function Framework.ResourceManager:CheckUnusedAssets() end
---Releases every cached asset and bundle whatever holds it (counts forced to 0) and empties the caches; wraps still held elsewhere stay released.
function Framework.ResourceManager:ForceClearAll() end
---"{0}_cfg.txt" with the last path component of mainFolder.
---@param mainFolder string
---@return string
function Framework.ResourceManager.GetConfigFileNameOfBundle(mainFolder) end
---The setting name of the first main folder (in parse order) whose name occurs in bundlePath; null when no folder matches or it has no such setting.
---@param bundlePath string
---@param name string
---@return string
function Framework.ResourceManager:GetConfigOfAssetBundle(bundlePath, name) end
---LoadAssetFromAB, logging an error with the path when it gives none.
---@param path string
---@param type Type
---@return Framework.Resource.AssetWrap
function Framework.ResourceManager:LoadAssetByPath(path, type) end
---Loads an asset through routines of the manager.
---@param path string
---@param type Type
---@return Framework.ResourceManager.AssetWrapCreateRequest
function Framework.ResourceManager:LoadAssetByPathAsync(path, type) end
---The cached wrap of the asset (renewing its and its bundle's last-use time; the caller gets no count of its own), else loads it from its bundle and caches it.
---@param path string
---@param type Type
---@return Framework.Resource.AssetWrap
function Framework.ResourceManager:LoadAssetFromAB(path, type) end
---Reloads the configuration from the configuration bundle (which stays cached like any bundle): the texts of the script, content and shader folders, in that order.
function Framework.ResourceManager:LoadConfigOfAssetBundles() end
---@return Framework.ResourceManager
function Framework.ResourceManager.New() end
---The low-memory sweep: every asset and then every bundle held only by the cache is released now (bundles with an asynchronous open in progress excepted), whatever their idle time.
function Framework.ResourceManager:ReleaseUnuseAssets() end
---@param interval number
function Framework.ResourceManager:SetCheckInterval(interval) end
---@param time number
function Framework.ResourceManager:SetMaxCacheTime(time) end
---Bound on releases per kind per check: a check releases while the number already chosen is not above it.
---@param time number
function Framework.ResourceManager:SetMaxReleaseCount(time) end
---@param stop boolean
function Framework.ResourceManager:SetStopRelease(stop) end

---An asynchronous asset load; assetWrap is the asset or none once isDone.
---@class Framework.ResourceManager.AssetWrapCreateRequest : Framework.CoroutineRequest
---@field assetWrap Framework.Resource.AssetWrap
Framework.ResourceManager.AssetWrapCreateRequest = {}

---An asynchronous bundle open; bundleWrap is the bundle or none once isDone.
---@class Framework.ResourceManager.BundleWrapCreateRequest : Framework.CoroutineRequest
---@field bundleWrap Framework.Resource.BundleWrap
Framework.ResourceManager.BundleWrapCreateRequest = {}

---The non-generic forms of the asset operations for scripts, which cannot name a type argument: wrap:GetAsset() (also as GetAsset) and CreateAssetByPath, which loads an asset, binds it to the scene object that uses it (so it stays loaded while the object lives) and returns it.
---@class Framework.ScriptAssets
Framework.ScriptAssets = {}
---Util.CreateAssetByPath with the type as an argument: null when it cannot be loaded.
---@param obj SceneObject
---@param assetPath string
---@param type Type
---@return Asset
function Framework.ScriptAssets.CreateAssetByPath(obj, assetPath, type) end
---The wrapped asset, or null once released.
---@param wrap Framework.Resource.AssetWrap
---@return Asset
function Framework.ScriptAssets.GetAsset(wrap) end

---The read-only view of the remote configuration the scripts get: the game server's address ("game_server", "host:port" or "[v6 address]:port").
---@class Framework.ScriptRemoteConfig
Framework.ScriptRemoteConfig = {}
---The configured "game_server" text, or "" without one.
---@return string
function Framework.ScriptRemoteConfig.GetGameServer() end
---The host part of "game_server" (brackets of an IPv6 address kept), or "" when unset or malformed.
---@return string
function Framework.ScriptRemoteConfig.GetGameServerHost() end
---The port of "game_server" (1 to 65535), or 0 when unset or malformed.
---@return number
function Framework.ScriptRemoteConfig.GetGameServerPort() end
---Splits "host:port" at its last colon; an IPv6 host must be in brackets.
---@param text string
---@return boolean
---@return string host
---@return number port
function Framework.ScriptRemoteConfig.TryParse(text) end

---One supported language of the language list: the language, its number and path for scripts.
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

---Pools of inactive copies of object templates, keyed by template.
---@class Framework.TemplatePoolManager : Behaviour
---@field Current Framework.TemplatePoolManager The pool manager of the running boot pass, or null.
---@field DEFAULT_CHECK_INTERVAL number
---@field DEFAULT_HALF_CACHE_TIME number
---@field DEFAULT_MAX_CACHE_TIME number
---@field DEFAULT_MAX_OBJECT_CACHE_COUNT number
Framework.TemplatePoolManager = {}
---The timed check, run every frame; the first call only records the time.
function Framework.TemplatePoolManager:CheckUnusedGo() end
---Destroys every pooled copy; the pools stay, empty.
function Framework.TemplatePoolManager:ClearCache() end
---Despawn; an object that did not come from the pool is deactivated and destroyed.
---@param go? SceneObject
function Framework.TemplatePoolManager:DeSpawnSceneObject(go) end
---Gives a spawned copy back: deactivated and pooled under this object while its pool has room, destroyed otherwise. False when the object did not come from Spawn.
---@param go? SceneObject
---@return boolean
function Framework.TemplatePoolManager:Despawn(go) end
---@return Framework.TemplatePoolManager
function Framework.TemplatePoolManager.New() end
---ClearCache, then forgets every pool and every spawned copy.
function Framework.TemplatePoolManager:Reset() end
---@param interval number
function Framework.TemplatePoolManager:SetCheckInterval(interval) end
---@param halfCacheTime number
function Framework.TemplatePoolManager:SetHalfCacheTime(halfCacheTime) end
---@param maxCacheTime number
function Framework.TemplatePoolManager:SetMaxCacheTime(maxCacheTime) end
---@param maxObjectCacheCount number
function Framework.TemplatePoolManager:SetMaxObjectCacheCount(maxObjectCacheCount) end
---An active copy of the template in asset: the last pooled one, else a new clone bound to the wrap.
---@param asset Framework.Resource.AssetWrap
---@return SceneObject
function Framework.TemplatePoolManager:Spawn(asset) end
---Spawn of the template at path; none when it cannot be loaded.
---@param path string
---@return SceneObject
function Framework.TemplatePoolManager:SpawnSceneObject(path) end

---A sprite and its alternatives.
---@class Framework.UI.BackupImage : Behaviour
---@field backupList Sprite[]
---@field target Sprite
Framework.UI.BackupImage = {}
---Entry index of the list (an index outside it is an error).
---@param index number
---@return Sprite
function Framework.UI.BackupImage:GetSpriteByIndex(index) end
---@return Sprite
function Framework.UI.BackupImage:GetTarget() end
---@return Framework.UI.BackupImage
function Framework.UI.BackupImage.New() end

---A round outline around a text label's glyphs: circleCount copies in outlineColor spaced evenly on a circle of radius (local units), drawn under the glyphs.
---@class Framework.UI.CircleOutline : BaseMeshEffect
---@field CopyCount number Copies that the next build draws.
---@field MaxCopies number
---@field MinCopies number
---@field circleCount number Copies on the circle (clamped to 3..64).
---@field outlineColor Color
---@field radius number Radius of the circle of copies; 0 or less draws no outline.
---@field useGraphicAlpha boolean Multiply the copies' alpha by each glyph vertex's own alpha (fades with the label).
Framework.UI.CircleOutline = {}
---@return Framework.UI.CircleOutline
function Framework.UI.CircleOutline.New() end
---The label's font atlas was rebuilt: when the label draws with font (or font is null) its vertices are marked dirty and it lays itself out again.
---@param font? Font
function Framework.UI.CircleOutline:OnFontChange(font) end

---An invisible click catcher: a maskable graphic that emits no geometry but takes pointer hits over its rect.
---@class Framework.UI.Empty4Raycast : RaycastGraphic
Framework.UI.Empty4Raycast = {}
---@return Framework.UI.Empty4Raycast
function Framework.UI.Empty4Raycast.New() end

---A bold weight for glyphs whose font has none (the CJK fallback face under a bold label): every triangle of the label is drawn a second time, moved right by Strength local units, right after itself, so each layer keeps its place (a drop shadow stays under the glyphs it belongs to).
---@class Framework.UI.FauxBold : BaseMeshEffect
---@field Strength number How far the second copy is moved (0 or less draws the glyphs once).
Framework.UI.FauxBold = {}
---@return Framework.UI.FauxBold
function Framework.UI.FauxBold.New() end

---One entry of a queued UILoopTellMe notice: a text for the label at textRootPath, an image path for the image at imageRootPath, a sprite state for the sprite swapper at uiSpriteRoot, or a texture for the material property uiTextureKey of the renderer at uiTextureRoot (paths below the notice).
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

---A drop shadow of a text label: a copy of the glyphs in shadowColor moved by effectDistance (local units, y up), drawn under the glyphs.
---@class Framework.UI.ModifiedShadow : BaseMeshEffect
---@field SoftEdgeAlpha number Share of the shadow's alpha that each soft-edge copy gets.
---@field effectDistance Vector2
---@field shadowColor Color
---@field softness number Spread of the soft edge; 0 draws a hard shadow.
---@field useGraphicAlpha boolean Multiply the copies' alpha by each glyph vertex's own alpha (fades with the label).
Framework.UI.ModifiedShadow = {}
---@return Framework.UI.ModifiedShadow
function Framework.UI.ModifiedShadow.New() end
---The label's font atlas was rebuilt: when the label draws with font (or font is null) its vertices are marked dirty and it lays itself out again.
---@param font? Font
function Framework.UI.ModifiedShadow:OnFontChange(font) end

---An outline around a text label's glyphs: eight copies of the glyphs in outlineColor, moved by outlineWidth along the axes and the diagonals, drawn under the glyphs, so the ring is even and closed.
---@class Framework.UI.OutlineEx : BaseMeshEffect
---@field CopyCount number Copies drawn for the outline.
---@field FlowTime number Seconds into the current sweep (including the rest after it).
---@field flowAngle number Slant of the band from the vertical, in degrees (positive leans right).
---@field flowColor Color Colour of the band; its alpha is the band's strength.
---@field flowInterval number Rest between two sweeps, in seconds.
---@field flowLight boolean Sweep a highlight band over the glyphs.
---@field flowSpeed number Speed of the band.
---@field flowWidth number Width of the band.
---@field gray boolean Draw glyphs and outline in gray.
---@field outlineColor Color
---@field outlineWidth number Distance of the copies from the glyphs; 0 or less draws no outline.
---@field useGraphicAlpha boolean Multiply the copies' alpha by each glyph vertex's own alpha (fades with the label).
Framework.UI.OutlineEx = {}
---@return Framework.UI.OutlineEx
function Framework.UI.OutlineEx.New() end
---The label's font atlas was rebuilt: when the label draws with font (or font is null) its vertices are marked dirty and it lays itself out again.
---@param font? Font
function Framework.UI.OutlineEx:OnFontChange(font) end

---Keeps outlined labels right after font atlas rebuilds.
---@class Framework.UI.OutlineExManager : Behaviour
Framework.UI.OutlineExManager = {}
---@return Framework.UI.OutlineExManager
function Framework.UI.OutlineExManager.New() end

---The pool of vertex and index lists the text effects copy a mesh into while they rebuild it.
---@class Framework.UI.OutlineListPool
---@field CountAll number Lists handed out and not yet returned, and lists waiting in the pool.
---@field CountInactive number Lists waiting in the pool.
---@field MaxKeptCapacity number Lists with a larger capacity are not kept.
---@field MaxPooled number Lists of each kind kept for reuse.
Framework.UI.OutlineListPool = {}

---Snaps the horizontal scroll view on its object to pages.
---@class Framework.UI.PageView : Behaviour
---@field OnPageChanged function
---@field currentPageIndex number
---@field isDrag boolean
---@field page number Number of pages; 0 counts the toggles below toggleList (inactive ones included).
---@field posList number[]
---@field rect ScrollRect
---@field sensitivity number How far a drag's momentum carries.
---@field smooting number Snap speed: a snap takes 1 / smooting seconds.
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
---Turns to page index without touching the toggles; an index outside the pages is ignored.
---@param index number
function Framework.UI.PageView:pageToWithOutToggle(index) end

---A two-layer bar drawn by the renderer on its object with a bar material: the fill follows SetPercent at once, the trailing layer jumps up to a rising fill and falls behind a sinking one by at most Interval per frame.
---@class Framework.UI.ProgressBar : Behaviour
---@field BgIndexProperty string
---@field DarkIndexProperty string
---@field FillDarkProperty string
---@field FillProperty string
---@field Interval number How far the trailing layer may fall per frame.
---@field ShowIndex number The current style; a value outside SpriteItems or equal to the current one is ignored.
---@field ShowIndexProperty string
---@field SpriteItems Framework.UI.SpriteItem[]
---@field m_percent number
---@field m_percentDark number
Framework.UI.ProgressBar = {}
---@return Framework.UI.ProgressBar
function Framework.UI.ProgressBar.New() end
---Sets the fill; with atOnce the trailing layer jumps there too.
---@param percent number
---@param atOnce boolean
function Framework.UI.ProgressBar:SetPercent(percent, atOnce) end
---Shows or hides the bar's renderer.
---@param state boolean
function Framework.UI.ProgressBar:SetPregressState(state) end

---Shows a picture downloaded from a web address in the raw image on the same object, with an optional disk cache in folderName below the persistent data folder.
---@class Framework.UI.RawImgURL : Behaviour
---@field MaxPictureBytes number Largest picture accepted from the network or the cache (16 MiB).
---@field PictureSuffix string Suffix of the picture file beside the address file.
---@field SaveId string Cache key of the current picture ("" when loading without the cache).
---@field Url string Address of the current picture.
---@field autoHide boolean Hide the image while a picture loads.
---@field dataPath string The cache folder's full path (set on creation).
---@field folderName string Cache folder below the persistent data folder.
---@field prefsKey string Kept for content; not used.
---@field rawImg RawImage The raw image on the same object (found on creation).
---@field result function Called with true or false when a load ends.
---@field save boolean The current load writes the cache.
---@field setNativeSize boolean Size the image to the picture once shown.
---@field texture Texture2D The last picture decoded.
Framework.UI.RawImgURL = {}
---The file name the cache uses for a save id (the address file; the picture adds PictureSuffix).
---@param saveId string
---@return string
function Framework.UI.RawImgURL.CacheFileName(saveId) end
---Loads the picture of url without the cache; ignored when empty or unchanged.
---@param url string
function Framework.UI.RawImgURL:Load(url) end
---Loads the picture of url with the cache under saveId; ignored when either is empty or both are the current ones.
---@param saveId string
---@param url string
function Framework.UI.RawImgURL:Load(saveId, url) end
---@return Framework.UI.RawImgURL
function Framework.UI.RawImgURL.New() end
---Loads the current address again, with the cache when a save id is set.
function Framework.UI.RawImgURL:ReLoad() end
---Sets the script function called with true or false when a load ends (nil clears it).
---@param func? function
function Framework.UI.RawImgURL:SetResultCallBack(func) end

---Atlas indices of one ProgressBar style: background, trailing layer (-1: none) and fill.
---@class Framework.UI.SpriteItem
---@field Bg number
---@field Dark number
---@field Show number
Framework.UI.SpriteItem = {}
---@return Framework.UI.SpriteItem
function Framework.UI.SpriteItem.New() end

---Shows actives and hides deactives while the toggle on its object is on, the reverse while it is off.
---@class Framework.UI.ToggleActivator : Behaviour
---@field actives SceneObject[]
---@field deactives SceneObject[]
---@field toggle Toggle The toggle followed; the one on the same object when none is set.
---@field transitionMode Framework.UI.TransitionModeEnum
---@field transitionTime number Seconds a fade takes.
Framework.UI.ToggleActivator = {}
---@return Framework.UI.ToggleActivator
function Framework.UI.ToggleActivator.New() end

---How ToggleActivator shows and hides its objects.
---@enum Framework.UI.TransitionModeEnum
Framework.UI.TransitionModeEnum = {
  Instant = 0,
  Fade = 1,
}

---Turns the pointer events of a UI element into one script call: "OnUIEvent" of the script class of the handler object (Get; by default this component), called with (handler, event name, pointer data).
---@class Framework.UI.UIEventHandler : Behaviour
---@field ScriptHandler System.Object The object whose script class receives the events while it lives; null for this component.
---@field UIEventBeginDrag string
---@field UIEventDrag string
---@field UIEventEndDrag string
---@field UIEventPointerClick string
---@field UIEventPointerDown string
---@field UIEventPointerEnter string
---@field UIEventPointerExit string
---@field UIEventPointerUp string
---@field UIEventSubmit string Declared for the scripts; no event sends it.
Framework.UI.UIEventHandler = {}
---The handler on sceneObject, added when missing. A live scriptHandler becomes the receiver of its events; without one the earlier receiver stays.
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
---Calls "OnUIEvent" of the receiver's script class with (receiver, name, data); nothing when there is none.
---@param eventName string
---@param pointerEventData? PointerEventData
function Framework.UI.UIEventHandler:OnUIEvent(eventName, pointerEventData) end

---Watches the fonts' atlas rebuilds: after the frame's updates, every text label of the scene that draws with a rebuilt font (inactive ones included) is told that its font texture changed, and "textureRebuilt " + the font's name is logged, once per font.
---@class Framework.UI.UIFontDirty : Behaviour
Framework.UI.UIFontDirty = {}
---@return Framework.UI.UIFontDirty
function Framework.UI.UIFontDirty.New() end

---Plays frames on the image of its object at fps frames a second, in a loop (animated chat emotes are templates with one of these).
---@class Framework.UI.UIFrameAnimation : Behaviour
---@field Current number The frame on show.
---@field Frozen boolean Every player of the current world holds its first frame.
---@field fps number
---@field frames Sprite[]
Framework.UI.UIFrameAnimation = {}
---@return Framework.UI.UIFrameAnimation
function Framework.UI.UIFrameAnimation.New() end

---A queue of notices that slide in one after another.
---@class Framework.UI.UILoopTellMe : Behaviour
---@field ContentChildName string
---@field _GoList SceneObject[]
---@field _ImgC_Bg SceneObject
---@field _Nego_TellMe SceneObject
---@field _isFinished boolean
---@field _tellMeDatas Framework.UI.ListData[][]
---@field _tweenPos TweenPosition
---@field cloneName string Path of the notice template below the widget.
---@field durationMax number
---@field durationMin number
---@field maxCount number Notices kept on screen before the oldest fades.
---@field parentName string Path of the moving container below the widget.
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
---Removes the queued notice at index (from 0); an index outside the queue is ignored.
---@param index number
function Framework.UI.UILoopTellMe:RemoveTellMeData(index) end

---Hooks of a pop-up panel: its open and close animations call OnEnterEnd and OnExitEnd, which run the script's callbacks.
---@class Framework.UI.UIPanelPopup : Behaviour
---@field onEnterEnd function
---@field onExitEnd function
Framework.UI.UIPanelPopup = {}
---@return Framework.UI.UIPanelPopup
function Framework.UI.UIPanelPopup.New() end
function Framework.UI.UIPanelPopup:OnEnterEnd() end
function Framework.UI.UIPanelPopup:OnExitEnd() end

---Owner of the UI camera and the named canvases, on the persistent object "UIRoot".
---@class Framework.UI.UIRoot : Behaviour
---@field UICameraDepth number Depth of the UI camera: after the scene cameras (depth 0 by default), before overlays.
---@field UICanvasDefault string
---@field UICullingMaskTag string
Framework.UI.UIRoot = {}
---The canvas of that name, made on first request with sorting order layer (ignored later).
---@param canvasName string
---@param layer number
---@return SceneObject
function Framework.UI.UIRoot:CreateUICanvas(canvasName, layer) end
---The camera that draws the UI layer.
---@return Camera
function Framework.UI.UIRoot:GetUICamera() end
---The canvas of that name, or null; creates nothing.
---@param canvasName string
---@return SceneObject
function Framework.UI.UIRoot:GetUICanvas(canvasName) end
---@return Framework.UI.UIRoot
function Framework.UI.UIRoot.New() end

---Swaps the sprite of the sprite renderer on its object among sprites.
---@class Framework.UI.UISpriteChange : Behaviour
---@field sprites Sprite[]
Framework.UI.UISpriteChange = {}
---@return Framework.UI.UISpriteChange
function Framework.UI.UISpriteChange.New() end
---Shows sprites[index]; an index outside the array, or no renderer, changes nothing.
---@param index number
function Framework.UI.UISpriteChange:SetSprite(index) end

---A frame timer: gone grows by the frame time; once it reaches time, onTimer runs (with no arguments) in every frame until ResetTimer.
---@class Framework.UI.UITimer : Behaviour
---@field gone number Seconds counted so far.
---@field onTimer function
---@field time number Seconds until the callback starts.
Framework.UI.UITimer = {}
---@return Framework.UI.UITimer
function Framework.UI.UITimer.New() end
---Counts from zero again.
function Framework.UI.UITimer:ResetTimer() end

---Sets pictures from asset paths and destroys objects with the assets bound to them given back.
---@class Framework.UI.Utils
Framework.UI.Utils = {}
---Gives back every asset bound to the object and its descendants (inactive ones included), then destroys it at the end of the frame.
---@param go? SceneObject
function Framework.UI.Utils.DestroySceneObject(go) end
---Loads assetPath as a sprite, shows it in the object's image and binds it to the object (replacing the sprite bound before).
---@param go SceneObject
---@param assetPath string
---@return boolean
function Framework.UI.Utils.SetUITexture(go, assetPath) end

---Marks the emote and image objects a VyxRichText placed, so it can find and destroy them.
---@class Framework.UI.VyxAssetIdentify : Behaviour
Framework.UI.VyxAssetIdentify = {}
---@return Framework.UI.VyxAssetIdentify
function Framework.UI.VyxAssetIdentify.New() end

---A maskable UI graphic that draws rich-text markup (see VyxRichTextParser) with its own line breaker: colours and two-colour gradients, underlines, links reported through onLinkClick, forced line breaks, and inline emotes and images loaded through the resource manager before layout.
---@class Framework.UI.VyxRichText : MaskableGraphic
---@field EmojiHeightName string
---@field FlexibleHeight number
---@field FlexibleWidth number
---@field LayoutPriority number
---@field Lines LineData[] Laid-out lines (read-only use).
---@field LoadWarning string
---@field MinHeight number
---@field MinWidth number
---@field PreferredHeight number
---@field PreferredWidth number
---@field WordBreak boolean
---@field alignment number 0 to 8: upper, middle, lower rows of left, centre, right.
---@field anchorParam Vector2
---@field animEmoteTemplatePathFormat string
---@field color Color
---@field customWidthToNewLine number
---@field font Font
---@field fontSize number
---@field horizontalOverflow number 0 wrap, 1 overflow.
---@field imagePathRoot string When set, image tags load only plain asset paths below this folder (letters, digits, '_', '-', '.', '/', no ".." or empty parts); others show as text.
---@field isAutoAdaptiveHeight boolean
---@field isCustomWidthToNewLine boolean
---@field isNeedOutLine boolean
---@field lineHeght number
---@field lineSpacing number
---@field maxChars number
---@field offCharX number
---@field onLinkClick function
---@field outLineColor Color
---@field parsedText string The expanded text of the last parse.
---@field pivot Vector2
---@field showMore boolean
---@field text string
---@field verticalOverflow number 0 truncate, 1 overflow.
Framework.UI.VyxRichText = {}
function Framework.UI.VyxRichText:CalculateLayoutInputHorizontal() end
function Framework.UI.VyxRichText:CalculateLayoutInputVertical() end
---@param check boolean
function Framework.UI.VyxRichText:CheckLinkDataExist(check) end
---@param changedFont Font
function Framework.UI.VyxRichText:FontTextureRebuilt(changedFont) end
---Whether an image path may be loaded under root ("" allows any path).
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

---Turns rich-text markup into what the layout reads: the text with the short aliases expanded (tags stay in it), a mask as long as that text holding, at the first character of every recognised tag, its kind plus its length (kind = value / 100 * 100, length = value % 100), the tags' arguments by index, and the asset paths to load before layout (path → kind; the first kind entered stays).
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
---@field animEmoteTemplatePathFormat string Where the object template of animated emote number {0} (three digits) lives.
Framework.UI.VyxRichTextParser = {}
---10100 for 1 to 120, else 10000 for 100 to 999, else -9999.
---@param idx number
---@return number
function Framework.UI.VyxRichTextParser.GetEmoteType(idx) end
---@return string
function Framework.UI.VyxRichTextParser:GetLog() end
---Whether the one-character string is one of [ 【 】 ] ~ ! ！ @ # , ， . 。
---@param str? string
---@return boolean
function Framework.UI.VyxRichTextParser.IsPunctuation(str) end
---@param c number
---@return boolean
function Framework.UI.VyxRichTextParser.IsPunctuation(c) end
---@return Framework.UI.VyxRichTextParser
function Framework.UI.VyxRichTextParser.New() end
---Lua form of Parse; the results stay on the parser.
---@param str? string
---@return string
function Framework.UI.VyxRichTextParser:Parse(str) end
---Expands the aliases, appends a newline and fills a new mask, argument table and preload table for the result, which it returns. A null string counts as empty.
---@param str? string
---@return string
---@return number[] mask
---@return table<string, string> param
---@return table<string, number> preLoadAsset
function Framework.UI.VyxRichTextParser:Parse(str) end
---One pass of one pattern over the expanded text, writing into the current mask and tables.
---@param str string
---@param rex Regex
---@param ibase number
function Framework.UI.VyxRichTextParser:ParseSingle(str, rex, ibase) end

---The behaviour at the root of every battle and scene figure.
---@class GameBase.Character : GameBase.ObjectBehaviour
---@field AttachedEffects table The attached effects (id → effect).
---@field CurrentAnimation string Name of the animation asked for last.
---@field CurrentTrack TrackPlay The entry started for the current animation (null before one started).
---@field DefaultHpPath string
---@field DefaultStarPath string
---@field IsFlipX boolean
---@field SceneCanvasName string
---@field TintOriginalColor Color The colour that means "no tint".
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
---Keeps the effect under its id (an id already present keeps its effect).
---@param effect ICharacterEffect
function GameBase.Character:AddEffect(effect) end
---@param index number
function GameBase.Character:ChangeHpSprite(index) end
---Releases every attached effect, in the order of their ids as they were, then forgets them.
function GameBase.Character:ClearEffects() end
function GameBase.Character:ClearPropertyBlock() end
---Gives the figure back to the pool: effects released, "ClearFighter", idle, setup pose, no tracks, no block.
function GameBase.Character:Destroy() end
---Destroys the overhead objects.
function GameBase.Character:DestroyOtherGo() end
---Mirrors the body and the attachment points under "mesh_gua_parent".
---@param isFlipX boolean
---@param force boolean
function GameBase.Character:FlipMeshX(isFlipX, force) end
---Stops the body on the current animation at seconds (pictures that must not move).
---@param seconds number
function GameBase.Character:FreezeAt(seconds) end
---The alpha applied now.
---@return number
function GameBase.Character:GetAlpha() end
---@return number
function GameBase.Character:GetBaseSorting() end
---@param joint Joints
---@return Transform
function GameBase.Character:GetJoint(joint) end
---The attachment point of that name (depth first, root first); the root when there is none. Cached for good.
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
---Hides the stars, the HP bar and the time bar, and releases the attached effects.
function GameBase.Character:HideSelf() end
---Set-up: skeleton, shadow, mirroring, animation effects, "idle", shadow colours, animation rate.
function GameBase.Character:Init() end
---The special bar from barPath (kept when the path is the same).
---@param barPath string
function GameBase.Character:InitSpecialBar(barPath) end
---The follower "TopUI" in the scene canvas and the HP bar on the joint gua_hp (an empty path: the default bar).
---@param hpPath string
function GameBase.Character:InitTopUI(hpPath) end
---@return GameBase.Character
function GameBase.Character.New() end
---@param effect ICharacterEffect
function GameBase.Character:RemoveEffect(effect) end
---@param isReverse boolean
function GameBase.Character:ReverseStar(isReverse) end
---Alpha now: the skeleton colour, the shadow's vertices and the active animation effects. A running fade goes on.
---@param alpha number
function GameBase.Character:SetAlpha(alpha) end
---Fades from the last target alpha to alpha over time seconds.
---@param alpha number
---@param time number
function GameBase.Character:SetAlpha(alpha, time) end
---Plays ani on track 0 (nothing when it plays already, unless forced).
---@param ani string
---@param isLoop boolean
---@param force boolean
function GameBase.Character:SetAnimate(ani, isLoop, force) end
---Time scale of the skeleton; active animation effects take the same speed where it differs.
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
---Shows the bar if hidden and moves its fill (animated).
---@param process number
function GameBase.Character:SetSpecialBarProcess(process) end
---@param show boolean
function GameBase.Character:SetSpecialBarShow(show) end
---Shows sprite count − 1 and remembers the count for a star object made later.
---@param count number
function GameBase.Character:SetStarCount(count) end
---@param percent number
function GameBase.Character:SetTimePercent(percent) end
---(0, 0, 0, 0) removes the tint; any other colour goes to "_Black" through the shared block.
---@param color Color
function GameBase.Character:SetTintColor(color) end
---@param show boolean
function GameBase.Character:ShowHpBar(show) end
---@param show boolean
function GameBase.Character:ShowShadow(show) end
---Shows or hides the body (hiding returns to "idle" first).
---@param show boolean
function GameBase.Character:ShowSkeleton(show) end
---@param show boolean
function GameBase.Character:ShowStar(show) end
---The star object from starPath (made once), shown or hidden.
---@param show boolean
---@param starPath string
function GameBase.Character:ShowStarBase(show, starPath) end
---@param show boolean
function GameBase.Character:ShowTimeBar(show) end
---Dresses the skin-part slots from atlasAsset (after every new pose).
function GameBase.Character:UpdateParts() end
---SetSorting, then the attached and animation effects re-read the order; nothing when the order stays.
---@param sorting number
function GameBase.Character:UpdateSortingNew(sorting) end
---Points the follower at the head with the UI camera and the "MainCamera" camera.
function GameBase.Character:UpdateTopUI() end

---The behaviour at the root of a visual effect template: placement on a figure's joint or where the joint stands, a stretch towards a second figure, playback speed, a life that counts down and releases the effect to the instance pool, render order through the script function "GetEffectSorting", alpha, and the reduced-detail modes.
---@class GameBase.Effect : GameBase.ObjectBehaviour
---@field ForceReleaseLeft number Seconds until an armed forced release (diagnostics and tests).
---@field ForceReleaseSeconds number
---@field IsActive boolean
---@field IsFinished boolean
---@field LifeLeft number Seconds of life left (diagnostics and tests).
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
---Detaches from the figure; an animation effect is only hidden, any other goes back to the pool after "OnAutoRelease".
function GameBase.Effect:AutoRelease() end
function GameBase.Effect:ClearTrailRenderer() end
---Detaches from the figure and goes back to the pool at once, without "OnAutoRelease".
function GameBase.Effect:Destroy() end
---Marks the effect finished and releases it.
function GameBase.Effect:Finish() end
---@return string
function GameBase.Effect:GetId() end
---@return GameBase.Character
function GameBase.Effect:GetTarget() end
---The longest trail time in the subtree, at least 0.5.
---@return number
function GameBase.Effect:GetTrailTime() end
---@return GameBase.Effect
function GameBase.Effect.New() end
---@param name string
function GameBase.Effect:PlayAnimation(name) end
---@param active boolean
function GameBase.Effect:SetActive(active) end
---Sprites take the alpha (at most 1); others get the shared block with "CustomAlpha", or lose their block at 1 and above.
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
---Activates or deactivates every direct child whose subtree holds no trail.
---@param isShow boolean
function GameBase.Effect:ShowChildExceptTrail(isShow) end
---The order from "GetEffectSorting"(path or name, target name, linker name, front); nothing without the function.
function GameBase.Effect:UpdateSorting() end

---Placement modes.
---@enum GameBase.Effect.Positions
GameBase.Effect.Positions = {
  none = 0,
  person = 1,
  position = 2,
}

---A bare skeletal animation drawn as a UI graphic (chat and menu emotes), loaded from a skeleton data asset by path; one-shot animations return to "idle".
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
---The grey material (loaded bound to this object), or the graphic's own again.
---@param gray boolean
function GameBase.Emote:SetGray(gray) end

---The HP bar over a figure: child "HpBar" with its fill on "HpBar/progressBar", and optionally a time bar "TimeBar" with "TimeBar/progressBar".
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
---HP fill at order + HPBarBGSorting; the time bar's fill at order + HPBarFillSorting.
---@param order number
function GameBase.HpInfoBar:SetSorting(order) end
---The time bar always jumps.
---@param percent number
function GameBase.HpInfoBar:SetTimePercent(percent) end
---@param isShow boolean
function GameBase.HpInfoBar:ShowHpBar(isShow) end
---@param show boolean
function GameBase.HpInfoBar:ShowTimeBar(show) end

---Base of the battle objects the scripts place and order (Character, effects): local placement and the order of the object's sorting group.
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
---Order of the object's sorting group (one is added when missing).
---@param order number
function GameBase.ObjectBehaviour:SetSorting(order) end

---A bare skeletal animation in the world, loaded from a skeleton data asset by path; one-shot animations return to "idle".
---@class GameBase.SceneCharacter : Behaviour
---@field animate number
---@field skeletonAnimation SkeletonFigure
GameBase.SceneCharacter = {}
---Loads the skeleton (bound to this object), starts it anew and plays "idle".
---@param assetPath string
function GameBase.SceneCharacter:LoadSkeletonDataAsset(assetPath) end
---@return GameBase.SceneCharacter
function GameBase.SceneCharacter.New() end
---Plays ani (forced: all tracks cleared first); names of AnimationID update animate.
---@param ani string
---@param isLoop boolean
---@param force boolean
function GameBase.SceneCharacter:SetAnimate(ani, isLoop, force) end

---One extra bar with an icon: children "progressBar" (the fill) and "icon".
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
---Bar at the order, icon one above.
---@param order number
function GameBase.SpecialBar:SetSorting(order) end

---A star rating: the child "Star" shows one sprite of its UISpriteChange per rating.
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

---A full figure template inside the UI (portraits, galleries), in one of two modes chosen per figure: drawn straight into the canvas by a UI skeleton (when the script hook "CheckSkeletonGrapicVaild" allows it and the skeleton has one atlas page with one material), or rendered by its own camera into a render texture that the raw image on this element shows.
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
---Replaces the callback run when a one-shot animation of the UI skeleton completes.
---@param callback function
function GameBase.UICharacter:AddSkeletonGrapicCallBack(callback) end
---Gives back texture, figure, render root, slot and UI skeleton state.
function GameBase.UICharacter:Clear() end
---Stops the figure on its current animation at seconds (pictures that must not move).
---@param seconds number
function GameBase.UICharacter:FreezeAt(seconds) end
---Loads the figure of a resource id (kept when it is loaded already) and shows it in the mode it allows.
---@param resId string
function GameBase.UICharacter:LoadResId(resId) end
---@return GameBase.UICharacter
function GameBase.UICharacter.New() end
---Starts decoding the skeleton images of the figure of a resource id on a decoding thread, for a LoadResId soon after (a list about to show several figures names them all first).
---@param resId string
function GameBase.UICharacter.Prefetch(resId) end
function GameBase.UICharacter:ReleaseCharacter() end
---Plays on the UI skeleton or on the figure; names of AnimationID update animate.
---@param ani string
---@param isLoop boolean
---@param force boolean
function GameBase.UICharacter:SetAnimate(ani, isLoop, force) end
---Grey or normal material on the UI skeleton, or on the raw image in render-texture mode.
---@param gray boolean
function GameBase.UICharacter:SetGray(gray) end
---The figure's scale × defaultScale, and the UI skeleton's with the same change.
---@param scale Vector3
function GameBase.UICharacter:SetScale(scale) end
---The figure's Character (added when missing); none without a figure.
---@return GameBase.Character
function GameBase.UICharacter:TryGetCharacter() end

---Keeps a UI object over a point of the world: after all updates, the target's position is projected by the game camera and back-projected by the UI camera at the same distance, then taken into the parent's space as a direction (w = 0: the parent's rotation and scale apply, its translation does not).
---@class GameBase.UIFollowTarget : Behaviour
---@field gameCamera Camera
---@field recordFieldOfView number
---@field targetTran Transform The followed point; setting one places the follower at once.
---@field uiCamera Camera
GameBase.UIFollowTarget = {}
---@return GameBase.UIFollowTarget
function GameBase.UIFollowTarget.New() end
---Moves the follower when something moved (see the class summary).
function GameBase.UIFollowTarget:Place() end

---A shape on a scene object that the ScreenRaycaster finds under a finger: a box of Size around Offset, or a circle when Radius is above 0, in the object's local space (so it turns and scales with the object).
---@class GestureCollider : Behaviour
---@field Offset Vector2
---@field Radius number
---@field Size Vector2
GestureCollider = {}
---Whether the local point lies inside the shape.
---@param local Vector2
---@return boolean
function GestureCollider:Contains(local) end
---The enabled colliders of a world, in the order they were enabled.
---@param world World
---@return GestureCollider[]
function GestureCollider.Live(world) end
---@return GestureCollider
function GestureCollider.New() end

---Login data the scripts keep between screens, the estimated server clock and the effect-quality switch.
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
---@field UpdateInfo string The raw text of the update information.
---@field UserName string
GlobalSettings = {}
---The stored server time plus the real time elapsed since it was stored.
---@return number
function GlobalSettings.GetServerTm() end
---@return boolean
function GlobalSettings.IsHighQuality() end
---Stores the switch and, when it changed, sends "SetQuality" with the new value to every active object tagged "QualityEffect" and its active descendants (each object once, also when tagged objects nest).
---@param isHigh boolean
function GlobalSettings.SetHighQuality(isHigh) end
---Stores the server time (seconds) with the current time since start-up.
---@param tm number
function GlobalSettings.SetServerTm(tm) end

---Base of everything the UI draws (images, text labels, raw images, custom graphics).
---@class Graphic : Behaviour
---@field Canvas Canvas The nearest canvas above (or on) this object, or null.
---@field CanvasRenderer CanvasRenderer The renderer drawing this graphic (on the same object).
---@field Color Color Base colour; the vertices carry it (tinting by groups and fades comes on top).
---@field DefaultGrayMaterial Material The shared material with the built-in "Vyx/Gray" shader (greys whatever it draws).
---@field DefaultMaterial Material The "UI/Default" material.
---@field IsLayoutDirty boolean
---@field IsMaterialDirty boolean
---@field IsVerticesDirty boolean
---@field IsVisible boolean A camera drew the graphic in the last rendered frame.
---@field MainTexture Texture The texture the mesh samples; white by default.
---@field Material Material The material drawn with; null (or setting null) means DefaultMaterial. Shared, never copied.
---@field MaterialForRendering Material The material the renderer uses this frame.
---@field RaycastTarget boolean Whether the graphic takes pointer hits.
---@field RectTransform RectTransform
---@field SharedMaterial Material The material set on the graphic, or null for the default one (what templates and clones carry).
---@field SortingLayerId number
---@field SortingLayerName string
---@field SortingOrder number Sorting order of the renderer (matters outside canvases, or among a canvas's siblings).
---@field TintColor Color The colour multiplier of cross-fades (white when none ran).
Graphic = {}
---Fades the tint's alpha to alpha over the duration; 0 at once.
---@param alpha number
---@param duration number
---@param ignoreTimeScale boolean
function Graphic:CrossFadeAlpha(alpha, duration, ignoreTimeScale) end
---Fades the tint to target (its alpha too when useAlpha) over the duration; 0 at once.
---@param target Color
---@param duration number
---@param ignoreTimeScale boolean
---@param useAlpha boolean
function Graphic:CrossFadeColor(target, duration, ignoreTimeScale, useAlpha) end
---The rect this graphic fills, in local units.
---@return Rect
function Graphic:GetPixelAdjustedRect() end
---Whether a screen point that lies in the rect counts as a hit: every raycast filter above (canvas groups that block raycasts, rect masks containing the point) must let it through.
---@param screenPoint Vector2
---@param eventCamera? Camera
---@return boolean
function Graphic:Raycast(screenPoint, eventCamera) end
---Builds the mesh now: OnPopulateMesh, then the mesh modifiers on the object.
function Graphic:Rebuild() end
---@param action function
function Graphic:RegisterDirtyLayoutCallback(action) end
---@param action function
function Graphic:RegisterDirtyMaterialCallback(action) end
---@param action function
function Graphic:RegisterDirtyVerticesCallback(action) end
---Marks layout, vertices and material dirty.
function Graphic:SetAllDirty() end
---Cached layout sizes (preferred sizes of text) are computed again; the mesh too.
function Graphic:SetLayoutDirty() end
function Graphic:SetMaterialDirty() end
---The mesh is rebuilt before the next draw.
function Graphic:SetVerticesDirty() end
---@param action function
function Graphic:UnregisterDirtyLayoutCallback(action) end
---@param action function
function Graphic:UnregisterDirtyMaterialCallback(action) end
---@param action function
function Graphic:UnregisterDirtyVerticesCallback(action) end

---Finds the graphics of its canvas under a screen point: every active, enabled graphic with RaycastTarget whose rect contains the point (seen through the canvas's camera) and whose raycast filters above let it through (BlocksRaycasts, the rects of RectMask2Ds).
---@class GraphicRaycaster : Behaviour
---@field Canvas Canvas
---@field EventCamera Camera The camera its canvas is drawn by (the overlay camera for an overlay canvas).
---@field IgnoreReversedGraphics boolean Kept for content; graphics facing away from the camera are hit like the others.
GraphicRaycaster = {}
---@return GraphicRaycaster
function GraphicRaycaster.New() end
---Adds the hits at Position to results (unsorted).
---@param eventData PointerEventData
---@param results RaycastResult[]
function GraphicRaycaster:Raycast(eventData, results) end

---@enum HorizontalWrapMode
HorizontalWrapMode = {
  Wrap = 0,
  Overflow = 1,
}

---One HTTP GET on a scene object of its own: a 15-second time-out, at most one extra header (sent when both its name and value are set), the success callback with the body text for a 2xx answer, the failure callback (no arguments) for a transport error or an HTTP error status.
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
---Starts the request routine on this behaviour.
function HttpRequest:Send() end

---A UI graphic that fills its rect with a sprite (plain colour without one), tinted by Color.
---@class Image : MaskableGraphic
---@field FillAmount number Shown part of a filled image, 0..1.
---@field FillCenter boolean Sliced images draw their centre.
---@field FillClockwise boolean
---@field FillMethod FillMethod
---@field FillOrigin number
---@field FlexibleHeight number
---@field FlexibleWidth number
---@field LayoutPriority number
---@field MinHeight number
---@field MinWidth number Sliced and tiled images need their borders; others 0.
---@field PreferredHeight number
---@field PreferredWidth number The sprite's width in canvas units (0 without a sprite).
---@field PreserveAspect boolean Simple and filled images keep the sprite's aspect ratio inside the rect.
---@field Sprite Sprite
---@field Type ImageType
Image = {}
function Image:CalculateLayoutInputHorizontal() end
function Image:CalculateLayoutInputVertical() end
---@return Image
function Image.New() end
---Sizes the rect to the sprite (one canvas unit per sprite pixel at 100 pixels per unit).
function Image:SetNativeSize() end

---@enum ImageType
ImageType = {
  Simple = 0,
  Sliced = 1,
  Tiled = 2,
  Filled = 3,
}

---Per-world input state for the current frame: mouse, keyboard (held, pressed this frame, released this frame, typed text) and touches.
---@class Input
---@field AnyKey boolean
---@field AnyKeyDown boolean
---@field ButtonEdges ButtonEdge[] This frame's button presses and releases in the order they happened, with their positions.
---@field Current Input The input of Current.
---@field InputString string Characters typed this frame ('\b' for backspace, '\n' for enter).
---@field MouseAsTouch boolean Simulate finger 0 with the left mouse button when no real touches are reported.
---@field MouseDelta Vector2
---@field MousePosition Vector2
---@field MouseScrollDelta Vector2
---@field Source IInputSource
---@field TouchCount number
---@field TouchesFromMouse boolean This frame's touches (if any) are finger 0 made from the left mouse button, not real fingers.
Input = {}
---The input of a world (created on first use).
---@param world World
---@return Input
function Input.For(world) end
---@param key KeyCode
---@return boolean
function Input:GetKey(key) end
---The key went down this frame (also a tap that was already released: see TapKey).
---@param key KeyCode
---@return boolean
function Input:GetKeyDown(key) end
---@param key KeyCode
---@return boolean
function Input:GetKeyUp(key) end
---@param button number
---@return boolean
function Input:GetMouseButton(button) end
---The button went down this frame (it may be up again by now: see ButtonEdges).
---@param button number
---@return boolean
function Input:GetMouseButtonDown(button) end
---The button went up this frame.
---@param button number
---@return boolean
function Input:GetMouseButtonUp(button) end
---@param index number
---@return Touch
function Input:GetTouch(index) end
---@return Input
function Input.New() end
---Polls the source (if any) and derives this frame's state. Called once per frame.
function Input:Update() end

---@enum InputContentType
InputContentType = {
  Standard = 0,
  IntegerNumber = 1,
  DecimalNumber = 2,
  Alphanumeric = 3,
  Password = 4,
}

---A one- or multi-line text field.
---@class InputField : Selectable
---@field AsteriskChar number
---@field CaretBlinkRate number Caret blinks per second (0: steady).
---@field CaretColor Color? Colour of the caret; the text colour when unset.
---@field CaretPosition number Caret index, 0..text length.
---@field CaretWidth number
---@field CharacterLimit number Most characters (UTF-16 units) the text may hold; 0 means no limit. Setting it cuts the text.
---@field ContentType InputContentType
---@field IsFocused boolean
---@field LineType InputLineType
---@field MultiLine boolean
---@field OnEndEdit InputFieldEvent
---@field OnValidateInput function Per-character validator: (text, insertion index, character) → the character to insert or '\0'.
---@field OnValueChanged InputFieldEvent
---@field Placeholder Graphic
---@field ReadOnly boolean
---@field RepeatDelay number
---@field RepeatInterval number
---@field Text string
---@field TextComponent TextLabel
InputField = {}
---Focuses the field (caret at the end); it starts reading the keyboard next frame.
function InputField:ActivateInputField() end
---Ends the edit: raises OnEndEdit with the text.
function InputField:DeactivateInputField() end
---@return InputField
function InputField.New() end
---@param eventData PointerEventData
function InputField:OnPointerClick(eventData) end
---@param eventData BaseEventData
function InputField:OnSubmit(eventData) end
---The keyboard, every frame while selected.
---@param eventData BaseEventData
function InputField:OnUpdateSelected(eventData) end
---@param value string
function InputField:SetTextWithoutNotify(value) end

---An input field's text (changed, or at the end of editing).
---@class InputFieldEvent
---@field ListenerCount number
InputFieldEvent = {}
---@param listener function
function InputFieldEvent:AddListener(listener) end
---Adds a listener that does not take the value; the returned delegate removes it.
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

---The touch-input manager of a boot pass ("InputManager"): runs the gesture recognizer on its object every frame (touches, the mouse as finger 0, ctrl + wheel pinches, shift + wheel twists) and turns each finger event and gesture into a call of a script function of fixed name with the screen position as two floats and the object under the finger ("OnFingerDown", "OnTap", "OnPinch", ...).
---@class InputManager : Behaviour
---@field MainCameraChild string
---@field dragFingerIndex number
InputManager = {}
---Makes the camera of the child "MainCamera" of go the only camera of the raycaster.
---@param go SceneObject
function InputManager:BindMainCamera(go) end
---@return boolean
function InputManager:HasDealClickEvent() end
---A tap was handled this frame: no "OnTap" follows in it.
function InputManager:MarkDealClickEvent() end
---@return InputManager
function InputManager.New() end
---@param vec2 Vector2
---@param go? SceneObject
---@param startGO? SceneObject
---@param velocity number
---@param move Vector2
function InputManager:OnSwipeMethod(vec2, go, startGO, velocity, move) end

---Attachment points of a figure; the attachment point is the scene object named like the member.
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

---Keyboard keys (layout-independent physical keys, named by their US layout label).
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

---The named layers of scene objects and helpers for layer masks.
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
---The name of a layer, or "" for an unnamed or out-of-range layer.
---@param layer number
---@return string
function Layers.LayerToName(layer) end
---A bit mask of the named layers; unknown names add nothing.
---@param ... string
---@return number
function Layers.Mask(...) end
---The layer number of a name, or -1 when no layer has that name.
---@param name string
---@return number
function Layers.NameToLayer(name) end

---Overrides the layout sizes of its object (values below 0 leave them to the other components); priority 1.
---@class LayoutElement : Behaviour
---@field FlexibleHeight number
---@field FlexibleWidth number
---@field IgnoreLayout boolean Layout groups skip this element.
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

---The layout sizes of a rect from the ILayoutElements on its object: for each property the answer of the highest priority wins (ties take the larger), negative answers are ignored, and with no answer minimum and preferred sizes are 0 and flexible sizes 0.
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

---The start scene's boot driver (on "Main Script"): walks the start-up states (see MachineGame.States.cs), tears the game down and boots it again in the same process (MachineGame.Reload.cs), answers low memory and forwards focus and pause to the scripts.
---@class MachineGame : Main
---@field CurrentState StartUpState The state last entered.
---@field Instance MachineGame
---@field IsReloading boolean True while a reload waits for the old game to be gone.
---@field KeptRootNames string[] Active roots with these names survive a reload.
---@field LowMemoryReleaseInterval number Seconds that must pass between two low-memory releases.
---@field TweenRootName string Root of the tweening library, kept over a reload like the start scene's own roots.
---@field audioManager Framework.AudioManager
---@field csConfirm CSConfirm The in-scene confirmation dialog; set in the scene.
---@field inputManager InputManager
---@field languageManager Framework.LanguageManager
---@field pushManager PushManager
---@field sdkManager VSDKManager
---@field templatePoolManager Framework.TemplatePoolManager
MachineGame = {}
---Creates the persistent "AudioManager".
function MachineGame:InitManager() end
---1 (match the height) on screens wider than the design ratio, else 0 (match the width); single precision.
---@param width number
---@param height number
---@return number
function MachineGame.MatchWidthOrHeightFor(width, height) end
---@return MachineGame
function MachineGame.New() end
---Throws the running game away and boots again in this process: hides the dialog, collects the script state, closes the default connection, destroys every active root but the kept ones, waits until they are gone, clears the old resource manager and enters StateStart.
---@return IEnumerator
function MachineGame:ReloadGame() end
---The routine of StateLoadServerState: the extra information and the server state.
---@return IEnumerator
function MachineGame:RequireServerState() end
---The routine of StateGetUpdateInfo: the update information (kept in GlobalSettings.UpdateInfo).
---@return IEnumerator
function MachineGame:RequireUpdateInfo() end
---Activates or deactivates the start scene's background camera, when there is one.
---@param isShow boolean
function MachineGame:ShowBgCamera(isShow) end
---Reconfigures the resource manager, creates the audio manager and starts the script host.
function MachineGame:StartGame() end
---Starts ReloadGame on this behaviour; a reload already running is not started twice.
function MachineGame:StartReloadGame() end

---The minimal entry point: creates the framework root and starts the scripts at once, with no server check and no update.
---@class Main : Behaviour
Main = {}
---Creates the persistent object "Game" with the framework root and starts its script host.
function Main:InitGame() end
---@return Main
function Main.New() end

---A graphic that RectMask2Ds above it clip (while Maskable).
---@class MaskableGraphic : Graphic
---@field Maskable boolean
MaskableGraphic = {}

---A named shader plus property values.
---@class Material : Asset
---@field Color Color
---@field Default Material The shared "Sprites/Default" material renderers use when they have none.
---@field DefaultUI Material The shared "UI/Default" material.
---@field MainTexture Texture
---@field PropertyNames string[]
---@field RenderQueue number Sort hint kept for content that carries one; the renderer pass does not use it.
---@field Shader Shader
---@field ShaderName string
---@field Version number Bumped on every change; lets callers cache resolved values.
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
---A copy with the same shader and values.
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

---A tree of objects with components and their member values, instantiated into the current world.
---@class ObjectTemplate : Asset
---@field FormatVersion number
---@field ObjectCount number Number of objects an instance has.
---@field Root TemplateNode
---@field RootPose table The root's local position, rotation and scale as the template sets them (identity where it does not).
---@field SourceBundle AssetBundle The bundle the template was loaded from (resolution starts there), or null.
ObjectTemplate = {}
---A new root object at the template's own (world) pose.
---@return SceneObject
function ObjectTemplate:Instantiate() end
---A new object under parent (or a root), the template's pose taken as local.
---@param parent? SceneObject
---@return SceneObject
function ObjectTemplate:Instantiate(parent) end
---Under parent; with instantiateInWorldSpace the template's pose is taken as the world pose.
---@param parent? SceneObject
---@param instantiateInWorldSpace boolean
---@return SceneObject
function ObjectTemplate:Instantiate(parent, instantiateInWorldSpace) end
---A new root object at a world position and rotation.
---@param position Vector3
---@param rotation Quaternion
---@return SceneObject
function ObjectTemplate:Instantiate(position, rotation) end
---Under parent at a world position and rotation.
---@param position Vector3
---@param rotation Quaternion
---@param parent? SceneObject
---@return SceneObject
function ObjectTemplate:Instantiate(position, rotation, parent) end
---Parses template JSON (see ObjectTemplate); throws TemplateException when it is malformed.
---@param json string
---@param name? string
---@return ObjectTemplate
function ObjectTemplate.Parse(json, name) end
---@param utf8Json table
---@param name? string
---@return ObjectTemplate
function ObjectTemplate.Parse(utf8Json, name) end
---Starts decoding, on a decoding thread, the atlas page images of the skeletons the template names with "$asset" (see AssetBundle's skeleton prefetch), for a template about to be instantiated after others: its figures then decode while the earlier ones are built.
function ObjectTemplate:PrefetchSkeletonAtlases() end

---A mesh effect that draws four tinted copies around the graphic (an outline of EffectDistance).
---@class Outline : Shadow
Outline = {}
---@return Outline
function Outline.New() end

---Steers the live particles of the particle system on its object towards targetPos once they have lived delay seconds, at speed units per second, and retires each particle that comes within √0.1 of the target.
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
---One steering pass now, as every frame makes: with Simulate it runs a flight ahead by steps.
function ParticleFocus:Steer() end

---A CPU particle system simulated once per frame in its update.
---@class ParticleSystem : Behaviour
---@field ColorOverLifetime ColorOverLifetimeModule
---@field Emission EmissionModule
---@field Gravity Vector3 Gravity per unit of GravityModifier, in world units per second².
---@field IsEmitting boolean
---@field IsPaused boolean
---@field IsPlaying boolean
---@field IsStopped boolean
---@field LimitVelocityOverLifetime LimitVelocityModule
---@field Main MainModule
---@field MaxParticlesLimit number Most particles one system keeps, whatever its data asks.
---@field ParticleCount number
---@field RandomSeed number
---@field RotationOverLifetime RotationOverLifetimeModule
---@field Shape ShapeModule
---@field SizeOverLifetime SizeOverLifetimeModule
---@field TextureSheetAnimation TextureSheetModule
---@field Time number Seconds into the current cycle.
---@field VelocityOverLifetime VelocityModule
ParticleSystem = {}
---@param withChildren? boolean
function ParticleSystem:Clear(withChildren) end
---Emits count particles now (bounded by the room left).
---@param count number
function ParticleSystem:Emit(count) end
---Copies the live particles into buffer; returns how many were copied.
---@param buffer Particle[]
---@return number
function ParticleSystem:GetParticles(buffer) end
---Emitting or holding live particles (with children: any system below).
---@param withChildren? boolean
---@return boolean
function ParticleSystem:IsAlive(withChildren) end
---@return ParticleSystem
function ParticleSystem.New() end
---@param withChildren? boolean
function ParticleSystem:Pause(withChildren) end
---Starts (or resumes when paused); a stopped system starts a new cycle with its seed. With children: every system below too.
---@param withChildren? boolean
function ParticleSystem:Play(withChildren) end
---Replaces the live particles with the first size of buffer (bounded by max particles).
---@param buffer Particle[]
---@param size? number
function ParticleSystem:SetParticles(buffer, size) end
---Advances the simulation by dt seconds of system time (simulation speed not applied).
---@param dt number
function ParticleSystem:Simulate(dt) end
---Stops emitting; the live particles finish their lives unless the behaviour clears them.
---@param withChildren? boolean
---@param behavior? number
function ParticleSystem:Stop(withChildren, behavior) end

---Draws the ParticleSystem on its object: one quad per live particle in emission order, sized by start size × size over lifetime × the object's world scale (the mean of |x| and |y|, so a scaled or mirrored effect keeps its proportions), coloured by start colour × colour over lifetime, the texture sheet's frame picked from the particle's age.
---@class ParticleSystemRenderer : Renderer
---@field AdditiveMaterial Material
---@field AlphaMaterial Material
---@field Blend number
---@field LengthScale number Stretched quads: length = size × LengthScale + speed × VelocityScale.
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

---The state of one pointer (the mouse, id MousePointerId, or a finger, id = its finger id) as the event system tracks it from press to release: where it is and was pressed, what it entered, pressed and drags, and the raycast results behind them.
---@class PointerEventData : BaseEventData
---@field Button PointerButton
---@field ClickCount number Presses in quick succession on the same object (1 for a single click).
---@field ClickTime number Time (unscaled seconds) of the last press.
---@field Delta Vector2 Movement since the last frame.
---@field Dragging boolean A drag is in progress (begin-drag was sent).
---@field EligibleForClick boolean A release now would be a click (no drag started since the press).
---@field EnterEventCamera Camera The camera of the current hit, or null.
---@field Hovered SceneObject[] Objects the pointer is inside (the entered object and its ancestors that got an enter).
---@field MousePointerId number
---@field PointerCurrentRaycast RaycastResult
---@field PointerDrag SceneObject The drag handler the press found up the tree; it gets the drag events.
---@field PointerEnter SceneObject The object the pointer is over (the first raycast hit).
---@field PointerId number
---@field PointerPress SceneObject The object that took the press (a down handler, else a click handler up the tree).
---@field PointerPressRaycast RaycastResult
---@field Position Vector2
---@field PressEventCamera Camera The camera of the hit at the press, or null.
---@field PressPosition Vector2
---@field RawPointerPress SceneObject The object actually under the pointer at the press.
---@field ScrollDelta Vector2
---@field UseDragThreshold boolean Movement must pass the event system's threshold before a drag begins.
PointerEventData = {}
---@return boolean
function PointerEventData:IsPointerMoving() end
---@return boolean
function PointerEventData:IsScrolling() end
---@param eventSystem? EventSystem
---@return PointerEventData
function PointerEventData.New(eventSystem) end

---Keeps the animator's float, int and bool parameters and each layer's current state across a deactivation of its object (which otherwise resets them).
---@class PreserveAnimatorOnDisable : Behaviour
---@field animator Animator
---@field layerState number[]
---@field parameters SavedParameter[]
PreserveAnimatorOnDisable = {}
---@return PreserveAnimatorOnDisable
function PreserveAnimatorOnDisable.New() end

---A UI graphic showing any texture (a downloaded picture, a render texture) over its rect, the part UvRect of it.
---@class RawImage : MaskableGraphic
---@field Texture Texture The texture shown; null draws plain colour.
---@field UvRect Rect The shown part of the texture, in texture coordinates (0..1; larger repeats with a repeating texture).
RawImage = {}
---@return RawImage
function RawImage.New() end
---Sizes the rect to the shown part of the texture in pixels.
function RawImage:SetNativeSize() end

---An invisible graphic: it draws nothing but takes pointer hits over its rect (a click catcher).
---@class RaycastGraphic : MaskableGraphic
RaycastGraphic = {}
---@return RaycastGraphic
function RaycastGraphic.New() end

---Clips the maskable graphics below its object (not a graphic on the object itself) to its rect, and stops pointer hits outside that rect.
---@class RectMask2D : Behaviour
---@field RectTransform RectTransform
RectMask2D = {}
---The clip rect in the root canvas's local space (computed once per draw pass).
---@return Rect
function RectMask2D:GetCanvasClipRect() end
---@param screenPoint Vector2
---@param eventCamera? Camera
---@return boolean
function RectMask2D:IsRaycastLocationValid(screenPoint, eventCamera) end
---@return RectMask2D
function RectMask2D.New() end

---Transform of a UI element: a rectangle placed inside its parent's rectangle by anchors, pivot, anchored position and size delta (all in the parent's local units). /: corners of the anchor box, normalised over the parent rect;: the point of this rect (normalised) that sits at the local origin;: this rect's size minus the anchor box's size;: the pivot's offset from the anchor reference point (the anchor box point given by the pivot).
---@class RectTransform : Transform
---@field AnchorMax Vector2
---@field AnchorMin Vector2
---@field AnchoredPosition Vector2
---@field OffsetMax Vector2 Upper-right corner of the rect relative to the upper-right anchor.
---@field OffsetMin Vector2 Lower-left corner of the rect relative to the lower-left anchor.
---@field Pivot Vector2
---@field Rect Rect The rect in local units, the pivot at (0, 0).
---@field RectVersion number Goes up whenever Rect changes (checked lazily, up the parents).
---@field Size Vector2 Width and height of the rect in local units.
---@field SizeDelta Vector2
RectTransform = {}
---Places this rect and its subtree now (what the canvas does every late update).
function RectTransform:ForceUpdateRectTransforms() end
---Re-places every rect below parent (not the parent itself), parents first.
---@param parent RectTransform
function RectTransform.LayoutChildrenOf(parent) end
---Re-places this rect (after its parent changed) and every rect below it, parents first.
---@param root RectTransform
function RectTransform.LayoutTree(root) end
---@return RectTransform
function RectTransform.New() end
---Anchors to one parent edge, inset from it, size long across it.
---@param edge number
---@param inset number
---@param size number
function RectTransform:SetInsetAndSizeFromParentEdge(edge, inset, size) end
---Sets the size along both axes keeping the anchors (the size delta absorbs the difference).
---@param size Vector2
function RectTransform:SetSize(size) end
---Sets the size along one axis keeping the anchors and pivot (the size delta absorbs it).
---@param axis number
---@param size number
function RectTransform:SetSizeWithCurrentAnchors(axis, size) end
---Anchors, pivot and offsets such that the rect fills its parent exactly.
function RectTransform:Stretch() end

---Conversions between screen pixels (bottom-left origin) and UI rects.
---@class RectTransformUtility
RectTransformUtility = {}
---The camera that shows rect: its canvas's render camera, or null.
---@param rect RectTransform
---@return Camera
function RectTransformUtility.CameraFor(rect) end
---Whether the screen point falls inside the rect (edges included).
---@param rect RectTransform
---@param screenPoint Vector2
---@param camera? Camera
---@return boolean
function RectTransformUtility.RectangleContainsScreenPoint(rect, screenPoint, camera) end
---The screen point in the rect's local space (pivot at the origin); false, and (0, 0), when the point is not on its plane.
---@param rect RectTransform
---@param screenPoint Vector2
---@param camera? Camera
---@return boolean
---@return Vector2 localPoint
function RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, camera) end
---The world ray through a screen point: from the camera, or straight along +z with no camera.
---@param camera? Camera
---@param screenPoint Vector2
---@return table
function RectTransformUtility.ScreenPointToRay(camera, screenPoint) end
---The world point where the screen point's ray meets the rect's plane; false when it runs parallel.
---@param rect RectTransform
---@param screenPoint Vector2
---@param camera? Camera
---@return boolean
---@return Vector3 worldPoint
function RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, screenPoint, camera) end
---A world position in screen pixels through camera (z dropped); with no camera, x and y as they are.
---@param camera? Camera
---@param worldPoint Vector3
---@return Vector2
function RectTransformUtility.WorldToScreenPoint(camera, worldPoint) end

---@enum RenderMode
RenderMode = {
  ScreenSpaceOverlay = 0,
  ScreenSpaceCamera = 1,
}

---An off-screen colour target a camera draws into (TargetTexture) and that materials can sample like any texture.
---@class RenderTexture : Texture
RenderTexture = {}
---@param width number
---@param height number
---@return RenderTexture
function RenderTexture.New(width, height) end
---The target's current pixels as a new texture; null when nothing has drawn into it yet.
---@return Texture2D
function RenderTexture:ReadPixels() end
---Changes the size; the backend recreates the target (content is lost).
---@param width number
---@param height number
function RenderTexture:SetSize(width, height) end

---Something the renderer pass draws: one or more draw items (one per material slot), each a set of world-space triangles with a material, a main texture and uniforms.
---@class Renderer : Component
---@field Enabled boolean
---@field HasPropertyBlock boolean
---@field IsVisible boolean True when a camera drew it in the last rendered frame.
---@field Material Material This renderer's own material: on first use the shared material is copied and the copy becomes the shared material, so later changes touch this renderer only.
---@field MaterialCount number
---@field SharedMaterial Material The first material; null draws with the renderer's default material.
---@field SharedMaterials Material[] All material slots (a copy of the array); set replaces them.
---@field SortingLayerId number Id of the sorting layer (see SortingLayers; 0 = "Default").
---@field SortingLayerName string
---@field SortingOrder number
Renderer = {}
---Copies this renderer's overrides into dest (emptied when there are none).
---@param dest MaterialPropertyBlock
function Renderer:GetPropertyBlock(dest) end
---Material slot i without copying the array; null when out of range.
---@param index number
---@return Material
function Renderer:GetSharedMaterial(index) end
---Copies the block's values into this renderer; null or an empty block removes the overrides.
---@param block? MaterialPropertyBlock
function Renderer:SetPropertyBlock(block) end

---Drives shader properties of the renderer on its object through property blocks, never material copies.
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
---@field IsCustomMode boolean Custom mode (the renderer had its own block on creation).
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
---Registers a name that one of the renderer's materials has, saving the material's value; false otherwise.
---@param key string
---@param type RendererPropertyType
---@return boolean
function RendererEx:AddProperty(key, type) end
---Empties every key list and key set, then Recover.
function RendererEx:Clear() end
function RendererEx:Init() end
function RendererEx:InitShaderProperty() end
---@return RendererEx
function RendererEx.New() end
---Gives the renderer back the block it had on creation (none in shared mode).
function RendererEx:Recover() end
---Takes the name out of the group's list (the set keeps it, so the material's value is written back); whether the set holds it.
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
---Applies the values now in the current mode.
function RendererEx:UpdateRenderer() end

---Property groups of RendererEx.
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

---A named object in a World: a transform, a list of components, a parent and children.
---@class SceneObject
---@field ActiveInHierarchy boolean
---@field ActiveSelf boolean
---@field Children SceneObject[]
---@field InstanceId number Unique across all worlds of the process, greater than 0.
---@field IsDestroyed boolean true once the object is destroyed; the one member a destroyed object still answers (others raise "has been destroyed")
---@field IsGone boolean
---@field Layer number Layer number 0..31 (see Layers).
---@field Name string
---@field Parent SceneObject
---@field Persistent boolean Survives LoadScene (a property of the root object).
---@field Tag string
---@field Transform Transform
---@field World World
SceneObject = {}
---@param type Type
---@return Component
function SceneObject:AddComponent(type) end
---Calls the instance method method (public or not, no parameter or one) on every behaviour of this object and its active descendants.
---@param method string
---@param arg? System.Object
function SceneObject:BroadcastMessage(method, arg) end
---@param t string
---@return boolean
function SceneObject:CompareTag(t) end
---Requests destruction of the object and its subtree at the end of the frame.
---@param o? SceneObject
function SceneObject.Destroy(o) end
---Requests removal of a component at the end of the frame; a transform cannot be removed.
---@param c? Component
function SceneObject.Destroy(c) end
---Removes a component right now (its disable and destroy hooks run before this returns); a transform cannot be removed.
---@param c? Component
function SceneObject.DestroyImmediate(c) end
---Keeps the object's root alive across scene loads.
---@param o SceneObject
function SceneObject.DontDestroyOnLoad(o) end
---Finds an active object by name (or by path "root/child") in the current world.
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
---Like BroadcastMessage for this object's behaviours only.
---@param method string
---@param arg? System.Object
function SceneObject:SendMessage(method, arg) end
---Activates or deactivates; OnEnable/OnDisable run through the subtree, parents first.
---@param value boolean
function SceneObject:SetActive(value) end
---Re-parents; worldPositionStays keeps the world pose.
---@param newParent? SceneObject
---@param worldPositionStays? boolean
function SceneObject:SetParent(newParent, worldPositionStays) end

---Captures, at the end of the current frame, a rectangle of the screen or of what cameras render, and hands the RGB image (rectangle truncated to whole pixels, clipped to the screen) to a callback.
---@class Screenshots : Behaviour
---@field ObjectName string
Screenshots = {}
---@param cameras Camera[]
---@param rect Rect
---@param callback function
function Screenshots:CaptureCamera(cameras, rect, callback) end
---@param rect Rect
---@param callback function
function Screenshots:CaptureScreen(rect, callback) end
---@return Screenshots
function Screenshots.New() end

---@enum ScrollMovementType
ScrollMovementType = {
  Unrestricted = 0,
  Elastic = 1,
  Clamped = 2,
}

---A scroll view: dragging inside Viewport (this object's rect by default) moves Content horizontally and/or vertically; after the drag the content keeps moving with Inertia (slowed by DecelerationRate per second) and, with Elastic, springs back inside over about Elasticity seconds.
---@class ScrollRect : Behaviour
---@field Content RectTransform
---@field DecelerationRate number Fraction of the velocity kept after one second.
---@field Elasticity number
---@field Horizontal boolean
---@field HorizontalNormalizedPosition number
---@field Inertia boolean
---@field IsDragging boolean
---@field MovementType ScrollMovementType
---@field NormalizedPosition Vector2
---@field OnValueChanged ScrollRectEvent
---@field ScrollSensitivity number
---@field Velocity Vector2 Content speed in its parent's units per second.
---@field Vertical boolean
---@field VerticalNormalizedPosition number
---@field Viewport RectTransform The visible area; null means this object's rect.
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
---Stops the inertia.
function ScrollRect:StopMovement() end

---A scroll view's new normalized position.
---@class ScrollRectEvent
---@field ListenerCount number
ScrollRectEvent = {}
---@param listener function
function ScrollRectEvent:AddListener(listener) end
---Adds a listener that does not take the value; the returned delegate removes it.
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

---Base of the controls: interactable or not (also off when a CanvasGroup above is not interactable), tracks pointer inside / pressed / selected and tints its TargetGraphic (the graphic on the same object by default) per state through the graphic's cross-fade, so the graphic's own colour is left alone.
---@class Selectable : Behaviour
---@field Colors ColorBlock
---@field CurrentSelectionState SelectionState
---@field Interactable boolean
---@field TargetGraphic Graphic The graphic tinted by state (and the one a raycast hits to press the control).
---@field Transition SelectableTransition
Selectable = {}
---Interactable itself and allowed by every canvas group above.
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
---Makes this control the event system's selection.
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

---A mesh effect that draws a copy of the graphic's mesh behind it, moved by EffectDistance and tinted.
---@class Shadow : BaseMeshEffect
---@field EffectColor Color
---@field EffectDistance Vector2 Offset of the copy in local units.
---@field UseGraphicAlpha boolean Multiply the copy's alpha by each vertex's own alpha.
Shadow = {}
---@return Shadow
function Shadow.New() end

---A value between MinValue and MaxValue (0..1 by default) set by pressing or dragging along the handle's parent rect (or the fill's parent without a handle).
---@class Slider : Selectable
---@field Direction SliderDirection
---@field FillRect RectTransform
---@field HandleRect RectTransform
---@field MaxValue number
---@field MinValue number
---@field NormalizedValue number The value mapped to 0..1 between the bounds.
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

---A slider's new value.
---@class SliderEvent
---@field ListenerCount number
SliderEvent = {}
---@param listener function
function SliderEvent:AddListener(listener) end
---Adds a listener that does not take the value; the returned delegate removes it.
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

---Makes every renderer in this object's subtree sort as one unit: the group takes its place among other renderers by its own sorting layer, order and position, and the renderers inside sort among themselves only.
---@class SortingGroup : Component
---@field Enabled boolean
---@field SortingLayerId number
---@field SortingLayerName string
---@field SortingOrder number
SortingGroup = {}
---@return SortingGroup
function SortingGroup.New() end

---A rectangle of a texture drawn as a quad.
---@class Sprite : Asset
---@field Border Vector4
---@field LocalBounds Rect Local-space bounds of the quad (pivot at the origin).
---@field Pivot Vector2
---@field PixelsPerUnit number
---@field Rect Rect
---@field Size Vector2 Size in world units.
---@field Texture Texture2D
---@field UvRect Vector4 Texture coordinates of the rect: (uMin, vMin, uMax, vMax).
Sprite = {}
---A sprite covering the whole texture, pivot at the centre.
---@param tex Texture2D
---@param pixelsPerUnit? number
---@return Sprite
function Sprite.Create(tex, pixelsPerUnit) end
---Creates a sprite; the rect must lie within the texture and pixels per unit must be positive.
---@param tex Texture2D
---@param rect Rect
---@param pivot01 Vector2
---@param pixelsPerUnit? number
---@param border? Vector4
---@return Sprite
function Sprite.Create(tex, rect, pivot01, pixelsPerUnit, border) end

---Draws a Sprite as one quad in the object's local XY plane, the sprite's pivot at the object's origin, coloured by Color (vertex colour).
---@class SpriteRenderer : Renderer
---@field Color Color
---@field FlipX boolean
---@field FlipY boolean
---@field Sprite Sprite
---@field WorldBounds Rect World-space bounds of the quad (axis-aligned around the transformed corners).
SpriteRenderer = {}
---@return SpriteRenderer
function SpriteRenderer.New() end

---States of the start-up machine. The numbers are not the order of execution, which is 0, 2, 1, 3 ... 9.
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

---Device languages the shell knows, with their fixed numbers (scripts receive and pass the numbers).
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

---Text or raw bytes (configuration texts, scripts, JSON, binary blobs).
---@class TextAsset : Asset
---@field Bytes string The raw bytes. The array is shared, not copied: do not modify it.
---@field Text string The bytes as UTF-8 (a leading byte-order mark is dropped; invalid sequences become U+FFFD).
TextAsset = {}
---Wraps bytes without copying.
---@param bytes string
---@param name? string
---@return TextAsset
function TextAsset.New(bytes, name) end
---@param text string
---@param name? string
---@return TextAsset
function TextAsset.New(text, name) end

---A string drawn with a dynamic Font inside the object's rect: lines break at '\n' and, with HorizontalOverflow = Wrap, at blanks and between CJK characters (a word longer than the line breaks where it overflows); the block and each line are placed by Alignment;
---@class TextLabel : MaskableGraphic
---@field Alignment TextAnchor
---@field FlexibleHeight number
---@field FlexibleWidth number
---@field Font Font The font; null draws with Default.
---@field FontSize number Em size in canvas units (pixels at scale factor 1); at least 1.
---@field HorizontalOverflow HorizontalWrapMode
---@field LayoutPriority number
---@field LineCount number Lines of the last layout (visible ones).
---@field LineSpacing number Multiplies the font's line height.
---@field MinHeight number
---@field MinWidth number
---@field PreferredHeight number Height of the text wrapped at the current width (with wrapping on).
---@field PreferredWidth number Width of the longest line without wrapping.
---@field ResizeTextForBestFit boolean Kept for content; the font size is never adapted.
---@field ResizeTextMaxSize number
---@field ResizeTextMinSize number
---@field ShadowColor Color
---@field ShadowOffset Vector2 Offset of the drop shadow in local units; zero draws none.
---@field SupportRichText boolean Kept for content; markup is never parsed.
---@field Text string
---@field UsedFont Font The font drawn with: Font, or the default font.
---@field VerticalOverflow VerticalWrapMode
---@field WordWrap boolean Same as HorizontalOverflow = Wrap.
TextLabel = {}
function TextLabel:CalculateLayoutInputHorizontal() end
function TextLabel:CalculateLayoutInputVertical() end
---The font's atlas changed under the label: lay out and draw again.
function TextLabel:FontTextureChanged() end
---The caret before character index (clamped to 0..length) as a 0-wide rect from descent to ascent, local units.
---@param index number
---@return Rect
function TextLabel:GetCaretRect(index) end
---The caret index nearest to a local point (for placing a caret where the pointer pressed).
---@param local Vector2
---@return number
function TextLabel:GetCharacterIndexAt(local) end
---Width and height of the text on one line per '\n' (no wrapping), in local units.
---@return Vector2
function TextLabel:GetPreferredSize() end
---@return TextLabel
function TextLabel.New() end

---Base of everything a material or renderer can sample: Texture2D (pixels in memory, uploaded by the backend) and RenderTexture (a target the backend draws into).
---@class Texture : Asset
---@field FilterMode number
---@field Height number
---@field Version number Changes whenever the content the backend must upload changes; backends compare it with the version they uploaded last.
---@field Width number
---@field WrapMode number
Texture = {}

---An RGBA32 image in memory.
---@class Texture2D : Texture
---@field MaxDecodedPixels number Most pixels accepted from decoded data (a 256 MiB image), so a small file cannot claim gigabytes.
---@field MaxSize number Largest width or height accepted.
---@field WhiteTexture Texture2D A shared 4x4 opaque white texture (used where a renderer has no texture).
Texture2D = {}
---Marks the pixels changed so backends upload them again.
function Texture2D:Apply() end
---JPEG at the given quality (clamped to 1..100); alpha is dropped.
---@param quality? number
---@return string
function Texture2D:EncodeToJpg(quality) end
---@return string
function Texture2D:EncodeToPng() end
---The pixel at (x, y), y up; coordinates outside the texture wrap or clamp per WrapMode.
---@param x number
---@param y number
---@return Color
function Texture2D:GetPixel(x, y) end
---@param x number
---@param y number
---@return Color32
function Texture2D:GetPixel32(x, y) end
---Bilinear sample at normalised coordinates (texel centres at (i + 0.5) / size).
---@param u number
---@param v number
---@return Color
function Texture2D:GetPixelBilinear(u, v) end
---@return Color32[]
function Texture2D:GetPixels32() end
---RGBA bytes top-down (file order).
---@return string
function Texture2D:GetTopDownBytes() end
---Replaces size and content with decoded PNG/JPEG data and applies it; false (texture unchanged) on bad data.
---@param data string
---@return boolean
function Texture2D:LoadImage(data) end
---@param width number
---@param height number
---@return Texture2D
function Texture2D.New(width, height) end
---Resizes to new dimensions; the content becomes transparent black.
---@param width number
---@param height number
function Texture2D:Reinitialize(width, height) end
---Sets a pixel; coordinates outside the texture are ignored.
---@param x number
---@param y number
---@param c Color
function Texture2D:SetPixel(x, y, c) end
---@param colors Color32[]
function Texture2D:SetPixels32(colors) end

---Frame clock of one World.
---@class Time
---@field DeltaTime number Scaled delta of this frame; inside a fixed step it is FixedDeltaTime.
---@field FixedDeltaTime number
---@field FixedTime number Scaled time of the current (or last) fixed step.
---@field FrameCount number Number of the current frame: 0 before the first step, 1 during the first.
---@field InFixedStep boolean True while fixed-step hooks and fixed-step routines run.
---@field MaximumDeltaTime number Most scaled time one frame feeds into fixed steps (guards against a spiral of catch-up steps).
---@field Now Time The time of the world running on this thread.
---@field RealtimeSinceStartup number Real seconds since the world was created.
---@field RealtimeSinceStartupAsDouble number
---@field TargetFrameRate number Frames per second the App's loop aims at; 0 or less means as fast as possible.
---@field TimeScale number
---@field TimeSinceStart number Scaled time since the world started, at the start of this frame.
---@field TimeSinceStartAsDouble number
---@field UnscaledDeltaTime number
---@field UnscaledTimeSinceStart number
Time = {}

---An on/off control: a click flips IsOn and raises OnValueChanged; its Graphic (the check mark) shows while on.
---@class Toggle : Selectable
---@field FadeGraphic boolean Fade the check mark (0.1 s) instead of switching it at once.
---@field Graphic Graphic The check mark (shown while on).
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
---Sets the state without raising OnValueChanged.
---@param value boolean
function Toggle:SetIsOnWithoutNotify(value) end

---A toggle's new state.
---@class ToggleEvent
---@field ListenerCount number
ToggleEvent = {}
---@param listener function
function ToggleEvent:AddListener(listener) end
---Adds a listener that does not take the value; the returned delegate removes it.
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

---Keeps at most one of its toggles on (toggles join by setting their Group).
---@class ToggleGroup : Behaviour
---@field AllowSwitchOff boolean
---@field Toggles Toggle[] The toggles registered now (enabled toggles of this group).
ToggleGroup = {}
---@return Toggle[]
function ToggleGroup:ActiveToggles() end
---@return boolean
function ToggleGroup:AnyTogglesOn() end
---Turns the first toggle on when none is and switching off is not allowed; with several on, keeps the first.
function ToggleGroup:EnsureValidState() end
---@return Toggle
function ToggleGroup:GetFirstActiveToggle() end
---@return ToggleGroup
function ToggleGroup.New() end
---Turns every other toggle off (raising their events when sendCallback).
---@param toggle Toggle
---@param sendCallback? boolean
function ToggleGroup:NotifyToggleOn(toggle, sendCallback) end
---@param toggle Toggle
function ToggleGroup:RegisterToggle(toggle) end
---Turns every toggle off, even when switching off is not allowed.
---@param sendCallback? boolean
function ToggleGroup:SetAllTogglesOff(sendCallback) end
---@param toggle Toggle
function ToggleGroup:UnregisterToggle(toggle) end

---Script utilities.
---@class Tool
---@field AllAdditionalShaderChannels number All five additional vertex channels: three extra texture coordinates, normal and tangent.
---@field CanUpdate boolean True when online checks and the hot update are on ("autoUpdate": "true").
---@field DeviceModel string
---@field Httpaddr string The web-service address: the review address in review mode, else the official one when online updating is on, else the remote configuration's "httpaddr".
---@field IsInternal boolean True when the remote configuration marks a development build ("isInternal": "true").
---@field IsWifi boolean The internet is reachable through a local area network (Wi-Fi).
---@field NetAvailable boolean The internet is reachable by any means.
---@field NotchedScreenRatio number
---@field OutlineExManagerEnable boolean
---@field SavedJpegQuality number
---@field SdkChannel string The channel name of the remote configuration (nil without one).
---@field SdkName string The SDK name of the remote configuration, or "debug" without one.
---@field TextGrayMaterialPath string
---@field UIGrayMaterialPath string
---@field WideScreenRatio number
---@field deviceUniqueIdentifier string
---@field fpsValue number Frames per second as FPS counts them.
---@field maxAddCount number
---@field pingValue number The latest ping time the scripts measured.
---@field useAssetBundle boolean
Tool = {}
---Adds a component of type (a component type).
---@param go SceneObject
---@param type Type
---@return Component
function Tool.AddComponent(go, type) end
---The object's UI raycaster: added when it has none.
---@param go SceneObject
---@return GraphicRaycaster
function Tool.AddGraphicRaycaster(go) end
---Adds a RawImgURL to go when it exists and has none.
---@param go? SceneObject
function Tool.AddRawImgURLComponent(go) end
---Size over lifetime on: a straight line from (startTime, startValue) to (endTime, endValue), multiplier 1.5.
---@param go? SceneObject
---@param startTime number
---@param startValue number
---@param endTime number
---@param endValue number
function Tool.AddSizeOverLifetime(go, startTime, startValue, endTime, endValue) end
function Tool.ApplicationQuit() end
---Makes the camera of the child "MainCamera" of go the one the touch raycaster casts through.
---@param go SceneObject
function Tool.BindMainCamera(go) end
---@param l number
---@param r number
---@return number
function Tool.BitAnd(l, r) end
---n shifted left by c mod 32 places.
---@param n number
---@param c number
---@return number
function Tool.BitLshift(n, c) end
---@param l number
---@param r number
---@return number
function Tool.BitOr(l, r) end
---n shifted right by c mod 32 places, the sign bit repeated.
---@param n number
---@param c number
---@return number
function Tool.BitRshift(n, c) end
---@param l number
---@param r number
---@return number
function Tool.BitXor(l, r) end
---The double stored little-endian in the first 8 bytes.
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
function Tool.CancelAllNotification() end
---Captures the whole screen as cam renders it and hands the image to cb.
---@param cam Camera
---@param cb function
function Tool.CaptureCamera(cam, cb) end
---Asks the "Screenshots" object to capture rect as cam renders it.
---@param cam Camera
---@param rect Rect
---@param cb function
function Tool.CaptureCameraByRect(cam, rect, cb) end
---Sets the layer named layerName on the object and all its descendants, active or not.
---@param transform? Transform
---@param layerName string
function Tool.ChangeLayersRecursively(transform, layerName) end
---The object at subnode below go, or none.
---@param go? SceneObject
---@param subnode string
---@return SceneObject
function Tool.Child(go, subnode) end
---The transform at subnode below go, or none.
---@param go? Transform
---@param subnode string
---@return Transform
function Tool.Child(go, subnode) end
---The first descendant named name (depth first, pre-order), never go itself; or none.
---@param go? SceneObject
---@param name string
---@return SceneObject
function Tool.ChildRecursion(go, name) end
---As ChildRecursion, for a transform.
---@param go? Transform
---@param name string
---@return Transform
function Tool.ChildRecursion(go, name) end
---Destroys every child of go, from the last to the first; nothing for none.
---@param go? SceneObject
function Tool.ClearChild(go) end
---Destroys at once every component of type on go.
---@param go? SceneObject
---@param type Type
function Tool.ClearComponents(go, type) end
---Frees the shell's own unreferenced memory, then the cached built-in resources nothing else holds.
function Tool.ClearMemory() end
---Joins the pieces with one "/" at each joint (see CombinePath).
---@param ... string
---@return string
function Tool.CombinePath(...) end
---Truncation toward zero.
---@param param number
---@return number
function Tool.ConvertFloatToInt(param) end
---@param text string
function Tool.CopyTextToClipboard(text) end
---The object's component of type, or a new one when it has none.
---@param go SceneObject
---@param type Type
---@return Component
function Tool.CreateComponent(go, type) end
---Each backslash, 'u' or 'U' and four hexadecimal digits becomes the one character of that code.
---@param jsonStr string
---@return string
function Tool.DealWithUnicode(jsonStr) end
---The UTF-8 text of the Base64-decoded bytes; text that is not Base64 is a script error.
---@param message string
---@return string
function Tool.Decode(message) end
---Deletes the file when it exists.
---@param path string
function Tool.DeleteFile(path) end
---Releases the asset bindings of the object's asset references, then destroys it; nothing for none.
---@param go? SceneObject
function Tool.DestroySceneObject(go) end
---True lets ordinary lines and warnings through the log filter; false passes only errors, assertions and exceptions.
---@param bEnbale boolean
function Tool.EnableDebug(bEnbale) end
---Base64 of the text's UTF-8 bytes.
---@param message string
---@return string
function Tool.Encode(message) end
function Tool.ExitGame() end
---@param pattern string
function Tool.FilterAddChatPattern(pattern) end
---@param pattern string
function Tool.FilterAddPattern(pattern) end
---Noncharacters become spaces, then every chat pattern is masked.
---@param inputStr string
---@return string
function Tool.FilterChatString(inputStr) end
---Noncharacters become spaces, then every general pattern is masked.
---@param inputStr string
---@return string
function Tool.FilterString(inputStr) end
---The first object named name in the tree from root, root included; or none.
---@param root? SceneObject
---@param name string
---@return SceneObject
function Tool.FindRecursivity(root, name) end
---As FindRecursivity, for a transform.
---@param transform? Transform
---@param name string
---@return Transform
function Tool.FindTransformByName(transform, name) end
---The data folder joined with the path without any "Assets/" (development use).
---@param path string
---@return string
function Tool.GetAbstractPath(path) end
---@return number
function Tool.GetChannelId() end
---The component of the type named className (as object templates name it), or none.
---@param go? SceneObject
---@param className string
---@return Component
function Tool.GetComponent(go, className) end
---The component of type t (or derived from it), or none.
---@param go? SceneObject
---@param t Type
---@return Component
function Tool.GetComponent(go, t) end
---The first component of type t on go or below it (active objects only), or none.
---@param go? SceneObject
---@param t Type
---@return Component
function Tool.GetComponentInChildren(go, t) end
---@return string
function Tool.GetDeviceModelKey() end
---The value of enumType whose name is exactly name, or none.
---@param enumType Type
---@param name string
---@param hasDefault? boolean
---@return System.Object
function Tool.GetEnum(enumType, name, hasDefault) end
---Full names of the files under the folder, depth first: every subfolder's results first (in file system order), then this folder's files whose full name lacks ingordName and contains fileName.
---@param folderFullName string
---@param fileName string
---@param ingordName string
---@return string[]
function Tool.GetFolderFiles(folderFullName, fileName, ingordName) end
---Always "": the game server's address comes from Framework.ScriptRemoteConfig.
---@return string
function Tool.GetGameServer() end
---@return boolean
function Tool.GetIsNewHPBarVaild() end
---Whether this install is a split package (false unless the shell says otherwise).
---@return boolean
function Tool.GetIsSplitPackage() end
---The value given for key at launch, or none when it was not given.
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
---The first IPv4 address of this machine's network interfaces that are up (loopback last), "" when there is none.
---@return string
function Tool.GetLocalIPAddress() end
---The date and time of ticks (100-ns steps since 0001-01-01) in the general format of "zh-CN".
---@param ticks number
---@return string
function Tool.GetLogDateStr(ticks) end
---The first run of decimal digits in str, the last one when isLast; "" when none.
---@param str string
---@param isLast boolean
---@return string
function Tool.GetNameId(str, isLast) end
---The "announcement_id" of the extra information, or "".
---@return string
function Tool.GetNetErrorAnnouncementId() end
---@return string
function Tool.GetOpenId() end
---@return string
function Tool.GetOpenUDID() end
---Always "".
---@return string
function Tool.GetPayServer() end
---The running platform as the engine names it ("LinuxPlayer", "Android", ...).
---@return string
function Tool.GetPlatform() end
---The UI rectangle of the object, or none when it has a plain transform.
---@param tran? Transform
---@return RectTransform
function Tool.GetRectTransform(tran) end
---"Assets" joined with the full path without the data folder's full path (development use).
---@param path string
---@return string
function Tool.GetRelativePath(path) end
---The content version published by the update information; "0.0.0" before it is read.
---@return string
function Tool.GetRemotePatchVersion() end
---The package base address of this build and platform: WebUrl + "Release/Android" (or "Debug/…", "…/Ios").
---@return string
function Tool.GetRemoteRootUrl() end
---The name of the animator's controller; "" without an animator.
---@param animator? Animator
---@return string
function Tool.GetRuntimeAnimatorControllerName(animator) end
---The SDK name of the remote configuration as it is (nil without one).
---@return string
function Tool.GetSDK() end
---@return number
function Tool.GetSDKCode() end
---The names from the tree's root down to obj, joined with "/"; "" for none.
---@param obj? SceneObject
---@return string
function Tool.GetSceneObjectAbsPath(obj) end
---(width, height) of the screen in pixels.
---@return Vector2
function Tool.GetScreenSize() end
---The text of the extra information; "" before it is read.
---@return string
function Tool.GetUpdateExtraJsonString() end
---The installed content version; "0.0.0.0" until the hot update reads it.
---@return string
function Tool.GetVersion() end
---Calls callback without arguments whenever the input field's text changes.
---@param inputField InputField
---@param callback function
function Tool.InputOnChangeListener(inputField, callback) end
---@param n number
---@return number
function Tool.Inv(n) end
---Whether the app of the given kind is installed; the desktop knows none.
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
---A notched tall screen: the models "iphone10,3" and "iphone10,6", or a ratio of at least 2.1.
---@return boolean
function Tool.IsIphoneX() end
---Whether the reference is empty (a destroyed scene object is not).
---@param obj? System.Object
---@return boolean
function Tool.IsNull(obj) end
---Whether the pointer is over a UI element: the mouse pointer when there is no touch or the platform is not a handset; otherwise touch 0, and for a touch that ended or was cancelled this frame, what is under the place it left.
---@return boolean
function Tool.IsOverUI() end
---@return boolean
function Tool.IsSupportWebActivity() end
---@return boolean
function Tool.IsUseSDK() end
---@return boolean
function Tool.IsUseSDKFriendFeatures() end
---@param inputStr string
---@return boolean
function Tool.IsValidChatString(inputStr) end
---False when a general pattern matches (noncharacters are not replaced first).
---@param inputStr string
---@return boolean
function Tool.IsValidString(inputStr) end
---A ratio of width to height of at least 2.0.
---@return boolean
function Tool.IsWidthResolution() end
---A sprite of the whole image in a PNG or JPEG file, pivot at the centre.
---@param path string
---@return Sprite
function Tool.LoadLocalSprite(path) end
---Opens one bundle by (lower-cased) name: the downloaded copy, through a scratch copy under the temporary cache's "Temp" folder, else the packed copy.
---@param bundleName string
---@return AssetBundle
function Tool.LoadSingleAssetBundle(bundleName) end
---A UI object made by the object manager from the template at path, every label below it (inactive ones included) translated and, when the current language has a font of its own, set in that font; none when the template cannot be made.
---@param path string
---@return SceneObject
function Tool.LoadUITemplate(path) end
---@param eventName string
---@param jsonStr string
function Tool.LogCustomEvent(eventName, jsonStr) end
function Tool.Login() end
function Tool.Logout() end
---A full collection of the script state, when there is a script host.
function Tool.LuaGC() end
---Milliseconds from 1970-01-01 to the local date and time, with their fraction (a cache-defeating query).
---@return string
function Tool.NewUrlSuffix() end
---The 8 bytes of the double, little-endian.
---@param vlue number
---@return string
function Tool.NumberToByte(vlue) end
---Runs the nearest begin-drag handler above current (from its parent up) with data.
---@param data PointerEventData
---@param current SceneObject
function Tool.PassEventBeginDrag(data, current) end
---Runs the nearest drag handler above current with data.
---@param data PointerEventData
---@param current SceneObject
function Tool.PassEventDrag(data, current) end
---Runs the nearest end-drag handler above current with data.
---@param data PointerEventData
---@param current SceneObject
function Tool.PassEventEndDrag(data, current) end
---The object at subnode below the parent of go; none for a root.
---@param go? SceneObject
---@param subnode string
---@return SceneObject
function Tool.Peer(go, subnode) end
---The transform at subnode below the parent of go; none for a root.
---@param go? Transform
---@param subnode string
---@return Transform
function Tool.Peer(go, subnode) end
---One short vibration of the handset; desktops have none.
function Tool.PhoneVibrate() end
---The scripts' form of both: two whole numbers in the 32-bit range take the integer form (max excluded), anything else the single-precision form (both ends included).
---@param min number
---@param max number
---@return number
function Tool.Random(min, max) end
function Tool.ReLogin() end
---@param rect RectTransform
---@param screenPoint Vector2
---@param cam? Camera
---@return boolean
function Tool.RectangleContainsScreenPoint(rect, screenPoint, cam) end
---Throws the running game away and boots it again in this process.
function Tool.ReloadGame() end
---Deletes the folder with everything in it, when it exists.
---@param path string
function Tool.RemoveDirectory(path) end
---Destroys the object's UI raycaster when it has one.
---@param go? SceneObject
function Tool.RemoveGraphicRaycaster(go) end
---Replaces every space of the label's text with a no-break space, so the label never breaks a line there.
---@param target TextLabel
function Tool.ReplaceSpace(target) end
---@param eventType number
---@param jsonStr string
function Tool.RequestLogRole(eventType, jsonStr) end
---@param productId string
---@param jsonStr string
function Tool.RequestPay(productId, jsonStr) end
---The characters in reverse order; a surrogate pair stays one character.
---@param str string
---@return string
function Tool.ReverseString(str) end
---Writes the texture as a JPEG (quality 75) at path, creating its folder when missing.
---@param tex Texture2D
---@param path string
function Tool.SaveTextureToLocalPath(tex, path) end
---The screen point in rect's local space; (0, 0) when it is not on the rect's plane.
---@param rect RectTransform
---@param screenPoint Vector2
---@param cam? Camera
---@return Vector2
function Tool.ScreenPointToLocalPointInRectangle(rect, screenPoint, cam) end
---The world point on rect's plane under the screen point; (0, 0, 0) when the ray misses the plane.
---@param rect RectTransform
---@param screenPoint Vector2
---@param cam? Camera
---@return Vector3
function Tool.ScreenPointToWorldPointInRectangle(rect, screenPoint, cam) end
---Calls callback without arguments whenever the scroll view's position changes.
---@param scrollrect ScrollRect
---@param callback function
function Tool.ScrollRectOnChangeListener(scrollrect, callback) end
---Sets the camera's normalised viewport rectangle.
---@param cam Camera
---@param x number
---@param y number
---@param w number
---@param h number
function Tool.SetCameraRect(cam, x, y, w, h) end
---The user id written into crash reports.
---@param userId string
function Tool.SetCrashReportUserId(userId) end
function Tool.SetDebugDrawDirty() end
---@param hpBG number
---@param hpFill number
---@param level number
function Tool.SetHUDSorting(hpBG, hpFill, level) end
---Sets (replaces or adds) the font asset path of a language.
---@param language SystemLanguage
---@param path string
function Tool.SetLanguageToFontPath(language, path) end
---@param enable boolean
function Tool.SetLowEffectModeEnable(enable) end
---@param enable boolean
function Tool.SetMidEffectModeEnable(enable) end
---Schedules a local notification delayTime seconds from now with a repeat code (1 day, 2 hour, 3 minute, 4 week).
---@param title string
---@param content string
---@param delayTime number
---@param repeatInterval number
function Tool.SetNotification(title, content, delayTime, repeatInterval) end
---Sets layer (0..31) on go and every active descendant.
---@param go? SceneObject
---@param layer number
function Tool.SetObjectLayer(go, layer) end
---@param enable boolean
function Tool.SetOutlineExManagerEnable(enable) end
---Target position, speed and delay on the target's own ParticleFocus and on every active one below it.
---@param target? SceneObject
---@param pos Vector3
---@param speed number
---@param delay number
function Tool.SetParticleFocus(target, pos, speed, delay) end
---The scripts' function receives the JSON text of each SDK answer (replacing any earlier one).
---@param func? function
function Tool.SetSdkCallback(func) end
---@param fps number
function Tool.SetSkeletonAnimationFPS(fps) end
---@param path string
function Tool.SetSkeletonGraphicPath(path) end
---Replaces the extra information with a JSON object text; anything else is refused with an error.
---@param jsonString string
function Tool.SetUpdateExtraJsonString(jsonString) end
---@param value boolean
function Tool.SetUsingVeldNotification(value) end
---At the end of the frame pictures the screen (1) or the photo camera (2), shares it, then calls func.
---@param title string
---@param content string
---@param photoShootType number
---@param func? function
---@param width number
---@param height number
function Tool.SharePhotoShoot(title, content, photoShootType, func, width, height) end
function Tool.ShowPersonView() end
---Calls callback without arguments whenever the slider's value changes.
---@param slider Slider
---@param callback function
function Tool.SliderOnChangeListener(slider, callback) end
---Stops every active particle system in the scene (live particles finish their lives).
function Tool.StopParticles() end
---Switches the grayed look of every image and text label below node (inactive ones included).
---@param node SceneObject
---@param isShow boolean
function Tool.SwtichGrayedEffect(node, isShow) end
---Sends the login-step analytics event "event_login_step" for step id.
---@param id string
function Tool.TgaLoginEvent(id) end
---Upper-case hexadecimal with at least two digits; a negative value gives its 8-digit two's complement.
---@param value number
---@return string
function Tool.ToHex(value) end
---Removes ideographic spaces (U+3000) from both ends.
---@param str string
---@return string
function Tool.TrimChineseSpace(str) end
---Calls the function funcName of the handler's script class with the handler; nothing when there is none.
---@param handler System.Object
---@param funcName string
function Tool.TryCallLuaFunc(handler, funcName) end
function Tool.Vibrate() end
---The screen point of a world position, with z = 0.
---@param cam? Camera
---@param worldPosi Vector3
---@return Vector3
function Tool.WorldToScreenPoint(cam, worldPosi) end
---Enables all additional vertex channels on the UI root's canvas of that name; nothing when there is none.
---@param canvasName string
function Tool.initCanvasAdditionalShaderChannels(canvasName) end

---A ribbon behind a moving object in the XY plane.
---@class TrailRenderer : Renderer
---@field Blend number
---@field ColorGradient ParticleGradient
---@field Emitting boolean
---@field MaxPoints number
---@field MinVertexDistance number
---@field PositionCount number Recorded points, not counting the head at the object.
---@field Texture Texture
---@field Time number
---@field WidthCurve ParticleCurve
---@field WidthMultiplier number
TrailRenderer = {}
---Records a world point now, as if the object had passed there (oldest first).
---@param position Vector3
function TrailRenderer:AddPosition(position) end
---Forgets every recorded point (the ribbon starts again from where the object is).
function TrailRenderer:Clear() end
---Recorded point index, 0 the oldest.
---@param index number
---@return Vector3
function TrailRenderer:GetPosition(index) end
---@return TrailRenderer
function TrailRenderer.New() end
---Drops expired points and records the object's position; once per frame.
function TrailRenderer:Refresh() end

---Position, rotation and scale of a scene object relative to its parent.
---@class Transform : Component
---@field ChildCount number
---@field EulerAnglesWorld Vector3
---@field LocalEulerAngles Vector3 Local rotation as Euler angles in degrees (applied Z, then X, then Y), each in [0, 360).
---@field LocalMatrix Matrix4x4
---@field LocalPosition Vector3
---@field LocalRotation Quaternion
---@field LocalScale Vector3
---@field LocalToWorldMatrix Matrix4x4
---@field LossyScale Vector3 World scale as the product of local scales (exact without rotated non-uniform scale).
---@field Parent Transform
---@field Position Vector3 World position.
---@field Root Transform
---@field Rotation Quaternion World rotation.
---@field WorldToLocalMatrix Matrix4x4
Transform = {}
---Finds a descendant by path "a/b/c": each segment names a direct child of the previous level (inactive children included).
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
---Moves by a world-space offset.
---@param worldOffset Vector3
function Transform:Translate(worldOffset) end

---Fades its object from From to To alpha: the CanvasGroup on the object when there is one, else the alpha of its UI graphic's colour, else of its sprite renderer's.
---@class TweenAlpha : Tweener
---@field From number
---@field To number
---@field Value number The alpha now, of whatever the tween fades (1 with nothing to fade).
TweenAlpha = {}
---Starts a fade on target (added when missing) from its alpha now to to.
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

---Moves its object from From to To (local positions, or world ones with Worldspace).
---@class TweenPosition : Tweener
---@field From Vector3
---@field To Vector3
---@field Value Vector3 The position now, in the tween's space.
---@field Worldspace boolean
TweenPosition = {}
---Starts a tween on target (added when missing) from its position now to to.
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

---Base of the tween components: animates one property of its object from a start to an end value over Duration seconds after Delay, shaped by Ease.
---@class Tweener : Behaviour
---@field Delay number Seconds before a play (or restart) starts moving.
---@field Duration number Seconds from start to end value (0 jumps to the end at once).
---@field Ease TweenEase
---@field Factor number Progress 0..1 (before easing).
---@field IgnoreTimeScale boolean
---@field IsForward boolean Playing towards the end value (else back to the start).
---@field IsPlaying boolean
---@field OnFinished UIEvent
---@field Style TweenStyle
---@field TweenGroup number Scripts pick tweens by group number.
Tweener = {}
---Jumps to the end of the current direction (the finished event runs for a Once tween).
function Tweener:Finish() end
---Plays towards the end value (forward) or back to the start, from where it is.
---@param forward? boolean
function Tweener:Play(forward) end
function Tweener:PlayForward() end
function Tweener:PlayReverse() end
---Rewinds to the start of the current direction and shows its value; the delay counts again.
function Tweener:ResetToBeginning() end
---Shows the value at progress factor (0..1, before easing).
---@param factor number
---@param isFinished boolean
function Tweener:Sample(factor, isFinished) end

---Listeners of a control event without arguments, called in the order they were added.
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

---Plays a built-in video clip on the video player beside it, onto a camera's far plane or into a render texture shown by a raw image, and tells the scripts when it is prepared, when it ends and when it fails.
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
