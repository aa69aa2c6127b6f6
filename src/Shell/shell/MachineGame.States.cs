using System.Collections;
using System.Numerics;
using Framework;
using Framework.UI;
using VyxShell.Engine;

public sealed partial class MachineGame
{
    /// <summary>
    /// Enters a state and does its entry work; a state with nothing to wait for passes on to its successor
    /// inside the same call, one that waits starts a routine that switches when it is done. Values
    /// outside the enumeration are stored and do nothing. An entry that throws stops the boot there (logged
    /// and reported as a boot failure).
    /// </summary>
    private void SwitchState(StartUpState curState)
    {
        _curState = curState;
        Log.Info($"SwitchState {(int)curState} {curState}");
        BootTimeline.Mark(curState.ToString());
        try
        {
            EnterState(curState);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Boot stopped in {curState}: {e.Message}");
            BootFailure.Report($"Boot stopped in {curState}: {e.Message}", e.StackTrace);
        }
    }

    // The one place where the states' entry work lives.
    private void EnterState(StartUpState state)
    {
        switch (state)
        {
            case StartUpState.StateStart:
                BootFailure.Clear();
                if (repair is not null && !repair.IsGone)
                {
                    repair.SetActive(false);
                    repair.SetActive(true);
                }
                SwitchState(StartUpState.StateInitGame);
                break;
            case StartUpState.StateInitGame:
                InitGame();
                SwitchState(StartUpState.StateInitSDK);
                break;
            case StartUpState.StateInitSDK:
                StartRoutine(InitSDK());
                break;
            case StartUpState.StateLoadAssetBundles:
                GameConst.EnsureInitialized();
                SwitchState(StartUpState.StateLoadRemoteConfig);
                break;
            case StartUpState.StateLoadRemoteConfig:
                RemoteConfig.LoadRemoteConfig();
                SwitchState(StartUpState.StateLoadServerState);
                break;
            case StartUpState.StateLoadServerState:
                StartRoutine(RequireServerState());
                break;
            case StartUpState.StateGetUpdateInfo:
                StartRoutine(RequireUpdateInfo());
                break;
            case StartUpState.StateCheckUpdate:
                InitUpdatePanel();
                StartRoutine(CheckUpdate());
                break;
            case StartUpState.StateInitI18n:
                SwitchState(StartUpState.StateStartGame);
                break;
            case StartUpState.StateStartGame:
                StartGame();
                break;
        }
    }

    /// <summary>
    /// The framework root, the default canvas scaled to the design resolution, the language manager of
    /// this object, "InputManager" and the persistent "TemplatePoolManager".
    /// </summary>
    public override void InitGame()
    {
        var go = new SceneObject("Game");
        SceneObject.DontDestroyOnLoad(go);
        var game = go.AddComponent<Game>();

        var app = AppInfo.Current;
        int w = app.ScreenWidth, h = app.ScreenHeight;
        var canvas = game.uiRoot?.GetUICanvas(UIRoot.UICanvasDefault);
        var scaler = canvas?.GetComponent<CanvasScaler>() ?? canvas?.AddComponent<CanvasScaler>();
        if (scaler is not null)
        {
            scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(GameConst.ScreenWidth, GameConst.ScreenHeight);
            scaler.MatchWidthOrHeight = MatchWidthOrHeightFor(w, h);
        }

        languageManager = SceneObject.GetComponent<LanguageManager>();
        if (languageManager is null) Log.Error("The start scene's main object has no LanguageManager");

        inputManager = new SceneObject("InputManager").AddComponent<InputManager>();

        var pool = new SceneObject("TemplatePoolManager");
        SceneObject.DontDestroyOnLoad(pool);
        templatePoolManager = pool.AddComponent<TemplatePoolManager>();
    }

    /// <summary>1 (match the height) on screens wider than the design ratio, else 0 (match the width); single precision.</summary>
    public static float MatchWidthOrHeightFor(int width, int height)
    {
        if (height <= 0) return 0f;
        float screen = (float)width / height;
        float design = (float)GameConst.ScreenWidth / GameConst.ScreenHeight;
        return screen > design ? 1f : 0f;
    }

