using VyxShell.Engine;

namespace DeviceConnector;

/// <summary>
/// Platform-neutral device facts: battery level, free storage, kind of network, Unix time.
/// The base form answers when nothing can be read (battery 100, unlimited storage); platform forms
/// (<see cref="LinuxDevice"/>, <see cref="AndroidDevice"/>) override what their platform can answer. <see cref="m_Instance"/> may be assigned to substitute a form.
/// </summary>
public class Device
{
    public const int IT_NONE = 0;
    public const int IT_LAN = 1;
    public const int IT_WIFI = 2;
    public const int IT_CD = 3;

    public static Device? m_Instance;

    /// <summary>The device form of the running platform, created on first use.</summary>
    public static Device GetInstance() => m_Instance ??= AppInfo.Current.Platform switch
    {
        RuntimePlatform.Android => new AndroidDevice(),
        RuntimePlatform.IPhonePlayer => new IPhoneDevice(),
        RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor => new LinuxDevice(),
        _ => new Device(),
    };

    public static long unixTimestamp => GetInstance().GetUnixTimestamp();

    public static int batteryLevel => GetInstance().GetBatteryLevel();

    public static int internetType => GetInstance().GetInternetType();

    /// <summary>Free bytes on the persistent storage (also logged in MB).</summary>
    public static long diskFreeSize
    {
        get
        {
            long size = GetInstance().GetDiskFreeSize();
            Log.Info(string.Format("当前磁盘容量：{0}MB", size / 1048576));
            return size;
        }
    }

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC, truncated.</summary>
    public virtual long GetUnixTimestamp() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>Percent; negative while charging.</summary>
    public virtual int GetBatteryLevel() => 100;

    public virtual long GetDiskFreeSize() => long.MaxValue;

    /// <summary><see cref="IT_LAN"/>, <see cref="IT_CD"/> or <see cref="IT_NONE"/>; never <see cref="IT_WIFI"/>.</summary>
    public virtual int GetInternetType() => AppInfo.Current.InternetReachability switch
    {
        Reachability.ReachableViaLocalAreaNetwork => IT_LAN,
        Reachability.ReachableViaCarrierDataNetwork => IT_CD,
        _ => IT_NONE,
    };
}

/// <summary>iOS form: nothing beyond the base answers.</summary>
public class IPhoneDevice : Device
{
}
