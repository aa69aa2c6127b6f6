/*
 * Checks the application facts that AppInfo and AppPaths report: opening links, the device id and
 * model, the data folders and the quit event. Machine-dependent inputs are replaced where
 * possible, with a Launcher delegate standing in for starting a process, temporary files for the
 * device model and a dictionary for the environment. This keeps most results independent of the
 * machine that runs the tests.
 */
using System.Diagnostics;

namespace VyxShell.Engine.Tests.App;

public class AppInfoTests
{
    /// <summary>
    /// A null second value means the link must be refused. Accepted links come out in the normal
    /// form of Uri: trimmed, scheme and host in lower case, a slash for an empty path, and spaces
    /// and backticks percent-encoded. Text such as "--help" has no http or https scheme, so it
    /// never reaches the opener, where it could be read as an option.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?q=1", "https://example.org/page?q=1")]
    [InlineData("http://127.0.0.1:8080/x", "http://127.0.0.1:8080/x")]
    [InlineData("  HTTPS://Example.org  ", "https://example.org/")]
    [InlineData("https://example.org/a b;rm -rf ~`id`", "https://example.org/a%20b;rm%20-rf%20~%60id%60")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://example.org/", null)]
    [InlineData("--help", null)]
    [InlineData("example.org", null)]
    [InlineData("", null)]
    [InlineData("http://", null)]
    public void OpenUrl_opens_only_http_and_https_as_a_single_argument(string url, string? expectedArgument)
    {
        ProcessStartInfo? started = null;
        // Records the start request instead of running it, so started stays null when OpenUrl
        // refuses before launching.
        var info = new AppInfo { Launcher = psi => { started = psi; return true; } };
        using var log = Log.Capture();

        bool ok = info.OpenUrl(url);

        Assert.Equal(expectedArgument is not null, ok);
        if (expectedArgument is null)
        {
            Assert.Null(started);
            Assert.True(log.Contains(LogLevel.Warning, "OpenUrl refused"));
            return;
        }
        Assert.NotNull(started);
        // With no shell and the link passed through ArgumentList, characters such as ";" stay
        // inside one argument. Arguments must stay empty, because ProcessStartInfo does not allow
        // both to be used.
        Assert.False(started!.UseShellExecute);
        Assert.Equal("xdg-open", started.FileName);
        Assert.Equal("", started.Arguments);
        Assert.Equal(new[] { expectedArgument }, started.ArgumentList);
    }

    /// <summary>
    /// Starting a program that is not installed throws Win32Exception. OpenUrl must turn that into
    /// false and a warning instead of letting it reach the caller.
    /// </summary>
    [Fact]
    public void OpenUrl_reports_a_missing_opener()
    {
        var info = new AppInfo
        {
            Launcher = _ => throw new System.ComponentModel.Win32Exception(2, "No such file"),
        };
        using var log = Log.Capture();
        Assert.False(info.OpenUrl("https://example.org/"));
        Assert.True(log.Contains(LogLevel.Warning, "could not start"));
    }

    [Fact]
    public void Device_id_is_a_stable_hash_of_the_machine_id()
    {
        var a = AppInfo.ComputeDeviceId("0123456789abcdef0123456789abcdef");
        // The id is read from text that may end in a newline, which must not change the hash.
        Assert.Equal(a, AppInfo.ComputeDeviceId("0123456789abcdef0123456789abcdef\n"));
        Assert.NotEqual(a, AppInfo.ComputeDeviceId("ffffffffffffffffffffffffffffffff"));
        Assert.Matches("^[0-9a-f]{40}$", a);
        // The result must not reveal even half of the raw machine id.
        Assert.DoesNotContain("0123456789abcdef", a);
        var info = new AppInfo();
        Assert.Equal(info.DeviceUniqueIdentifier, new AppInfo().DeviceUniqueIdentifier);
    }

    [Fact]
    public void Device_model_falls_back_to_desktop()
    {
        using var dir = new Prefs.TempDir();
        Assert.Equal("Desktop", AppInfo.ReadDeviceModel(dir.File("missing")));
        // A file holding only white space counts as no name, just like a missing file. A real name
        // loses its trailing newline.
        File.WriteAllText(dir.File("blank"), "  \n");
        Assert.Equal("Desktop", AppInfo.ReadDeviceModel(dir.File("blank")));
        File.WriteAllText(dir.File("named"), "ThinkBox 3000\n");
        Assert.Equal("ThinkBox 3000", AppInfo.ReadDeviceModel(dir.File("named")));
    }

    /// <summary>
    /// The XDG variables are used only when they hold an absolute path. The third row gives a
    /// relative path and an empty string, and both fall back to the folders under HOME.
    /// </summary>
    [Theory]
    [InlineData(null, null, "/home/u/.local/share/VyxShell", "/home/u/.cache/VyxShell")]
    [InlineData("/xdg/data", "/xdg/cache", "/xdg/data/VyxShell", "/xdg/cache/VyxShell")]
    [InlineData("relative/data", "", "/home/u/.local/share/VyxShell", "/home/u/.cache/VyxShell")]
    public void Folders_default_to_xdg_places(string? dataHome, string? cacheHome, string data, string cache)
    {
        // The path methods take a lookup function, so the test never has to change the real
        // environment of the process.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_DATA_HOME"] = dataHome, ["XDG_CACHE_HOME"] = cacheHome };
        Assert.Equal(data, AppPaths.DefaultPersistentDataPath(k => env.GetValueOrDefault(k)));
        Assert.Equal(cache, AppPaths.DefaultTemporaryCachePath(k => env.GetValueOrDefault(k)));
        var info = new AppInfo();
        Assert.Equal(Path.Combine(AppPaths.ExecutableDirectory(), "packaged"), info.PackagedContentPath);
        info.PersistentDataPath = "/tmp/x";
        Assert.Equal("/tmp/x", info.PersistentDataPath);
    }

    [Fact]
    public void Facts_have_desktop_defaults_and_quit_raises_the_event()
    {
        var info = new AppInfo();
        Assert.Equal("1.0.0", info.Version);
        Assert.Equal(RuntimePlatform.LinuxPlayer, info.Platform);
        // An assigned value replaces the one read from the machine, so the answer no longer
        // depends on the network.
        info.InternetReachability = Reachability.NotReachable;
        Assert.Equal(Reachability.NotReachable, info.InternetReachability);
        int quits = 0;
        info.QuitRequested += () => quits++;
        info.Quit();
        Assert.Equal(1, quits);
    }
}
