/*
 * Exercises the static Tool members that report feature switches, change shell settings, read
 * device facts, write to the clipboard and give ping and frame rate. Their values sit in
 * process-wide statics such as GameConst, AppInfo.Current and FPS.value, so what one test leaves
 * behind the next one sees. The settings and clipboard tests therefore clean up in finally blocks,
 * while the device test lets FolderKit swap AppInfo.Current and put it back.
 */
using System.Net;
using Framework;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.ToolTests;

[Collection("AppInfo")]
public class DeviceSwitchTests
{
    [Fact]
    public void Feature_switches_are_all_on()
    {
        Assert.True(Tool.IsUseSDKFriendFeatures() && Tool.IsSupportWebActivity() && Tool.CanShowNewFaceBook() && Tool.CanShowVideo()
            && Tool.CanResetSound() && Tool.GetIsNewHPBarVaild() && Tool.CanAddOutline() && Tool.CanAddOutlineExFlowLight());
    }

    [Fact]
    public void Setters_change_the_shell_settings()
    {
        // The snapshot is taken before the try so that the finally block can restore it even when
        // an assertion fails. A GameConst setting added to this test needs a slot here and in the
        // restore.
        var (path, low, mid, fps, bg, fill, level, veld) = (GameConst.SkeletonGraphicPath, GameConst.EnableLowEffectMode, GameConst.EnableMidEffectMode,
            GameConst.SkeletonAnimationFPS, GameConst.HPBarBGSorting, GameConst.HPBarFillSorting, GameConst.LevelSorting, GameConst.UsingVeldNotification);
        try
        {
            Tool.SetSkeletonGraphicPath("Assets/x.prefab");
            Tool.SetLowEffectModeEnable(true);
            Tool.SetMidEffectModeEnable(true);
            Tool.SetSkeletonAnimationFPS(24);
            // Three different numbers show that the arguments land in the order background, fill,
            // level; a swapped pair would fail the tuple check.
            Tool.SetHUDSorting(3, 4, 5);
            Tool.SetOutlineExManagerEnable(true);
            Tool.SetUsingVeldNotification(false);
            Assert.Equal("Assets/x.prefab", GameConst.SkeletonGraphicPath);
            Assert.True(GameConst.EnableLowEffectMode && GameConst.EnableMidEffectMode && Tool.OutlineExManagerEnable);
            Assert.Equal((24, 3, 4, 5), (GameConst.SkeletonAnimationFPS, GameConst.HPBarBGSorting, GameConst.HPBarFillSorting, GameConst.LevelSorting));
            Assert.False(GameConst.UsingVeldNotification);
        }
        finally
        {
            (GameConst.SkeletonGraphicPath, GameConst.EnableLowEffectMode, GameConst.EnableMidEffectMode, GameConst.SkeletonAnimationFPS) = (path, low, mid, fps);
            (GameConst.HPBarBGSorting, GameConst.HPBarFillSorting, GameConst.LevelSorting, GameConst.UsingVeldNotification) = (bg, fill, level, veld);
            Tool.OutlineExManagerEnable = false;
        }
    }

    [Fact]
    public void Device_facts_come_from_the_application_facts()
    {
        // The kit must come before AppInfo.Current is read: it installs a fresh AppInfo, so the
        // edits below never reach the previous one.
        using var k = new FolderKit();
        var app = AppInfo.Current;
        app.DeviceModel = "Test Box";
        app.DeviceUniqueIdentifier = "abc123";
        app.Platform = RuntimePlatform.LinuxPlayer;
        // GetPlatform returns the name of the current platform, but GetDeviceModelKey answers
        // "Android" even though the platform is LinuxPlayer.
        Assert.Equal(("Test Box", "abc123", "LinuxPlayer", "Android"), (Tool.DeviceModel, Tool.deviceUniqueIdentifier, Tool.GetPlatform(), Tool.GetDeviceModelKey()));
        app.InternetReachability = Reachability.ReachableViaCarrierDataNetwork;
        Assert.True(Tool.NetAvailable);
        Assert.False(Tool.IsWifi);
        app.InternetReachability = Reachability.NotReachable;
        Assert.False(Tool.NetAvailable);
        Assert.False(Tool.IsAppInstalled(1));
        // The result depends on the machine, so an empty string passes, and any other text must
        // parse as an IPv4 address.
        string ip = Tool.GetLocalIPAddress();
        Assert.True(ip == "" || IPAddress.TryParse(ip, out var a) && a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork, ip);
    }

    [Fact]
    public void The_clipboard_goes_to_the_writer_or_is_dropped_with_a_warning()
    {
        var seen = new List<string>();
        bool verbose = Log.Verbose;
        Log.Verbose = true;
        using var logs = Log.Capture();
        try
        {
            // No writer is set at this point. The later check that seen holds one item also proves
            // that "lost" is not replayed once a writer arrives.
            Tool.CopyTextToClipboard("lost");
            Assert.True(logs.Contains(LogLevel.Warning, "CopyTextToClipboard"));
            Tool.ClipboardWriter = seen.Add;
            Tool.CopyTextToClipboard("Xin chào");
            Assert.Equal(["Xin chào"], seen);
        }
        finally
        {
            Tool.ClipboardWriter = null;
            Log.Verbose = verbose;
        }
    }

    [Fact]
    public void Ping_is_what_the_scripts_set()
    {
        int before = Tool.pingValue;
        Tool.pingValue = 87;
        Assert.Equal(87, Tool.pingValue);
        Tool.pingValue = before;
    }

    [Fact]
    public void FPS_is_zero_in_the_first_second_then_frames_over_time()
    {
        using var world = new World();
        // The value is static, so a rate left from earlier would break the zero check below.
        FPS.value = 0;
        new SceneObject("fps").AddComponent<FPS>();
        for (int i = 0; i < 50; i++) world.Step(0.02f);
        Assert.Equal(0, FPS.value); // exactly one second: not more than one
        world.Step(0.02f);
        Assert.Equal(50, Tool.fpsValue); // 51 frames in 1.02 s
        // Counting starts again after each result: 34 frames of 0.03 s make 1.02 s, and 34 / 1.02
        // = 33.3 becomes 33. The last 6 frames do not fill another second.
        for (int i = 0; i < 40; i++) world.Step(0.03f);
        Assert.Equal(33, Tool.fpsValue);
    }
}
