using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;

namespace VyxShell.Engine;

/// <summary>
/// Application and device facts: folders, version, platform, reachability, device model and id,
/// screen size (set by the window backend), sleep time-out, quit and opening web pages.
/// Every fact is settable so tests and command-line flags can override it.
/// </summary>
public sealed class AppInfo
{
    private static AppInfo? current;
    private static readonly object CurrentGate = new();

    private Reachability? reachability;
    private Reachability probed;
    private long probedAt;
    private string? deviceModel;
    private string? deviceId;

    /// <summary>Sleep time-out meaning "never dim the screen".</summary>
    public const int NeverSleep = -1;

    /// <summary>Sleep time-out meaning "use the system setting".</summary>
    public const int SystemSleepSetting = -2;

    public AppInfo()
    {
        PersistentDataPath = AppPaths.DefaultPersistentDataPath();
        TemporaryCachePath = AppPaths.DefaultTemporaryCachePath();
        PackagedContentPath = AppPaths.DefaultPackagedContentPath();
        DataPath = AppPaths.DefaultDataPath();
        Platform = DetectPlatform();
    }

    public static AppInfo Current
    {
        get
        {
            lock (CurrentGate)
                return current ??= new AppInfo();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (CurrentGate)
                current = value;
        }
    }

    public string PersistentDataPath { get; set; }

    public string TemporaryCachePath { get; set; }

    /// <summary>The first-install content set shipped with the App.</summary>
    public string PackagedContentPath { get; set; }

    public string DataPath { get; set; }

    public string Version { get; set; } = "1.0.0";

    public RuntimePlatform Platform { get; set; }

    /// <summary>
    /// Assigned value, else on Linux the kind of the default route's interface (<see cref="NetworkRoute"/>,
    /// read again at most once a second), elsewhere a network interface other than loopback being up
    /// means local area network.
    /// </summary>
    public Reachability InternetReachability
    {
        get
        {
            if (reachability is { } fixedValue) return fixedValue;
            long now = Environment.TickCount64;
            if (probedAt == 0 || now - probedAt >= 1000)
            {
                probed = OperatingSystem.IsLinux() ? new NetworkRoute().Read()
                    : NetworkUp() ? Reachability.ReachableViaLocalAreaNetwork : Reachability.NotReachable;
                probedAt = now;
            }
            return probed;
        }
        set => reachability = value;
    }

    /// <summary>The machine's product name from DMI, else "Desktop".</summary>
    public string DeviceModel
    {
        get => deviceModel ??= ReadDeviceModel();
        set => deviceModel = value;
    }

    /// <summary>40 hex characters, stable per machine: a hash of the machine id.</summary>
    public string DeviceUniqueIdentifier
    {
        get => deviceId ??= ComputeDeviceId();
        set => deviceId = value;
    }

    public int ScreenWidth { get; set; } = 1334;

    public int ScreenHeight { get; set; } = 750;

    public int SleepTimeout { get; set; } = SystemSleepSetting;

    /// <summary>Raised by <see cref="Quit"/>; the App ends its frame loop.</summary>
    public event Action? QuitRequested;

    public void Quit() => QuitRequested?.Invoke();

    /// <summary>Replaces starting the browser (tests). Receives the prepared start info.</summary>
    internal Func<ProcessStartInfo, bool>? Launcher { get; set; }

    /// <summary>
    /// Opens an absolute http or https address in the desktop's browser (xdg-open on Linux),
    /// started directly with the address as its only argument, never through a shell. Any other
    /// address is refused with a warning. Returns whether the opener was started.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!TryNormalizeWebUrl(url, out var address))
        {
            Log.Warning($"OpenUrl refused '{url}': only absolute http and https addresses are opened.");
            return false;
        }
        var psi = CreateOpenUrlStart(address);
        try
        {
            if (Launcher is { } launch)
                return launch(psi);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"OpenUrl could not start '{psi.FileName}': {e.Message}");
            return false;
        }
    }

    internal static bool TryNormalizeWebUrl(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
            return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return false;
        if (string.IsNullOrEmpty(uri.Host))
            return false;
        address = uri.AbsoluteUri;
        return true;
    }

    private static ProcessStartInfo CreateOpenUrlStart(string address)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            // The shell's URL handler; the address was validated as http(s) above.
            psi = new ProcessStartInfo(address) { UseShellExecute = true };
            return psi;
        }
        psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        return psi;
    }

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows())
            return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS())
            return RuntimePlatform.OSXPlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    private static bool NetworkUp()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return true;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return false;
    }

    internal static string ReadDeviceModel(string dmiFile = "/sys/devices/virtual/dmi/id/product_name")
    {
        var name = ReadFirstLine(dmiFile);
        return string.IsNullOrWhiteSpace(name) ? "Desktop" : name;
    }

    internal static string ComputeDeviceId(string? machineIdText = null)
    {
        var id = machineIdText ?? ReadFirstLine("/etc/machine-id") ?? ReadFirstLine("/var/lib/dbus/machine-id");
        if (string.IsNullOrWhiteSpace(id))
            id = Environment.MachineName + "/" + Environment.UserName;
        // Salted so the raw machine id is never handed out.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("VyxShell device:" + id.Trim()));
        return Convert.ToHexStringLower(hash.AsSpan(0, 20));
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            using var r = new StreamReader(path);
            return r.ReadLine()?.Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