    private IEnumerator InitSDK()
    {
        var sdk = new SceneObject("VSDKManager");
        sdkManager = sdk.AddComponent<VSDKManager>();
        VSDKManager.Instance?.SetObjectName(sdk.Name);
        SceneObject.DontDestroyOnLoad(sdk);
        yield return null;

        if (!mInitCrashReport)
        {
            SceneObject.AddComponent<CrashReportStartup>();
            mInitCrashReport = true;
        }

        var push = new SceneObject("PushManager");
        SceneObject.DontDestroyOnLoad(push);
        pushManager = push.AddComponent<PushManager>();
        SwitchState(StartUpState.StateLoadAssetBundles);
    }

    /// <summary>
    /// Clones the active "CelProcessBarStatic" as "CelProcessBar" filling the default canvas (once per boot
    /// pass) and looks up the repair button. The hot update's state shows it.
    /// </summary>
    internal void InitUpdatePanel()
    {
        if (updatePnl is not null && !updatePnl.IsDestroyed) return;
        var template = SceneObject.Find("CelProcessBarStatic");
        var canvas = Game.Instance?.uiRoot?.GetUICanvas(UIRoot.UICanvasDefault);
        if (template is null || canvas is null)
        {
            Log.Error(template is null ? "The start scene has no active CelProcessBarStatic" : "There is no default UI canvas");
            return;
        }
        var panel = Instantiator.Instantiate(template);
        panel.Name = "CelProcessBar";
        panel.SetParent(canvas, worldPositionStays: false);
        if (panel.Transform is RectTransform rt)
        {
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
        panel.Transform.LocalPosition = Vector3.Zero;
        panel.Transform.LocalScale = Vector3.One;
        updatePnl = panel;
        buttonRepair = SceneObject.Find("StartSceneBtnRepair");
    }

    /// <summary>
    /// Runs the hot update on the update panel (when the remote configuration allows it), then drops the
    /// panel and, once it is gone, goes on to <see cref="StartUpState.StateInitI18n"/>.
    /// </summary>
    private IEnumerator CheckUpdate()
    {
        var panel = updatePnl;
        if (RemoteConfig.CanUpdate() && panel is not null && !panel.IsDestroyed)
        {
            if (buttonRepair is not null && !buttonRepair.IsGone) buttonRepair.SetActive(false);
            var message = panel.GetComponent<AssetUpdateMessage>();
            if (message is null)
            {
                Log.Error("The update panel has no AssetUpdateMessage; the hot update is skipped");
            }
            else
            {
                StartRoutine(message.BeginUpdate());
                while (!message.isDone && !message.IsDestroyed)
                    yield return null;
            }
        }
        updatePnl = null;
        if (panel is not null && !panel.IsDestroyed)
        {
            SceneObject.Destroy(panel);
            while (!panel.IsGone)
                yield return null;
        }
        SwitchState(StartUpState.StateInitI18n);
    }

    /// <summary>Reconfigures the resource manager, creates the audio manager and starts the script host.</summary>
    public void StartGame()
    {
        Log.Info("StartGame");
        if (buttonRepair is not null && !buttonRepair.IsGone
            && !string.Equals(UpdateExtraInfo.GetVerifyVersion(), AppInfo.Current.Version, StringComparison.Ordinal))
            buttonRepair.SetActive(true);
        var game = Game.Instance ?? throw new InvalidOperationException("there is no framework root");
        var rm = game.resourceManager ?? throw new InvalidOperationException("the framework root has no resource manager");
        rm.ForceClearAll();
        try
        {
            rm.LoadConfigOfAssetBundles();
        }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
            BootFailure.Report(e.Message);
            OnStartGameFailed();
            return;
        }
        InitManager();
        game.startScript();
        if (BootFailure.Last is null)
            OnStartGameSucceeded();
        else
            OnStartGameFailed();
    }

    /// <summary>Creates the persistent "AudioManager".</summary>
    public void InitManager()
    {
        var go = new SceneObject("AudioManager");
        SceneObject.DontDestroyOnLoad(go);
        audioManager = go.AddComponent<AudioManager>();
    }
}
