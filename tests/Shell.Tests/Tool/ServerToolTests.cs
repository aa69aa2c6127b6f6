/*
 * Checks the Tool members that form package addresses and read the remote configuration. The first
 * cases are pure: platform, build kind and time are passed in. The configuration case fills the
 * static RemoteConfig and UpdateExtraInfo and clears both in a finally block, so that a failed
 * assertion leaves nothing behind. The last case boots a shell in a BootKit and starts its boot
 * routines again from Lua.
 */
using Framework;
using VyxShell.Engine;
using VyxShell.Shell.Tests.Boot;

namespace VyxShell.Shell.Tests.ToolTests;

/// <summary>The address and version utilities of the remote configuration and the extra information.</summary>
[Collection("AppInfo")]
public sealed class ServerToolTests
{
    /// <summary>
    /// Only the iPhone row gives Ios; the Windows editor and the Linux player use the Android
    /// packages. A trailing slash on the address is not doubled, and an empty address leaves a path
    /// that starts with a slash.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, false, "http://pkg/", "http://pkg/Release/Android")]
    [InlineData(RuntimePlatform.WindowsEditor, true, "http://pkg", "http://pkg/Debug/Android")]
    [InlineData(RuntimePlatform.LinuxPlayer, false, "", "/Release/Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, false, "http://pkg", "http://pkg/Release/Ios")]
    public void The_package_root_follows_platform_and_build(RuntimePlatform platform, bool debug, string webUrl, string expected) =>
        Assert.Equal(expected, Tool.GetRemoteRootUrl(platform, debug, webUrl));

    [Fact]
    public void An_unsupported_platform_fails_with_its_name()
    {
        var e = Assert.Throws<PlatformNotSupportedException>(() => Tool.GetRemoteRootUrl(RuntimePlatform.OSXPlayer, false, ""));
        Assert.Equal("不支持的平台:OSXPlayer", e.Message);
    }

    [Fact]
    public void The_url_suffix_is_local_milliseconds_with_the_fraction_cut_to_fifteen_digits()
    {
        // 4567 ticks are 0.4567 milliseconds. Thirteen of the fifteen digits go to the whole part
        // 1709652800123, which leaves two for the fraction, and .4567 becomes .46. The local time
        // is counted from 1970 without conversion to UTC, so the expected text is the same in each
        // time zone.
        var t = new DateTime(2024, 3, 5, 15, 33, 20, 123, DateTimeKind.Local).AddTicks(4567);
        Assert.Equal("1709652800123.46", Tool.UrlSuffixOf(t));
        Assert.Equal("0", Tool.UrlSuffixOf(new DateTime(1970, 1, 1)));
    }

    [Fact]
    public void Names_and_addresses_come_from_the_configuration_and_the_extra_information()
    {
        try
        {
            RemoteConfig.LoadFromText("""{ "autoUpdate": "true", "channel": "c1", "httpaddr": "http://cfg" }""");
            Assert.Equal("debug", Tool.SdkName);
            // GetSDK gives the raw setting, null when the key is missing and "" when it is empty,
            // while SdkName turns both into "debug".
            Assert.Null(Tool.GetSDK());
            Assert.Equal("c1", Tool.SdkChannel);
            Tool.SetUpdateExtraJsonString("""{ "verify_version": "none", "official_httpaddr": "http://official", "verify_httpaddr": "http://review" }""");
            // The official address from the extra information takes precedence over the
            // configuration's httpaddr.
            Assert.Equal("http://official", Tool.Httpaddr);
            Assert.Equal("", Tool.GetNetErrorAnnouncementId());

            // "[1]" is valid JSON but an array, so it is refused for its kind and not for its
            // syntax.
            var e = Assert.Throws<ArgumentException>(() => Tool.SetUpdateExtraJsonString("[1]"));
            Assert.StartsWith("SetUpdateExtraJsonString: the text is not a JSON object", e.Message);
            Assert.Equal("http://official", Tool.Httpaddr); // the refused text changed nothing

            RemoteConfig.LoadFromText("""{ "sdk": "", "httpaddr": "http://cfg" }""");
            Assert.Equal("debug", Tool.SdkName);
            Assert.Equal("", Tool.GetSDK());
            // After the configuration is loaded anew, its own httpaddr counts again and the
            // official address no longer does.
            Assert.Equal("http://cfg", Tool.Httpaddr);
        }
        finally
        {
            RemoteConfig.Clear();
            UpdateExtraInfo.Clear();
        }
    }

    [Fact]
    public void A_script_that_runs_the_boot_routines_again_refreshes_without_booting_again()
    {
        using var kit = new BootKit().Scene();
        kit.Boot();
        // Both counts are taken after the boot, so any state switch or run of Main caused by the
        // script would raise them.
        int switches = kit.Lines("SwitchState").Count;
        int mains = kit.Lines("fixture: Main").Count;
        // A marker value: only a routine that really ran again can replace it.
        GlobalSettings.UpdateInfo = "stale";
        Game.Instance!.luaEngine!.LuaState!.DoString(
            "local m = MachineGame.Instance m:StartRoutine(m:RequireServerState()) m:StartRoutine(m:RequireUpdateInfo())");
        // The routines run over several frames, so the shell is stepped before the result is read.
        kit.Step(3);
        Assert.Equal(switches, kit.Lines("SwitchState").Count);
        Assert.Equal(mains, kit.Lines("fixture: Main").Count);
        Assert.Equal(StartUpState.StateStartGame, kit.Machine.CurrentState);
        Assert.Equal("", GlobalSettings.UpdateInfo); // updating is off: the information was read again, as empty
    }
}
