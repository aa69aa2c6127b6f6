using System.Collections;
using VyxSDK;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// The bridge to the native platform SDK ("VSDKManager"): calls methods of the running activity by name
/// and hands the SDK's answers, which arrive as messages to <see cref="OnVSDKCallbackFromPlatform"/>,
/// unread to the scripts' callback. Without an activity every call does nothing and returns its default.
/// On the desktop the activity is the local SDK (<see cref="DesktopSdk"/>). Analytics operations go to the
/// SDK adapter when one is set (none in this client).
/// </summary>
public sealed class VSDKManager : Behaviour
{
    /// <summary>What <see cref="SharePhotoShoot"/> pictures.</summary>
    public enum PhotoShootType
    {
        ScreenShoot = 1,
        CameraShoot = 2,
    }

    public const string CallbackMethod = "OnVSDKCallbackFromPlatform";
    public const string OtherCallbackMethod = "OnVOtherCallback";
    public const string PhotoCameraName = "photo_shoot_camera";

    private static VSDKManager? _instance;
    private static string _objectName = "";

    /// <summary>The scripts' handler for SDK answers.</summary>
    public static Action<string>? sdkCallback;

    /// <summary>The running activity, or none.</summary>
    public INativeObject? ajo;

    private VSDKBase? _vyxSdk;
    private EPartnerCorp _partnerCorp = EPartnerCorp.None;
#pragma warning disable CS0414 // kept for the adapter's callback; cleared when destroyed
    private Action<string>? _VSdkCallback;
#pragma warning restore CS0414

    public static VSDKManager? Instance => _instance;

    public EPartnerCorp PartnerCorp => _partnerCorp;

    /// <summary>Name of the scene object the SDK sends its answers to.</summary>
    public string ObjectName => _objectName;

    /// <summary>The SDK adapter the analytics operations go to (none in this client).</summary>
    internal VSDKBase? Adapter
    {
        get => _vyxSdk;
        set => _vyxSdk = value;
    }

    protected override void OnCreate()
    {
        _instance = this;
        ajo ??= NativeInterop.CurrentActivity();
    }

    protected override void OnStart() => Init();

    protected override void OnDestroy()
    {
        if (_vyxSdk is not null) _vyxSdk.Destroy();
        _VSdkCallback = null;
        _vyxSdk = null;
        if (_instance == this) _instance = null;
    }

    public void SetObjectName(string objectName)
    {
        _objectName = objectName ?? "";
        Log.Info("----VSDKManager SetObjectName objectName：" + _objectName);
        ajo?.Call("SetObjectName", _objectName, CallbackMethod);
    }

    public void Init()
    {
        Log.Info("----VSDKManager Init");
        ajo?.Call("Init");
    }

    public void Login()
    {
        Log.Info("----VSDKManager Login");
        ajo?.Call("login");
    }

    public void ReLogin()
    {
        Log.Info("----VSDKManager ReLogin");
        ajo?.Call("reLogin");
    }

    public void Logout()
    {
        Log.Info("----VSDKManager Logout");
        ajo?.Call("logout");
    }

    public void ExitGame()
    {
        Log.Info("----VSDKManager ExitGame");
        ajo?.Call("showExitView");
    }

    public void ShowPersonView()
    {
        Log.Info("----VSDKManager ShowPersonView");
        ajo?.Call("showPersonView");
    }

    public void RequestPay(string productId, string jsonStr)
    {
        Log.Info("----VSDKManager RequestPay");
        ajo?.Call("purchase", productId ?? "", jsonStr ?? "");
    }

    public void RequestLogRole(VSdkEventType eventType, string jsonStr)
    {
        Log.Info("----VSDKManager RequestLogRole");
        ajo?.Call("logRole", (int)eventType, jsonStr ?? "");
    }

    public void LogCustomEvent(string eventName, string jsonStr)
    {
        Log.Info("----VSDKManager LogCustomEvent eventName:" + eventName + "\tjsonStr:" + SdkSecrets.Mask(jsonStr ?? ""));
        ajo?.Call("LogCustomEvent", eventName ?? "", jsonStr ?? "");
    }

    public void SharePhoto(string title, string content, byte[] imgByte)
    {
        ArgumentNullException.ThrowIfNull(imgByte);
        Log.Info("----VSDKManager SharePhoto " + title + " " + content + " " + imgByte.Length);
        ajo?.Call("SharePhoto", title ?? "", content ?? "", imgByte);
    }

    public void RequestPermission(string code) => ajo?.Call("requestPermission", code ?? "", _objectName, OtherCallbackMethod);

    public int GetChannelId() => ajo is null ? -1 : ajo.Call<int>("getChannelId");

    public int GetSDKCode() => ajo is null ? -1 : ajo.Call<int>("GetSDKCode");

