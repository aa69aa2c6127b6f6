using System.Globalization;
using VyxShell.Engine;

namespace DeviceConnector;

/// <summary>
/// Linux desktop form: free storage of the file system holding the persistent data folder (its nearest
/// existing ancestor while it does not exist yet), and the battery from the kernel's power-supply
/// classes (every supply of type "Battery" that powers the system; several are combined by energy).
/// A machine without a battery, or one whose files cannot be read, answers 100 as the base form does
/// (<see cref="HasBattery"/> tells the two apart). The network kind is the base answer, which reads
/// the default route (<see cref="AppInfo.InternetReachability"/>). The file-system root and the data
/// folder are constructor arguments so the readings can be checked against a prepared folder.
/// </summary>
public class LinuxDevice : Device
{
    readonly string _root;
    readonly Func<string> _dataFolder;

    public LinuxDevice() : this("/", static () => AppInfo.Current.PersistentDataPath)
    {
    }

    public LinuxDevice(string fileSystemRoot, Func<string> dataFolder)
    {
        _root = fileSystemRoot;
        _dataFolder = dataFolder;
    }

    /// <summary>True when at least one system battery reports its charge.</summary>
    public bool HasBattery => ReadBatteries().Count > 0;

    /// <summary>The charge percentage (negated while charging); 100 without a battery.</summary>
    public override int GetBatteryLevel()
    {
        var batteries = ReadBatteries();
        if (batteries.Count == 0) return 100;
        bool charging = batteries.Exists(b => b.Charging);
        int percent;
        if (batteries.TrueForAll(b => b.EnergyFull > 0))
        {
            double now = 0, full = 0;
            foreach (var b in batteries)
            {
                now += b.EnergyNow;
                full += b.EnergyFull;
            }
            percent = (int)Math.Round(100 * now / full);
        }
        else
        {
            percent = (int)Math.Round(batteries.Average(b => b.Percent));
        }
        percent = Math.Clamp(percent, 0, 100);
        return charging ? -percent : percent;
    }

    /// <summary>Bytes available to this user on the data folder's file system (statvfs); the largest value when unknown.</summary>
    public override long GetDiskFreeSize()
    {
        string? folder = ExistingFolder(_dataFolder());
        if (folder is null) return long.MaxValue;
        try
        {
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"Free space of '{folder}' unknown: {e.Message}");
            return long.MaxValue;
        }
    }

    static string? ExistingFolder(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            var dir = new DirectoryInfo(Path.GetFullPath(path));
            while (dir is not null && !dir.Exists) dir = dir.Parent;
            return dir?.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    readonly record struct Battery(int Percent, bool Charging, double EnergyNow, double EnergyFull);

    List<Battery> ReadBatteries()
    {
        var list = new List<Battery>();
        string classDir = Path.Combine(_root, "sys/class/power_supply");
        string[] supplies;
        try
        {
            supplies = Directory.Exists(classDir) ? Directory.GetDirectories(classDir) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return list;
        }
        Array.Sort(supplies, StringComparer.Ordinal);
        foreach (var dir in supplies)
        {
            if (Read(dir, "type") != "Battery") continue;
            // A mouse's or headset's battery has scope "Device"; only the system's own count.
            if (Read(dir, "scope") == "Device") continue;
            if (Read(dir, "present") == "0") continue;
            double now = Number(dir, "energy_now") ?? Number(dir, "charge_now") ?? -1;
            double full = Number(dir, "energy_full") ?? Number(dir, "charge_full") ?? -1;
            double? capacity = Number(dir, "capacity");
            if (capacity is null && (now < 0 || full <= 0)) continue;
            int percent = capacity is { } c ? (int)c : (int)Math.Round(100 * now / full);
            bool charging = (Read(dir, "status") ?? "").StartsWith("Charging", StringComparison.Ordinal);
            list.Add(new Battery(percent, charging, now, now >= 0 ? full : -1));
        }
        return list;
    }

    static double? Number(string dir, string name) =>
        double.TryParse(Read(dir, name), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0 ? v : null;

    static string? Read(string dir, string name)
    {
        try
        {
            return File.ReadAllText(Path.Combine(dir, name)).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
