using System.Globalization;
using Framework;
using Framework.UI;
using VyxSDK;
using VyxShell.Engine;

/// <summary>
/// Script utilities. This part: forwarding to the SDK bridge, local notifications, screen capture and
/// the crash-report user id. Without the bridge or the notification manager the calls do nothing and
/// answer their defaults.
/// </summary>
public static partial class Tool
{
    /// <summary>The scripts' function receives the JSON text of each SDK answer (replacing any earlier one).</summary>
    public static void SetSdkCallback(Action<string>? func) => VSDKManager.Instance?.SetSdkCallback(func);

    public static bool IsUseSDK() => VSDKManager.Instance?.IsUseSDK() ?? false;

    public static void Login() => VSDKManager.Instance?.Login();

    public static void ReLogin() => VSDKManager.Instance?.ReLogin();

    public static void Logout() => VSDKManager.Instance?.Logout();

    public static void ExitGame() => VSDKManager.Instance?.ExitGame();

    public static void ShowPersonView() => VSDKManager.Instance?.ShowPersonView();

    public static void RequestPay(string productId, string jsonStr) => VSDKManager.Instance?.RequestPay(productId, jsonStr);

    public static void RequestLogRole(VSdkEventType eventType, string jsonStr) => VSDKManager.Instance?.RequestLogRole(eventType, jsonStr);

    public static int GetChannelId() => VSDKManager.Instance?.GetChannelId() ?? -1;

    public static string GetOpenId() => VSDKManager.Instance?.GetOpenId() ?? "";

    public static int GetSDKCode() => VSDKManager.Instance?.GetSDKCode() ?? -1;

    public static string GetOpenUDID() => GetOpenId();

    /// <summary>At the end of the frame pictures the screen (1) or the photo camera (2), shares it, then calls <paramref name="func"/>.</summary>
    public static void SharePhotoShoot(string title, string content, int photoShootType, Action? func, float width, float height) =>
        VSDKManager.Instance?.SharePhotoShoot(title, content, photoShootType, func, width, height);

    public static void LogCustomEvent(string eventName, string jsonStr) => VSDKManager.Instance?.LogCustomEvent(eventName, jsonStr);

    /// <summary>Sends the login-step analytics event "event_login_step" for step <paramref name="id"/>.</summary>
    public static void TgaLoginEvent(string id) => LogCustomEvent("event_login_step", LoginStepJson(id, DateTime.Now));

    internal static string LoginStepJson(string id, DateTime now)
    {
        float sinceStart = World.Current?.Time.RealtimeSinceStartup ?? 0f;
        var record = new Dictionary<string, string>
        {
            ["log_time"] = now.ToString("G", CultureInfo.GetCultureInfo("zh-CN")),
            ["open_id"] = GetOpenUDID(),
            ["channel"] = GetSDKCode().ToString(CultureInfo.InvariantCulture),
            ["role_id"] = "0",
            ["gold"] = "0",
            ["diamond"] = "0",
            ["guild_id"] = "0",
            ["guild_name"] = "",
            ["trophy_num"] = "0",
            ["season_num"] = "1",
            ["login_stepid"] = id ?? "",
            ["login_step_time"] = "0",
            ["login_step_alltime"] = sinceStart.ToString(CultureInfo.InvariantCulture),
        };
        return Util.Object2Json(record);
    }

    /// <summary>The user id written into crash reports.</summary>
    public static void SetCrashReportUserId(string userId) => CrashReports.UserId = userId ?? "";

    /// <summary>Schedules a local notification <paramref name="delayTime"/> seconds from now with a repeat code (1 day, 2 hour, 3 minute, 4 week).</summary>
    public static void SetNotification(string title, string content, long delayTime, int repeatInterval) =>
        PushManager.Instance?.PushLocalNotification(title, content, delayTime, repeatInterval);

    public static void CancelAllNotification() => PushManager.Instance?.CancelAllLocalNotifications();

    /// <summary>Captures the whole screen as <paramref name="cam"/> renders it and hands the image to <paramref name="cb"/>.</summary>
    public static void CaptureCamera(Camera cam, VoidDelegateXArgs cb)
    {
        var app = AppInfo.Current;
        CaptureCameraByRect(cam, new RectF(0, 0, app.ScreenWidth, app.ScreenHeight), cb);
    }

    /// <summary>Asks the "Screenshots" object to capture <paramref name="rect"/> as <paramref name="cam"/> renders it.</summary>
    public static void CaptureCameraByRect(Camera cam, RectF rect, VoidDelegateXArgs cb)
    {
        ArgumentNullException.ThrowIfNull(cam);
        var shots = SceneObject.Find(Screenshots.ObjectName)?.GetComponent<Screenshots>();
        if (shots is null)
        {
            Log.Warning("CaptureCameraByRect: there is no active \"Screenshots\" object");
            return;
        }
        shots.CaptureCamera([cam], rect, cb);
    }

    /// <summary>Adds a <see cref="RawImgURL"/> to <paramref name="go"/> when it exists and has none.</summary>
    public static void AddRawImgURLComponent(SceneObject? go)
    {
        if (go is null || go.IsGone || go.GetComponent<RawImgURL>() is not null) return;
        go.AddComponent<RawImgURL>();
    }
}

public static partial class Tool
{
    /// <summary>Makes the camera of the child "MainCamera" of <paramref name="go"/> the one the touch raycaster casts through.</summary>
    public static void BindMainCamera(SceneObject go) =>
        SceneObject.Find("InputManager")?.GetComponent<InputManager>()?.BindMainCamera(go);
}
