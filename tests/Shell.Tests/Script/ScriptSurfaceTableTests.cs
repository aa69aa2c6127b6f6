/*
 * Checks by table what Lua code can and cannot reach in a booted game. The BootedGame fixture
 * boots once and defines the Lua function __surface_check; the theories then splice the owner and
 * member text of each row into a Lua chunk and assert on its answer. Rows for published members,
 * documented calls, wrong arguments and shell-only members share that one state, so a row must put
 * back a setting it changes. The test of the Main class and the skip decision of the arriving rows
 * use separate states that hold the bindings alone.
 */
using Framework;
using VyxShell.Shell.Tests.Boot;

namespace VyxShell.Shell.Tests.Script;

/// <summary>
/// The script surface as a booted game's scripts see it: every published class and member is there
/// (methods are functions, properties read with their type), a cheap call of each kind works with its
/// documented arguments, and what stays with the shell is out of reach.
/// Member tokens: "Name()" a function, "Name:type" a readable value of that Lua type ("Name:any" one that may be nil).
/// </summary>
[Collection("AppInfo")]
public sealed class ScriptSurfaceTableTests : IClassFixture<ScriptSurfaceTableTests.BootedGame>
{
    /// <summary>One boot shared by the rows (the rows only read, or set what they put back).</summary>
    public sealed class BootedGame : IDisposable
    {
        /// <summary>
        /// xUnit runs this once, before the first test of the class, so __surface_check is defined
        /// by the time a row calls it.
        /// </summary>
        public BootedGame()
        {
            Kit = new BootKit().Scene();
            Kit.Boot();
            Kit.Lua<object?>("nil");
            // Each token is split into a name and a kind: "SdkName:string" gives "SdkName" and
            // ":string", and sub(2) drops the colon to leave the wanted Lua type. The read goes
            // through pcall, so for a function or typed token a getter that raises becomes an
            // entry in the list and does not stop the row. The result is the joined list of
            // failures, empty when there are none; a function that reads as nil appears as
            // "GetVersion() (nil)".
            Game.Instance!.luaEngine!.LuaState!.DoString("""
                function __surface_check(owner, path, tokens)
                  local missing = {}
                  for token in tokens:gmatch("%S+") do
                    local name, kind = token:match("^([%w_]+)(.*)$")
                    local ok, v = pcall(function() return owner[name] end)
                    if kind == "()" then
                      if not ok or type(v) ~= "function" then missing[#missing + 1] = token .. " (" .. (ok and type(v) or tostring(v)) .. ")" end
                    elseif kind ~= ":any" then -- ":any": a value that may be nil (read without an error)
                      local want = kind:sub(2)
                      if not ok or type(v) ~= want then missing[#missing + 1] = token .. " (" .. (ok and type(v) or tostring(v)) .. ")" end
                    end
                  end
                  return table.concat(missing, ", ")
                end
                """, "surface");
        }

        /// <summary>
        /// Owned by the fixture. A test must not dispose it, because the rows after it use the same
        /// game.
        /// </summary>
        public BootKit Kit { get; }

        /// <summary>
        /// xUnit calls this after the last test of the class, which ends the shared game.
        /// </summary>
        public void Dispose() => Kit.Dispose();
    }

    private readonly BootKit _kit;

    /// <summary>
    /// xUnit creates a new instance of this class for each row but passes the same fixture, so this
    /// stores a reference and boots nothing.
    /// </summary>
    public ScriptSurfaceTableTests(BootedGame game) => _kit = game.Kit;

    /// <summary>
    /// The owner goes in twice, bare as the Lua expression to index and quoted as its name. Neither
    /// owner nor tokens may contain a single quote, since that would end the Lua string early.
    /// </summary>
    private string Missing(string owner, string tokens) =>
        _kit.Lua<string>($"__surface_check({owner}, '{owner}', '{tokens}')");

    /// <summary>
    /// The pcall turns a path through a missing parent into false: with no global GameBase, reading
    /// GameBase.Joints raises inside it and the answer is false, not a failed test. Just tables
    /// count, so a live instance, which is userdata, also gives false.
    /// </summary>
    private bool Registered(string path) => _kit.Lua<bool>($"(function() local ok, v = pcall(function() return {path} end) return ok and type(v) == 'table' end)()");

