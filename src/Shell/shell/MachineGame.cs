using Framework;
using VyxShell.Engine;
using VyxShell.Lua;

/// <summary>
/// The start scene's boot driver (on "Main Script"): walks the start-up states (see
/// MachineGame.States.cs), tears the game down and boots it again in the same process
/// (MachineGame.Reload.cs), answers low memory and forwards focus and pause to the scripts.
/// It lives for the whole process; the managers it creates live for one boot pass.
/// Replaces the creation and start handlers of <see cref="Main"/>.
/// </summary>
public sealed partial class MachineGame : Main
{
    /// <summary>Seconds that must pass between two low-memory releases.</summary>
    public const float LowMemoryReleaseInterval = 120f;

    private StartUpState _curState;
    private bool mInitCrashReport;
    private float _lastReleaseTime;
    internal SceneObject? updatePnl;
    internal SceneObject? buttonRepair;
    internal SceneObject? repair;
    internal SceneObject? bgCamera;
    private World? _lowMemorySource;

    public LanguageManager? languageManager { get; set; }

    public InputManager? inputManager { get; set; }

    public AudioManager? audioManager { get; set; }

    public VSDKManager? sdkManager { get; set; }

    public PushManager? pushManager { get; set; }

    public TemplatePoolManager? templatePoolManager { get; set; }

    /// <summary>The in-scene confirmation dialog; set in the scene.</summary>
    public CSConfirm? csConfirm;

    public static MachineGame? Instance { get; private set; }

    /// <summary>The state last entered.</summary>
    public StartUpState CurrentState => _curState;

    protected override void OnCreate()
    {
        Instance = this;
        AppInfo.Current.SleepTimeout = AppInfo.NeverSleep;
        Tool.EnableDebug(false);
    }

    protected override void OnStart()
    {
        WireUpdateHost();
        SwitchState(StartUpState.StateStart);
        repair = SceneObject.Find("StartSceneRepair");
        bgCamera = SceneObject.Find("bg_camera");
        _lowMemorySource = World;
        _lowMemorySource.LowMemory += HandleLowMemory;
    }

    protected override void OnDestroy()
    {
        if (_lowMemorySource is not null) _lowMemorySource.LowMemory -= HandleLowMemory;
        _lowMemorySource = null;
        if (UpdateHost.Confirm == csConfirm) UpdateHost.Confirm = null;
        if (Instance == this) Instance = null;
    }

    // The hot update's prompts, repair dialog and texts go through the start scene and the shell
    // (quitting, the browser and reachability keep their AppInfo defaults).
    private void WireUpdateHost()
    {
        if (csConfirm is not null) UpdateHost.Confirm = csConfirm;
        UpdateHost.NativeDialog ??= new PlatformNativeDialog();
        UpdateHost.Localize = I18nTool.TEXTWithoutLua;
    }

    /// <summary>Activates or deactivates the start scene's background camera, when there is one.</summary>
    public void ShowBgCamera(bool isShow) => bgCamera?.SetActive(isShow);

    /// <summary>
    /// The engine's low-memory signal: at most once per <see cref="LowMemoryReleaseInterval"/> seconds (and
    /// not while releasing is suspended) the idle assets, the script state's garbage and the shell's own
    /// unreferenced memory are released.
    /// </summary>
    internal void HandleLowMemory()
    {
        Log.Info("OnLowMemory");
        float t = World.Time.RealtimeSinceStartup;
        var game = Game.Instance;
        if (game is null) return;
        var rm = game.resourceManager;
        if (rm is null || rm.IsGone || rm.GetStopRelease()) return;
        if (t - _lastReleaseTime > LowMemoryReleaseInterval)
        {
            rm.ReleaseUnuseAssets();
            Tool.LuaGC();
            Tool.ClearMemory();
            _lastReleaseTime = t;
        }
    }

    protected override void OnFocus(bool hasFocus) => CallScripts("OnApplicationFocus", hasFocus);

    protected override void OnPause(bool paused) => CallScripts("OnApplicationPause", paused);

    private static void CallScripts(string function, bool value)
    {
        var host = Game.Instance?.luaEngine;
        if (host is null || !host.IsRunning) return;
        try
        {
            host.Call(function, value);
        }
        catch (LuaException e)
        {
            Log.Error(e.LuaTrace is null ? $"{function}: {e.Message}" : $"{function}: {e.Message}\n{e.LuaTrace}");
        }
    }
}
