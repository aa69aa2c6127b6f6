using System.Globalization;

namespace DeviceConnector;

/// <summary>
/// Android form: battery from the kernel's power-supply files, free storage of the external
/// storage when mounted (else of the root file system). The file-system root is a constructor
/// argument so the readings can be checked against a prepared folder.
/// </summary>
public class AndroidDevice : Device
{
    readonly string _root;
    readonly string? _externalStorage;

    public AndroidDevice() : this("/", Environment.GetEnvironmentVariable("EXTERNAL_STORAGE"))
    {
    }

    public AndroidDevice(string fileSystemRoot, string? externalStorage)
    {
        _root = fileSystemRoot;
        _externalStorage = externalStorage;
    }

    /// <summary>The capacity percentage, negated while charging; 100 when unreadable.</summary>
    public override int GetBatteryLevel()
    {
        string? status = ReadFirst("sys/class/power_supply/battery/status", "sys/class/power_supply/Battery/status");
        bool charging = status is not null && status.StartsWith("Charging", StringComparison.Ordinal);
        string? capacity = ReadFirst("sys/class/power_supply/battery/capacity", "sys/class/power_supply/Battery/capacity");
        if (capacity is null || !int.TryParse(capacity.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent))
            return 100;
        return charging ? -percent : percent;
    }

    public override long GetDiskFreeSize()
    {
        string folder = !string.IsNullOrEmpty(_externalStorage) && Directory.Exists(_externalStorage) ? _externalStorage : _root;
        try
        {
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return long.MaxValue;
        }
    }

    string? ReadFirst(string first, string second) => Read(first) ?? Read(second);

    string? Read(string relative)
    {
        try
        {
            return File.ReadAllText(Path.Combine(_root, relative));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