    // owner: a class table or an expression giving a live instance
    public static TheoryData<string, string> Published => new()
    {
        { "Tool", "IsInternal:boolean CanUpdate:boolean SdkName:string GetSDK() SdkChannel:any GetNetErrorAnnouncementId() GetUpdateExtraJsonString() SetUpdateExtraJsonString() Httpaddr:any GetRemoteRootUrl() NewUrlSuffix() GetRemotePatchVersion() GetVersion() GetGameServer() GetPayServer() GetIsSplitPackage()" },
        { "Tool", "TryCallLuaFunc() LuaGC() EnableDebug() IsDebugMode() useAssetBundle:boolean ApplicationQuit() ReloadGame() ClearMemory() fpsValue:number pingValue:number" },
        { "Tool", "CombinePath() GetAbstractPath() GetRelativePath() IsFileExist() IsDirectoryExist() GetFolderFiles() DeleteFile() RemoveDirectory() LoadSingleAssetBundle()" },
        { "Tool", "AddComponent() CreateComponent() GetComponent() GetComponentInChildren() ClearComponents() Child() ChildRecursion() ClearChild() FindRecursivity() FindTransformByName() GetSceneObjectAbsPath() ChangeLayersRecursively() SetObjectLayer() GetRectTransform() IsOverUI() PassEventBeginDrag() PassEventDrag() PassEventEndDrag() SliderOnChangeListener() ScrollRectOnChangeListener() InputOnChangeListener() WorldToScreenPoint() RectangleContainsScreenPoint() ScreenPointToLocalPointInRectangle() ScreenPointToWorldPointInRectangle() AddGraphicRaycaster() RemoveGraphicRaycaster() LoadUITemplate() DestroySceneObject() GetLayoutMinWidth() GetLayoutMinHeight() GetLayoutPreferredWidth() GetLayoutPreferredHeight() GetLayoutFlexibleWidth() GetLayoutFlexibleHeight() initCanvasAdditionalShaderChannels()" },
        { "Tool", "GetScreenSize() IsWidthResolution() IsIphoneX() SwtichGrayedEffect() SetCameraRect() LoadLocalSprite() SaveTextureToLocalPath() SetHUDSorting() SetDebugDrawDirty()" },
        { "Tool", "DeviceModel:string deviceUniqueIdentifier:string GetDeviceModelKey() GetPlatform() GetLocalIPAddress() IsWifi:boolean NetAvailable:boolean IsAppInstalled() CopyTextToClipboard() PhoneVibrate() Vibrate() SetLanguageToFontPath() SetSkeletonGraphicPath() SetLowEffectModeEnable() SetMidEffectModeEnable() SetSkeletonAnimationFPS() SetOutlineExManagerEnable() SetUsingVeldNotification() Peer()" },
        { "Tool", "ToHex() Random() GetNameId() ReverseString() ReplaceSpace() Encode() Decode() GetLogDateStr() GetEnum() IsNull() BitAnd() BitOr() BitXor() Inv() BitLshift() BitRshift() ConvertFloatToInt() NumberToByte() ByteToNumber()" },
        { "Tool", "Login() ReLogin() Logout() ExitGame() ShowPersonView() RequestPay() RequestLogRole() LogCustomEvent() TgaLoginEvent() GetChannelId() GetSDKCode() GetOpenId() GetOpenUDID() SetSdkCallback() SharePhotoShoot() IsUseSDK() SetCrashReportUserId() SetNotification() CancelAllNotification()" },
        { "Tool", "CaptureCamera() CaptureCameraByRect() BindMainCamera() AddRawImgURLComponent()" },
        { "Tool", "FilterString() FilterChatString() IsValidString() IsValidChatString() FilterAddPattern() FilterAddChatPattern()" },
        { "MachineGame", "Instance:userdata" },
        { "MachineGame.Instance", "InitGame() InitManager() StartGame() ReloadGame() StartReloadGame() RequireServerState() RequireUpdateInfo() ShowBgCamera() languageManager:userdata inputManager:userdata audioManager:userdata sdkManager:userdata pushManager:userdata templatePoolManager:userdata" },
        { "Framework.Game", "Instance:userdata" },
        { "Framework.Game.Instance", "luaEngine:userdata resourceManager:userdata objectManager:userdata networkManager:userdata uiRoot:userdata startScript()" },
        { "Framework.Game.Instance.luaEngine", "GetFunction() GetObjectFunction() Call() GCCollect() Pause() Resume()" },
        { "GlobalSettings", "ServerIndex:number IsNewUser:number HasSetPK:boolean GetServerTm() SetServerTm() IsHighQuality() SetHighQuality()" },
        { "Framework.Game.Instance.resourceManager", "ReleaseUnuseAssets() ForceClearAll() GetConfigFileNameOfBundle() LoadConfigOfAssetBundles() GetConfigOfAssetBundle() LoadAssetByPath() LoadAssetFromAB() LoadAssetByPathAsync() SetStopRelease() SetCheckInterval() SetMaxCacheTime() SetMaxReleaseCount() CheckUnusedAssets()" },
        { "Framework.ResourceManager.AssetWrapCreateRequest", "__type:userdata" },
        { "Framework.Resource.ResCounter", "Retain() Release() ForceRelease() GetRetainCount()" },
        { "Framework.Resource.AssetWrap", "GetStringId() GetBundle() ToBytes() ToText() GetAssetTypeString() Instantiate() GetAsset() Retain() Release()" },
        { "Framework.Resource.BundleWrap", "GetName() LoadAsset() LoadAssetAsync() GetDependBundles()" },
        { "Framework.Resource.AssetReference", "BindAssetToSceneObject() BindAsset() UnbindAsset() UnBindAllAssets()" },
        { "Framework.Game.Instance.objectManager", "CreateObjectByPath() CreateObjectByPathAsync()" },
        { "Framework.ObjectManager.ObjectCreateRequest", "__type:userdata" },
        { "Framework.CoroutineRequest", "New()" },
        { "Framework.UI.Utils", "SetUITexture() DestroySceneObject()" },
        { "Framework.Game.Instance.networkManager", "CreateSocket() GetSocket() RemoveSocket() OpenHttpRequest() OpenHttpRequestWithHead()" },
        { "Framework.NetSocket", "Connect() ReConnect() Close() SendPackage() NewSendingPackage() LoadProtocolFromString() LoadProtocolFromPath() GetInputBufferLength() GetOutputBufferLength()" },
        { "HttpRequest", "New() Open() OpenWithHead() Send()" },
        { "Framework.Game.Instance.uiRoot", "GetUICanvas() CreateUICanvas() GetUICamera()" },
        { "Framework.UI.UIEventHandler", "Get() OnUIEvent()" },
        { "MachineGame.Instance.templatePoolManager", "Spawn() SpawnSceneObject() Despawn() DeSpawnSceneObject() ClearCache() SetCheckInterval() SetMaxCacheTime() SetHalfCacheTime() SetMaxObjectCacheCount()" },
        { "MachineGame.Instance.languageManager", "GetAppLanguage() SetAppLanguage() SaveAppLanguage() GetSystemLanguage() GetAppLanguagePath() GetAppLanguageId() GetLanguageFontPath()" },
        { "MachineGame.Instance.audioManager", "PlayBGM() PlayMultiBGM() StopAllMutilBGM() Play() Play2D() PlayBankEvent() PlayOneBankEvent() PlayVoice() StopVoice() PauseVoice() ResumeVoice() VoiceState() StopAll() SetPauseAll() ResetVolume() LoadAudioBank() UnloadAudioBank() GetTimelinePositionByName() musicVolume:number fxVolume:number" },
        { "VideoPlay", "PlayByCamera() PlayByTexture() UnLoadVideoClip()" },
        { "Framework.UI.RawImgURL", "Load() ReLoad() SetResultCallBack()" },
        { "Framework.UI.UILoopTellMe", "AddText() AddImage() AddChangeSpriteImage() AddChangeTexture() GetTellMeDataLength() RemoveTellMeData()" },
        { "Framework.UI.UIPanelPopup", "OnEnterEnd() OnExitEnd()" },
        { "AnimationName", "die:string idle:string walk:string win:string" },
        { "BehaviourTracker", "MyUpdate() GetCount() AddTrace() MyOnDestroy()" },
        { "Framework.UI.OutlineEx", "New()" },
        { "Framework.UI.CircleOutline", "New()" },
        { "Framework.UI.ModifiedShadow", "New()" },
    };

