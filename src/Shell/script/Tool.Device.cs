using System.Net.NetworkInformation;
using System.Net.Sockets;
using Framework;
using VyxShell.Engine;
using VyxShell.Lua;

/// <summary>
/// Script utilities. This part: device and network facts, the clipboard, vibration, ping and frame rate.
/// On the desktop there is no Android activity: the clipboard goes to <see cref="ClipboardWriter"/> (the
/// window backend's, when the App sets it), no app counts as installed and vibration does nothing.
/// </summary>
public static partial class Tool
{
    private static int _pingValue;

    /// <summary>Where <see cref="CopyTextToClipboard"/> puts text on the desktop; none: the text is dropped with a warning.</summary>
    [LuaHide]
    public static Action<string>? ClipboardWriter { get; set; }

    public static void Vibrate()
    {
    }

    /// <summary>One short vibration of the handset; desktops have none.</summary>
    public static void PhoneVibrate()
    {
    }

    public static string GetDeviceModelKey() => "Android";

    public static string DeviceModel => AppInfo.Current.DeviceModel;

    public static string deviceUniqueIdentifier => AppInfo.Current.DeviceUniqueIdentifier;

    /// <summary>The running platform as the engine names it ("LinuxPlayer", "Android", ...).</summary>
    public static string GetPlatform() => AppInfo.Current.Platform.ToString();

    public static void CopyTextToClipboard(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (ClipboardWriter is { } write) write(text);
        else Log.Warning("CopyTextToClipboard: this platform has no clipboard for the shell; the text is dropped");
    }

    /// <summary>Whether the app of the given kind is installed; the desktop knows none.</summary>
    public static bool IsAppInstalled(int appType) => false;

    /// <summary>
    /// The first IPv4 address of this machine's network interfaces that are up (loopback last), "" when
    /// there is none. Read from the interfaces rather than by resolving the host name, which may wait on
    /// the network.
    /// </summary>
    public static string GetLocalIPAddress()
    {
        string? loopback = null;
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback) continue;
                foreach (var a in ni.GetIPProperties().UnicastAddresses)
                {
                    if (a.Address.AddressFamily != AddressFamily.InterNetwork) continue;
                    if (!System.Net.IPAddress.IsLoopback(a.Address)) return a.Address.ToString();
                    loopback ??= a.Address.ToString();
                }
            }
        }
        catch (NetworkInformationException e)
        {
            Log.Warning("GetLocalIPAddress: " + e.Message);
        }
        return loopback ?? "";
    }

    /// <summary>The internet is reachable by any means.</summary>
    public static bool NetAvailable => AppInfo.Current.InternetReachability != Reachability.NotReachable;

    /// <summary>The internet is reachable through a local area network (Wi-Fi).</summary>
    public static bool IsWifi => AppInfo.Current.InternetReachability == Reachability.ReachableViaLocalAreaNetwork;

    /// <summary>The latest ping time the scripts measured.</summary>
    public static int pingValue
    {
        get => _pingValue;
        set => _pingValue = value;
    }

    /// <summary>Frames per second as <see cref="FPS"/> counts them.</summary>
    public static int fpsValue => FPS.value;

    public static void SetDebugDrawDirty()
    {
    }
}
