/*
 * Covers two things that depend on the application's data path: the device queries for battery,
 * disk, network and time, and the DataIO file store. Both are reached through static members, so
 * each test gets a temporary folder and a new AppInfo, and the old one is put back afterwards.
 * Battery tests build a small imitation of the system's power supply folder and point a device at
 * it.
 */
using DeviceConnector;
using Framework;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Update;

/// <summary>
/// AppInfo.Current and Device.m_Instance are shared by the whole process. Classes in one xUnit
/// collection do not run in parallel, so they cannot replace each other's values.
/// </summary>
[Collection("AppInfo")]
public sealed class DeviceAndDataStoreTests : IDisposable
{
    /// <summary>
    /// Forward slashes let the tests build and compare paths by joining strings.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("vyx-device-").FullName.Replace('\\', '/');
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the AppInfo from before
    /// the replacement.
    /// </summary>
    readonly AppInfo _previous = AppInfo.Current;

    public DeviceAndDataStoreTests()
    {
        AppInfo.Current = new AppInfo { PersistentDataPath = _dir + "/data" };
        // With no instance left over, GetInstance has to create the one for this platform.
        Device.m_Instance = null;
    }

    public void Dispose()
    {
        Device.m_Instance = null;
        AppInfo.Current = _previous;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void TheBaseForm_AnswersAFullBatteryAndUnlimitedStorage()
    {
        Device.m_Instance = new Device();
        using var log = Log.Capture();
        Assert.Equal(100, Device.batteryLevel);
        Assert.Equal(long.MaxValue, Device.diskFreeSize);
        // The log gives whole megabytes of 1,048,576 bytes, with the fraction dropped by integer
        // division.
        Assert.Contains(log.Entries, e => e.Message == $"当前磁盘容量：{long.MaxValue / 1048576}MB");
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(Device.unixTimestamp, now - 5, now + 5);
    }

    [Fact]
    public void OnLinux_FreeSpaceIsThatOfTheDataFoldersFileSystem()
    {
        Assert.IsType<LinuxDevice>(Device.GetInstance());
        // The data folder does not exist yet: its nearest existing ancestor's file system answers.
        long free = Device.diskFreeSize;
        Assert.NotEqual(long.MaxValue, free);
        // stat prints the blocks available to ordinary users and the block size, and their product
        // is the free space in bytes. It is asked about the existing parent, which is on the file
        // system the data folder would use.
        var stat = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("stat", ["-f", "-c", "%a %S", _dir])
        {
            RedirectStandardOutput = true,
        })!;
        var parts = stat.StandardOutput.ReadToEnd().Split(' ');
        stat.WaitForExit();
        long expected = long.Parse(parts[0]) * long.Parse(parts[1]);
        // Other writers on the shared disk move the figure a little between the two readings.
        Assert.InRange(free, expected - (256L << 20), expected + (256L << 20));
    }

    /// <summary>
    /// A charging battery gives a negative level, so 57 becomes -57. Supplies with scope Device,
    /// such as a mouse, are left out. Two batteries are combined by energy: (30 + 50) / (100 + 100)
    /// = 40 %. Without a usable reading the answer is 100 and no battery.
    /// </summary>
    [Theory]
    [InlineData("", 100, false)]
    [InlineData("AC:Mains:::", 100, false)]
    [InlineData("AC:Mains:::|BAT0:Battery:Charging:57:", -57, true)]
    [InlineData("BAT0:Battery:Discharging:80:|hidpp_battery_0:Battery:Discharging:5:Device", 80, true)]
    [InlineData("BAT0:Battery:Discharging::30/100|BAT1:Battery:Full::50/100", 40, true)]
    [InlineData("BAT0:Battery:Unknown:lots:", 100, false)]
    public void ALinuxBattery_IsReadFromThePowerSupplyClass(string supplies, int level, bool hasBattery)
    {
        // Each supply: name:type:status:capacity:energy (now/full) or scope.
        string root = _dir + "/sysroot";
        Directory.CreateDirectory(root + "/sys/class/power_supply");
        foreach (var supply in supplies.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = supply.Split(':');
            string dir = $"{root}/sys/class/power_supply/{f[0]}";
            Directory.CreateDirectory(dir);
            File.WriteAllText(dir + "/type", f[1] + "\n");
            // An empty field writes no file, so the reader also meets supplies that lack an
            // attribute.
            if (f[2].Length > 0) File.WriteAllText(dir + "/status", f[2] + "\n");
            if (f[3].Length > 0) File.WriteAllText(dir + "/capacity", f[3] + "\n");
            if (f[4].Contains('/'))
            {
                // Both values get the same three zeros, which leaves their ratio unchanged.
                File.WriteAllText(dir + "/energy_now", f[4].Split('/')[0] + "000");
                File.WriteAllText(dir + "/energy_full", f[4].Split('/')[1] + "000");
            }
            else if (f[4].Length > 0) File.WriteAllText(dir + "/scope", f[4]);
        }
        var device = new LinuxDevice(root, () => _dir);
        Assert.Equal(level, device.GetBatteryLevel());
        Assert.Equal(hasBattery, device.HasBattery);
    }