    [Theory]
    [MemberData(nameof(Published))]
    public void Published_members_are_reachable(string owner, string tokens)
    {
        // A row names either a class table or a live instance. Tool passes the first check;
        // MachineGame.Instance fails it and passes the second as userdata.
        Assert.True(Registered(owner) || _kit.Lua<bool>($"type({owner}) == 'userdata'"), owner + " is not reachable");
        // Comparing with an empty string, and not testing a flag, puts the list of missing members
        // into the failure text.
        Assert.Equal("", Missing(owner, tokens));
    }

    [Fact]
    public void The_start_scene_base_class_is_published_until_the_scripts_name_their_entry_point()
    {
        // the booted scripts define the global function "Main", so the class is checked in a fresh state
        using var state = new VyxShell.Lua.LuaState();
        ShellBindings.Register(state);
        // The last comparison is about inheritance: reading InitGame through MachineGame must give
        // the very function that Main holds.
        Assert.True(state.DoString<bool>("return type(Main) == 'table' and type(Main.InitGame) == 'function' and MachineGame.InitGame == Main.InitGame"));
    }

    // Chunks that call members with their documented arguments and check the answer; each returns true.
    public static TheoryData<string> Calls => new()
    {
        "local sdk = Tool.GetSDK() return Tool.SdkName == ((sdk == nil or sdk == '') and 'debug' or sdk) and Tool.GetVersion():match('^[%d.]+$') ~= nil and Tool.GetRemotePatchVersion():match('^[%d.]+$') ~= nil",
        "return Tool.GetGameServer() == '' and Tool.GetPayServer() == '' and Tool.GetIsSplitPackage() == false",
        "return Tool.GetRemoteRootUrl():match('Release/Android$') ~= nil and Tool.NewUrlSuffix():match('^%d+%.?%d*$') ~= nil",
        "local before = Tool.GetUpdateExtraJsonString() Tool.SetUpdateExtraJsonString('{\"announcement_id\":\"n7\"}') local id = Tool.GetNetErrorAnnouncementId() if before ~= '' then Tool.SetUpdateExtraJsonString(before) end return id == 'n7'",
        "local r = MachineGame.Instance:RequireUpdateInfo() return r ~= nil and MachineGame.Instance:RequireServerState() ~= nil",
        "GlobalSettings.UserName = 'Aria' local ok = GlobalSettings.UserName == 'Aria' GlobalSettings.UserName = nil return ok",
        "Framework.UI.Utils.DestroySceneObject(nil) return true",
        "local go = SceneObject.New('surface_image') ComponentLookup.Add(go, 'Image') local ok = Framework.UI.Utils.SetUITexture(go, 'Assets/PatchResources/Sprites/Dot.png') and ComponentLookup.Get(go, 'Image').Sprite ~= nil Framework.UI.Utils.DestroySceneObject(go) return ok",
        "return Framework.Game.Instance.resourceManager:LoadAssetByPath('Assets/PatchResources/Sprites/Dot.png', typeof(Sprite)):GetRetainCount() >= 1",
        "return Framework.Game.Instance.uiRoot:GetUICanvas('UICanvasDefault') ~= nil or Framework.Game.Instance.uiRoot:GetUICanvas(Framework.UI.UIRoot.UICanvasDefault) ~= nil",
        "return Framework.Game.Instance.luaEngine:GetFunction('Main') ~= nil and Framework.Game.Instance.luaEngine:GetFunction('NoSuchFunction') == nil",
        "return AnimationName.idle == 'idle' and BehaviourTracker ~= nil",
    };

