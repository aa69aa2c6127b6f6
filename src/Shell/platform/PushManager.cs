using VyxShell.Engine;

namespace Framework;

/// <summary>
/// Local notifications of a boot pass ("PushManager"). On creation it initialises the app's native
/// notification class (when the platform has one) and registers the notification channel; then the
/// scripts schedule notifications with a delay and a repeat code and cancel them all. The notification
/// service is the handset's, or on the desktop <see cref="DesktopNotifications"/> (kept in the data
/// folder, shown through the desktop's notification service while the game runs). Remote push messaging
/// has only empty entry points.
/// </summary>
public sealed class PushManager : Behaviour
{
    public const string AndroidNotificationsChannelId = "pmrszn_android_channel_id";
    public const string ChannelName = "tavilo";
    public const string ChannelDescription = "tavilo";
    public const int ChannelImportance = 4;
    public const string SmallIcon = "icon_small";
    public const string LargeIcon = "icon_large";
    public const string ProductName = "VyxShell";

    /// <summary>Longest delay accepted (about ten years); longer ones are shortened to it.</summary>
    public const long MaxDelaySeconds = 10L * 366 * 24 * 3600;

    public static string androidStr = "com.vyx.game.LocalNotification";

    private static PushManager? _instance;
    private bool _isInit;
#pragma warning disable CS0649 // remote push messages are not handled in this client
    private Action<string>? _messageCallback;
#pragma warning restore CS0649
    private INotificationService? _service;

    /// <summary>Makes the notification service of a boot pass (tests replace it).</summary>
    public static Func<INotificationService> ServiceFactory { get; set; } = static () => DesktopNotifications.Open(AppInfo.Current.PersistentDataPath);

    public static PushManager? Instance => _instance;

    internal INotificationService? Service => _service;

    internal Action<string>? MessageCallback => _messageCallback;

    protected override void OnCreate()
    {
        _instance = this;
        if (_isInit) return;
        _isInit = true;
        var activity = NativeInterop.CurrentActivity();
        NativeInterop.FindClass(androidStr)?.Call("init", activity);
        _service = ServiceFactory();
        _service.RegisterChannel(AndroidNotificationsChannelId, ChannelName, ChannelDescription, ChannelImportance);
    }

    protected override void OnUpdate() => _service?.Update(DateTime.Now);

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        (_service as IDisposable)?.Dispose();
        _service = null;
    }

    /// <summary>The repeat interval of a repeat code: 1 a day, 2 an hour, 3 a minute, 4 a week, others none.</summary>
    public static TimeSpan? RepeatInterval(int repeats) => repeats switch
    {
        1 => TimeSpan.FromHours(24),
        2 => TimeSpan.FromHours(1),
        3 => TimeSpan.FromMinutes(1),
        4 => TimeSpan.FromHours(168),
        _ => null,
    };

    /// <summary>Schedules a notification <paramref name="delay"/> seconds from now (negative counts as 0).</summary>
    public void PushLocalNotification(string title, string message, long delay, int repeats)
    {
        Log.Info("GameMainActivity Veld PushLocalNotification message: " + message + ", delay: " + delay + ", repeats: " + repeats);
        long seconds = Math.Clamp(delay, 0, MaxDelaySeconds);
        var n = new LocalNotification(title ?? "", message ?? "", DateTime.Now.AddSeconds(seconds), SmallIcon, LargeIcon, RepeatInterval(repeats));
        _service?.Send(AndroidNotificationsChannelId, n);
    }

    /// <summary>Schedules a notification titled with the product name; the delay is the distance between <paramref name="newDate"/> (ticks) and now.</summary>
    public void NotificationMessage(string message, long newDate, int repeat)
    {
        long seconds = (long)Math.Abs(((decimal)newDate - DateTime.Now.Ticks) / TimeSpan.TicksPerSecond);
        PushLocalNotification(ProductName, message, seconds, repeat);
    }

    public void CancelAllLocalNotifications()
    {
        Log.Info("GameMainActivity Veld CancelAllLocalNotifications");
        NativeInterop.FindClass(androidStr)?.Call("removeNotification");
        _service?.CancelAll();
    }

    public void InitializeFirebase() { }
    public void Subscribe(string topic) { }
    public void Unsubscribe(string topic) { }
    public void SetTags(string tagStr) { }
    public void DelTags(string tagStr) { }
    public void GetTags() { }
    public void CancelLocalNotification(string messageId) { }
}