    [Theory]
    [InlineData(Reachability.ReachableViaLocalAreaNetwork, Device.IT_LAN)]
    [InlineData(Reachability.ReachableViaCarrierDataNetwork, Device.IT_CD)]
    [InlineData(Reachability.NotReachable, Device.IT_NONE)]
    public void TheNetworkKind_FollowsReachability(Reachability reachability, int kind)
    {
        AppInfo.Current.InternetReachability = reachability;
        Assert.Equal(kind, Device.internetType);
    }

    /// <summary>
    /// The folder is found as "battery" or "Battery", with or without line ends in its files.
    /// Unreadable capacity and a missing folder both give 100.
    /// </summary>
    [Theory]
    [InlineData("battery", "Charging\n", "57\n", -57)]
    [InlineData("Battery", "Discharging", "80", 80)]
    [InlineData("battery", "Full", "not a number", 100)]
    [InlineData(null, null, null, 100)]
    public void AnAndroidBattery_IsReadFromThePowerSupplyFiles(string? folder, string? status, string? capacity, int level)
    {
        string root = _dir + "/sysroot";
        if (folder is not null)
        {
            string dir = $"{root}/sys/class/power_supply/{folder}";
            Directory.CreateDirectory(dir);
            File.WriteAllText(dir + "/status", status);
            File.WriteAllText(dir + "/capacity", capacity);
        }
        Assert.Equal(level, new AndroidDevice(root, externalStorage: null).GetBatteryLevel());
    }

    [Fact]
    public void SaveAppends_LoadReadsTheWholeText()
    {
        // The first save also has to create the missing folders, as the constructor only names the
        // data path. Each save ends its text with a line break.
        DataIO.Save("profile/settings.txt", "first", isAppend: true);
        DataIO.Save("profile/settings.txt", "second", isAppend: true);
        string nl = Environment.NewLine;
        Assert.Equal("first" + nl + "second" + nl, DataIO.Load("profile/settings.txt"));
        // The bytes are read directly because Load returns the text without the mark.
        var raw = File.ReadAllBytes(_dir + "/data/datastore/profile/settings.txt");
        Assert.Equal([0xEF, 0xBB, 0xBF], raw[..3]); // a new file starts with a byte order mark

        DataIO.Save("profile/settings.txt", "only", isAppend: false);
        Assert.Equal("only" + nl, DataIO.Load("profile/settings.txt"));
        Assert.Equal(_dir + "/data/datastore/profile/settings.txt", DataIO.GetFilePath("profile/settings.txt"));
        Assert.Null(DataIO.Load("profile/missing.txt"));
    }

    [Fact]
    public void Folders_ListCreateAndDelete()
    {
        DataIO.Save("a/one.txt", "1", false);
        DataIO.Save("a/two.txt", "2", false);
        DataIO.Save("a/sub/three.txt", "3", false);
        // Only bare names of files directly in the folder are listed, so sub/three.txt is missing.
        // They are sorted because a file system promises no order.
        Assert.Equal(["one.txt", "two.txt"], DataIO.GetAllFilesNameInDir("a").Order());
        Assert.True(DataIO.IsDirectoryExist("a/sub"));
        // DeleteDirectory removes only an empty folder, and a/sub still holds a file.
        // DelAllFoldersAndFiles clears everything below but keeps the folder itself.
        Assert.Throws<IOException>(() => DataIO.DeleteDirectory("a/sub"));
        DataIO.DelAllFoldersAndFiles("a");
        Assert.True(DataIO.IsDirectoryExist("a"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir + "/data/datastore/a"));
        DataIO.CreateDirectory("b");
        DataIO.DeleteDirectory("b");
        Assert.False(DataIO.IsDirectoryExist("b"));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("/tmp/outside.txt")]
    [InlineData("\\outside.txt")]
    [InlineData("C:/outside.txt")]
    public void PathsLeavingTheStore_AreRefused(string name)
    {
        // Decoys where an escaping name would land.
        File.WriteAllText(_dir + "/outside.txt", "keep");
        Directory.CreateDirectory(_dir + "/data");
        // The store is data/datastore, so both "../outside.txt" and "a/../../outside.txt" would
        // land on this decoy.
        File.WriteAllText(_dir + "/data/outside.txt", "keep");
        using var log = Log.Capture();
        // A refused name does not throw: saving and deleting do nothing, the queries return null
        // or false, and an error is logged.
        DataIO.Save(name, "overwritten", false);
        DataIO.DeleteFile(name);
        Assert.Null(DataIO.Load(name));
        Assert.Null(DataIO.GetFilePath(name));
        Assert.False(DataIO.IsFileExist(name));
        Assert.Equal("keep", File.ReadAllText(_dir + "/data/outside.txt"));
        Assert.Equal("keep", File.ReadAllText(_dir + "/outside.txt"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("DataIO refused", StringComparison.Ordinal));
        // Here ".." would mean the data folder itself, and emptying it would take the decoy along.
        DataIO.DelAllFoldersAndFiles("..");
        Assert.True(File.Exists(_dir + "/data/outside.txt"));
    }
}