    /// <summary>
    /// The chunk is wrapped in a function that is called at once, because the kit evaluates an
    /// expression while the chunks contain locals, statements and their own return. The chunk is
    /// also the failure message. Since the state is shared, a new chunk should undo what it sets,
    /// as the one that puts UserName back to nil does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void Documented_calls_answer(string chunk) =>
        Assert.True(_kit.Lua<bool>($"(function() {chunk} end)()"), chunk);

    // A member called with a wrong argument raises a Lua error naming the member and the argument.
    [Theory]
    [InlineData("Tool.SetUpdateExtraJsonString(5)", "SetUpdateExtraJsonString", "#1")]
    [InlineData("Tool.SetUpdateExtraJsonString('[1]')", "SetUpdateExtraJsonString", "not a JSON object")]
    [InlineData("Framework.UI.Utils.SetUITexture(nil, 'x')", "SetUITexture", "#1")]
    [InlineData("Framework.UI.Utils.SetUITexture(SceneObject.New('surface_bad'), 7)", "SetUITexture", "#2")]
    [InlineData("MachineGame.Instance:ShowBgCamera('yes')", "ShowBgCamera", "#1")]
    public void Wrong_arguments_name_the_member_and_the_argument(string call, string member, string argument)
    {
        // When the call raises, pcall returns false and then the message; select(2, ...) drops the
        // first and keeps the message.
        string message = _kit.Lua<string>($"select(2, pcall(function() {call} end))");
        Assert.Contains(member, message);
        // The position matters as much as the name. The SetUITexture row that expects "#2" passes
        // a real scene object first, so that the check gets past argument one and complains about
        // the number 7.
        Assert.Contains(argument, message);
    }