    public string GetOpenId() => ajo is null ? "" : ajo.Call<string>("getOpenUDID") ?? "";

    public bool CheckRecordPermission() => ajo is null || ajo.Call<bool>("checkRecordPermission");

    /// <summary>Stores the scripts' handler for SDK answers (replacing any earlier one).</summary>
    public void SetSdkCallback(Action<string>? callback) => sdkCallback = callback;

    /// <summary>
    /// An SDK answer: logged (with the values of secret keys masked) and handed unread to the scripts'
    /// handler; dropped when none is set. A handler that fails is logged; the bridge goes on.
    /// </summary>
    public void OnVSDKCallbackFromPlatform(string jsonstr)
    {
        jsonstr ??= "";
        Log.Info("VSDKManager OnVSDKCallbackFromPlatform jsonstr: " + SdkSecrets.Mask(jsonstr));
        var callback = sdkCallback;
        if (callback is null)
        {
            Log.Warning("VSDKManager: an SDK answer arrived while no script callback is set; dropped");
            return;
        }
        try
        {
            callback(jsonstr);
        }
        catch (Exception e)
        {
            Log.Error("VSDKManager: the SDK callback failed: " + e.Message);
        }
    }

    /// <summary>At the end of this frame pictures the screen or the photo camera, shares it as JPEG, then calls <paramref name="func"/>.</summary>
    public void SharePhotoShoot(string title, string content, int photoShootType, Action? func, float width, float height) =>
        StartRoutine(ShootPhoto(title, content, photoShootType, func, width, height));

    private IEnumerator ShootPhoto(string title, string content, int photoShootType, Action? func, float width, float height)
    {
        bool screen = photoShootType == (int)PhotoShootType.ScreenShoot;
        if (screen) ScreenGrab.Request(World);
        yield return WaitEndOfFrame.Instance;
        Texture2D? image = null;
        if (photoShootType == (int)PhotoShootType.CameraShoot)
        {
            var cam = SceneObject.Find(PhotoCameraName)?.GetComponent<Camera>();
            if (cam is null) yield break;
            image = RenderCamera(cam, (int)width, (int)height);
        }
        else if (screen)
        {
            image = ScreenGrab.Read(World, null);
        }
        else
        {
            yield break;
        }
        if (image is null)
        {
            Log.Warning("VSDKManager SharePhotoShoot: nothing was captured");
            yield break;
        }
        try
        {
            SharePhoto(title, content, image.EncodeToJpg());
        }
        finally
        {
            image.Destroy();
        }
        func?.Invoke();
    }

    private static Texture2D? RenderCamera(Camera cam, int width, int height)
    {
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
        {
            Log.Warning($"VSDKManager SharePhotoShoot: picture size {width}x{height} is out of range");
            return null;
        }
        var rt = new RenderTexture(width, height) { Name = "photo_shoot" };
        try
        {
            cam.OrthographicSize = height * 0.5f;
            cam.SceneObject.SetActive(true);
            cam.TargetTexture = rt;
            cam.Render();
            return rt.ReadPixels();
        }
        finally
        {
            cam.TargetTexture = null;
            rt.Destroy();
        }
    }

    // Fixed answers and entry points that do nothing here.
    public bool IsUseSDK() => true;
    public bool IsTryInit() => true;
    public bool IsInitFinish() => true;
    public bool IsInitFail() => false;
    public void DoInitSDK() { }
    public void SetDebugMsg(string msg) { }
    public void InitDebug() { }
    public void LogPatchEvent(string eventName, string eventValues) { }

    // Analytics forwarded to the adapter when one is set.
    public void LogFtue(int step) => _vyxSdk?.LogFtue(step);
    public void LogTutorialComplete() => _vyxSdk?.LogTutorialComplete();
    public void LogLevel(int level, int levelType) => _vyxSdk?.LogLevel(level, levelType);
    public void LogIapPurchase(string productId, double val, string currency, string receipt) => _vyxSdk?.LogIapPurchase(productId, val, currency, receipt);
    public void LogViPurchase(string productId, double val, string currency, int qty, string tag) => _vyxSdk?.LogViPurchase(productId, val, currency, qty, tag);
    public void LogPatchComplete() => _vyxSdk?.LogPatchComplete();
    public void LogRole(int eventType, string data) => _vyxSdk?.LogRole(eventType, data);
    public void LogEvent(int eventType) => _vyxSdk?.LogEvent(eventType);
    public void Share(string jsonstr) => _vyxSdk?.Share(jsonstr);
    public void ShowFAQs(string jsonStr) => _vyxSdk?.ShowFAQs(jsonStr);
    public void ShowConversation(string jsonStr) => _vyxSdk?.ShowConversation(jsonStr);
    public void SetLanguage(string locale) => _vyxSdk?.SetLanguage(locale);
}