    // What stays with the shell: read on the class table (statics) or a live instance, always nil.
    public static TheoryData<string, string> ShellOnly => new()
    {
        { "Tool", "GetVerifyVersion GetVerifyHttpaddr GetOfficialHttpaddr GetVerifyWebUrl GetUpdateAppUrl GetUpdateResourceUrl SetVersion SetIsSplitPackage UpdateExtraJson updateExtraJsonString" },
        { "Tool", "NewLuaEmptyTable TEXT" },
        { "Tool", "GetFileExtName CreateDirectory DeleteFilesInDirectory WriteAllTextToFile CopyDirectory Repair GetStreamAssetWWWPath GetTypePath GetFileBytes XorBytes" },
        { "Tool", "RemoveComponent Get GetXZProj OutlineExFlowLightMaterila ScaleTexture" },
        { "Tool", "Int Long Float TryParseNum IsNormalType IsNumeric IsNumber Uid Object2Json Json2Object GetTime TimeToString" },
        { "Framework.Game.Instance.resourceManager", "GetStopRelease LoadAssetBundle LoadAssetBundleAsync LoadDependAssetBundles LockAsyncLoadBundle UnLockAsyncLoadBundle IsAsyncBundleLock" },
        { "_G", "RemoteConfig UpdateInfoConfig UpdateExtraInfo LuaFileLoader" },
        // the SDK bridge and the notifications are reached through Tool only
        { "MachineGame.Instance.sdkManager", "Login ReLogin Logout RequestPay GetChannelId SetSdkCallback Init" },
        { "MachineGame.Instance.pushManager", "PushLocalNotification CancelAllLocalNotifications" },
        { "Framework", "RemoteConfig UpdateInfoConfig UpdateExtraInfo LuaFileLoader ServerStatus" },
    };

    /// <summary>
    /// Owners are written as Lua expressions, as in the published rows. With "_G" or "Framework" as
    /// owner, the names are whole classes that must not exist there, and not members of a class.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShellOnly))]
    public void Shell_only_members_are_absent(string owner, string names)
    {
        // A name counts as absent when reading it succeeds and gives nil; a value or a raised
        // error both put it in the list. Names must be separated by exactly one space, since Split
        // would otherwise produce an empty name and the chunk would end in a bare dot that Lua
        // cannot compile. ToList runs the lookups once, although the result is used twice below.
        var present = names.Split(' ').Where(n => !_kit.Lua<bool>($"(function() local ok, v = pcall(function() return {owner}.{n} end) return ok and v == nil end)()")).ToList();
        Assert.True(present.Count == 0, $"{owner}: {string.Join(", ", present)} reach the scripts");
    }

    // Classes being built beside this surface. A row is skipped (with its reason) only while none of its
    // class names is registered; once the class is there, every member listed must be.
    [Theory]
    [Arriving("GameBase.ObjectBehaviour ObjectBehaviour", "SetPosition() SetPositionXYZ() SetRotation() SetScale() SetSorting() GetSorting()")]
    [Arriving("GameBase.Character Character", "Init() SetAnimate() SetAnimateSpeed() FlipMeshX() GetJoint() InitTopUI() ShowHpBar() SetHpScale() SetHpPercent() ShowTimeBar() SetTimePercent() InitSpecialBar() SetSpecialBarShow() SetSpecialBarProcess() ShowStar() SetStarCount() AddEffect() RemoveEffect() SetAlpha() GetAlpha() SetTintColor() GetBaseSorting() ShowSkeleton() ShowShadow() HideSelf() Destroy()")]
    [Arriving("GameBase.Effect Effect", "SetTarget() GetTarget() SetLinker() SetFacePosition() SetSpeed() SetForceRelease() SetId() GetId() SetEffectPath() UpdateSorting() SetAlpha() PlayAnimation() AutoRelease() Destroy()")]
    [Arriving("GameBase.UICharacter UICharacter", "LoadResId() SetAnimate() SetScale() SetGray() TryGetCharacter() ReleaseCharacter() AddSkeletonGrapicCallBack()")]
    [Arriving("GameBase.SceneCharacter SceneCharacter", "LoadSkeletonDataAsset() SetAnimate()")]
    [Arriving("GameBase.Emote Emote", "LoadSkeletonDataAsset() SetAnimate() SetAnimateSpeed() SetGray()")]
    [Arriving("GameBase.RendererEx RendererEx", "Init() AddProperty() RemoveProperty() SetAlpha() SetTintColor() SetFloat() SetInt() SetColor() SetVector() SetDirty() Recover() Clear()")]
    [Arriving("GameBase.AniEvent AniEvent", "")]
    [Arriving("GameBase.Joints Joints", "none:number gua_buff:number gua_head:number gua_hp:number gua_spine:number gua_root:number gua_center:number gua_hand_l:number gua_hand_r:number")]
    [Arriving("GameBase.AnimationID AnimationID", "")]
    [Arriving("GameBase.RendererPropertyType RendererPropertyType", "Alpha:number TintColor:number Float:number Int:number Color:number Vector:number")]
    [Arriving("Framework.InputManager InputManager", "BindMainCamera()")]
    [Arriving("Framework.Screenshots Screenshots", "CaptureScreen() CaptureCamera()")]
    public void Arriving_classes_carry_their_members_once_registered(string names, string tokens)
    {
        // The null-forgiving operator relies on Skip: a row whose names are all unregistered is
        // skipped and does not get here, so a name is found.
        string owner = ArrivingAttribute.RegisteredName(names)!;
        // Being in the class list of a bare state is not enough. The same name must also lead to a
        // table in the booted game, where the scripts could have replaced a global.
        Assert.True(Registered(owner), owner + " is registered but not reachable from the scripts");
        // Some rows, such as GameBase.AniEvent, list no members; for them a reachable table is the
        // whole check.
        if (tokens.Length > 0)
            Assert.Equal("", Missing(owner, tokens));
    }

    /// <summary>One row of the arriving classes; skipped, saying why, while none of its class names is registered.</summary>
    [AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
    private sealed class ArrivingAttribute(string names, string tokens) : Xunit.Sdk.DataAttribute
    {
        /// <summary>
        /// Being static and lazy, the set is built on first use and shared by the attribute's rows,
        /// so registration runs once and not per row. It builds its own state because Skip can be
        /// read while tests are being discovered, before the fixture has booted a game. The names
        /// are copied into the set before the state is disposed.
        /// </summary>
        private static readonly Lazy<HashSet<string>> Names = new(() =>
        {
            using var state = new VyxShell.Lua.LuaState();
            ShellBindings.Register(state);
            return state.Classes.All.Select(c => c.LuaName).ToHashSet(StringComparer.Ordinal);
        });

        /// <summary>
        /// Candidates are tried in the order written, so the qualified name wins if both exist. For
        /// "GameBase.Joints Joints" with just the short one registered the result is "Joints"; with
        /// neither it is null. The comparison is exact, including case.
        /// </summary>
        public static string? RegisteredName(string names) => names.Split(' ').FirstOrDefault(Names.Value.Contains);

        /// <summary>
        /// Gives a single row whose two values follow the parameter order of the test method, names
        /// and then tokens.
        /// </summary>
        public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[names, tokens]];

        /// <summary>
        /// Computed from the registration each time it is read. The setter drops its value, so
        /// writing Skip on a row has no effect.
        /// </summary>
        public override string? Skip
        {
            // Null tells xUnit to run the row. Otherwise the reason uses the first candidate, for
            // example "GameBase.Emote is not registered in this build yet".
            get => RegisteredName(names) is null ? $"{names.Split(' ')[0]} is not registered in this build yet" : null;
            set { }
        }
    }

    // Tool members of the particle and animator components being built beside this surface; switch on once they land.
    public static TheoryData<string> ArrivingTool => new()
    {
        "AddSizeOverLifetime() SetParticleFocus() StopParticles() GetRuntimeAnimatorControllerName()",
    };

    /// <summary>
    /// This skip is a fixed text, unlike the computed one above: the rows stay off, even when the
    /// members exist, until the Skip argument is removed by hand.
    /// </summary>
    [Theory(Skip = "Tool members of the particle and animator work: switch on after merging it")]
    [MemberData(nameof(ArrivingTool))]
    public void Arriving_tool_forwards_are_reachable(string tokens) => Assert.Equal("", Missing("Tool", tokens));
}
