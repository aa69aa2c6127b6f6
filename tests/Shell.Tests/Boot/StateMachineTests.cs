/*
 * Walks a boot through its state machine and checks what each pass builds and how the machine then
 * answers signals from the world. Most tests create a kit, build its scene and call Boot, then
 * read the log, the scene objects or the Lua globals set by the fixture. Some set the clock or the
 * screen size first, because the boot uses them. World signals such as low memory, focus and pause
 * are raised by hand.
 */
using System.Numerics;
using Framework;
using Framework.UI;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Boot;

[Collection("AppInfo")]
public sealed class StateMachineTests
{
    [Fact]
    public void A_boot_walks_the_states_in_order_and_the_scripts_take_over()
    {
        using var kit = new BootKit().Scene();
        // A single frame already gets through StateStart and StateInitGame and stops in
        // StateInitSDK.
        kit.Step();
        Assert.Equal(StartUpState.StateInitSDK, kit.Machine.CurrentState); // the SDK state waits one frame
        kit.Boot();

        Assert.Equal(
            ["SwitchState 0 StateStart", "SwitchState 2 StateInitGame", "SwitchState 1 StateInitSDK", "SwitchState 3 StateLoadAssetBundles",
             "SwitchState 4 StateLoadRemoteConfig", "SwitchState 5 StateLoadServerState", "SwitchState 6 StateGetUpdateInfo",
             "SwitchState 7 StateCheckUpdate", "SwitchState 8 StateInitI18n", "SwitchState 9 StateStartGame"],
            kit.Lines("SwitchState"));
        var order = kit.Logs.Entries.Select(e => e.Message).ToList();
        // IndexOf gives -1 for a missing line, which is never greater than a found position, so
        // these checks also fail if a line was not logged.
        Assert.True(order.IndexOf("StartGame") > order.IndexOf("SwitchState 9 StateStartGame"));
        Assert.True(order.IndexOf("fixture: Main") > order.IndexOf("StartGame"));
        Assert.True(kit.Lua<bool>("mainRan"));
        Assert.True(kit.Lua<bool>("hudSprite"), "a sprite loaded by the scripts");
        Assert.True(kit.Lua<bool>("pooledSprite"), "a pooled template whose sprite is in another bundle");
        Assert.Null(BootFailure.Last);

        // the framework root exists before the SDK bridge, and the objects of one boot pass
        var roots = kit.World.RootObjects.Select(r => r.Name).ToList();
        Assert.True(roots.IndexOf("Game") < roots.IndexOf("VSDKManager"));
        // A missing object yields null here, which Assert.True rejects just like false; the name
        // is passed as the message to show which one failed.
        foreach (var name in new[] { "Game", "Net", "UIRoot", "TemplatePoolManager", "VSDKManager", "PushManager", "AudioManager" })
            Assert.True(SceneObject.Find(name)?.Persistent, name);
        Assert.False(SceneObject.Find("InputManager")!.Persistent);

        var game = Game.Instance!;
        Assert.Same(kit.Machine, MachineGame.Instance);
        Assert.NotNull(game.resourceManager);
        Assert.NotNull(game.objectManager);
        Assert.NotNull(game.networkManager);
        Assert.Same(game.SceneObject, game.luaEngine!.SceneObject);
        Assert.Same(kit.MainScript.GetComponent<LanguageManager>(), kit.Machine.languageManager);
        Assert.Same(VSDKManager.Instance, kit.Machine.sdkManager);
        Assert.Equal("VSDKManager", VSDKManager.Instance!.ObjectName);
        Assert.NotNull(kit.Machine.pushManager);
        Assert.NotNull(kit.Machine.audioManager);
        Assert.NotNull(kit.Machine.inputManager);
        Assert.Same(TemplatePoolManager.Current, kit.Machine.templatePoolManager);
        Assert.Single(kit.MainScript.GetComponents<CrashReportStartup>());
        Assert.Equal(AppInfo.NeverSleep, AppInfo.Current.SleepTimeout);
        Assert.Same(kit.Dialog, UpdateHost.Confirm);
    }

    /// <summary>
    /// Baseline for the reload test, which expects (2, 1) after a second pass: here the object has
    /// been enabled once and not disabled.
    /// </summary>
    [Fact]
    public void The_first_pass_does_not_toggle_the_repair_object()
    {
        using var kit = new BootKit().Scene();
        kit.Boot();
        Assert.Equal((1, 0), (kit.RepairProbe.Enables, kit.RepairProbe.Disables));
    }

    /// <summary>
    /// The design size is 1334 by 750, a ratio of about 1.78. The wider 2340 by 1080 (2.17) matches
    /// the height, giving 1; the narrower 1024 by 768 (1.33) matches the width, giving 0, and an
    /// equal ratio also gives 0.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1f)]
    [InlineData(1024, 768, 0f)]
    [InlineData(1334, 750, 0f)]
    public void The_default_canvas_scales_to_the_design_resolution(int w, int h, float match)
    {
        Assert.Equal(match, MachineGame.MatchWidthOrHeightFor(w, h));
        using var kit = new BootKit().Scene();
        // Set before Boot, since the canvas is created and scaled during the boot.
        AppInfo.Current.ScreenWidth = w;
        AppInfo.Current.ScreenHeight = h;
        kit.Boot();
        var scaler = Game.Instance!.uiRoot!.GetUICanvas(UIRoot.UICanvasDefault)!.GetComponent<CanvasScaler>()!;
        Assert.Equal(CanvasScaleMode.ScaleWithScreenSize, scaler.UiScaleMode);
        Assert.Equal(new Vector2(1334, 750), scaler.ReferenceResolution);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void Low_memory_releases_at_most_once_per_interval()
    {
        using var kit = new BootKit().Scene();
        // Starts the boot late enough for the first low-memory signal to count as past the
        // interval.
        kit.Content.Clock = 200;
        kit.Boot();
        var rm = Game.Instance!.resourceManager!;

        // unbound assets are released on the first signal (200 s since start-up)
        var looseKey = BootKit.Loose.ToLowerInvariant();
        // Loaded assets are keyed by lower-case path, hence looseKey for the lookups. Nothing is
        // bound to this asset, so its count of 1 does not keep it from being released.
        rm.LoadAssetFromAB(BootKit.Loose, typeof(ObjectTemplate));
        Assert.Equal(1, rm._loadedAssets[looseKey].GetRetainCount());
        kit.World.RaiseLowMemory();
        Assert.False(rm._loadedAssets.ContainsKey(looseKey));

        // a signal 60 s later only logs
        rm.LoadAssetFromAB(BootKit.Loose, typeof(ObjectTemplate));
        // The clock now stands at 260, only 60 seconds after the release at 200. The asset was
        // loaded again above, so its presence afterwards shows that nothing was released.
        kit.Content.Clock += 60;
        int before = kit.Lines("OnLowMemory").Count;
        kit.World.RaiseLowMemory();
        Assert.Equal(before + 1, kit.Lines("OnLowMemory").Count);
        Assert.True(rm._loadedAssets.ContainsKey(looseKey));

        // past the interval again, but releasing is suspended
        kit.Content.Clock += 100;
        // The clock is at 360, 160 seconds after the last release, so only the suspension can hold
        // the asset back.
        rm.SetStopRelease(true);
        kit.World.RaiseLowMemory();
        Assert.True(rm._loadedAssets.ContainsKey(looseKey));
        rm.SetStopRelease(false);
        // The clock has not moved since the suspended signal, yet this one releases: a signal that
        // was held back does not start a new interval.
        kit.World.RaiseLowMemory();
        Assert.False(rm._loadedAssets.ContainsKey(looseKey));
    }

    [Fact]
    public void Low_memory_before_the_framework_root_only_logs()
    {
        using var kit = new BootKit().Scene();
        // Stands for a signal that arrives before StateInitGame has made the root; the handler is
        // called directly and has to cope without a resource manager.
        Game.Instance = null;
        kit.Machine.HandleLowMemory();
        Assert.Single(kit.Lines("OnLowMemory"));
        Assert.Equal(0, kit.Logs.Count(LogLevel.Error) + kit.Logs.Count(LogLevel.Exception));
    }

    [Fact]
    public void Focus_and_pause_reach_the_scripts_once_they_run()
    {
        using var kit = new BootKit().Scene();
        kit.World.RaiseFocus(false); // before the host exists: dropped
        kit.Boot();
        kit.World.RaiseFocus(false);
        kit.World.RaisePause(true);
        // The false sent before the boot cannot account for this, as the flag is set by a script
        // that had not started then.
        Assert.False(kit.Lua<bool>("lastFocus"));
        Assert.True(kit.Lua<bool>("lastPause"));
        kit.World.RaiseFocus(true);
        Assert.True(kit.Lua<bool>("lastFocus"));
        Assert.Equal(0, kit.Logs.Count(LogLevel.Error) + kit.Logs.Count(LogLevel.Exception));
    }

    [Fact]
    public void The_update_panel_is_cloned_once_filling_the_default_canvas()
    {
        using var kit = new BootKit().Scene();
        kit.Boot();
        // Called directly here, and a second time below to show that the existing clone is kept
        // instead of a new one being made.
        kit.Machine.InitUpdatePanel();
        var panel = kit.Machine.updatePnl!;
        Assert.Equal("CelProcessBar", panel.Name);
        Assert.Same(Game.Instance!.uiRoot!.GetUICanvas(UIRoot.UICanvasDefault), panel.Parent);
        var rt = (RectTransform)panel.Transform;
        // Zero offsets put the clone's edges on its anchors, and a scale of one means that cloning
        // and reparenting left no distortion.
        Assert.Equal((Vector2.Zero, Vector2.Zero), (rt.OffsetMin, rt.OffsetMax));
        Assert.Equal(Vector3.One, rt.LocalScale);
        Assert.Equal("StartSceneBtnRepair", kit.Machine.buttonRepair!.Name);
        kit.Machine.InitUpdatePanel();
        Assert.Same(panel, kit.Machine.updatePnl);
        Assert.True(kit.PanelTemplate.ActiveSelf); // the template stays for the next pass
    }

    [Fact]
    public void A_state_outside_the_enumeration_is_stored_and_does_nothing()
    {
        using var kit = new BootKit().Scene();
        kit.Boot();
        int lines = kit.Logs.Entries.Count;
        // SwitchState is private, so reflection is used to pass a value that no named state has.
        typeof(MachineGame).GetMethod("SwitchState", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(kit.Machine, [(StartUpState)42]);
        Assert.Equal((StartUpState)42, kit.Machine.CurrentState);
        // An enumeration value without a name prints as its number, so the line reads "42 42"
        // where a known state would show its name. Entries logged before the call are skipped.
        Assert.Equal(["SwitchState 42 42"], kit.Logs.Entries.Skip(lines).Select(e => e.Message));
    }

    [Fact]
    public void The_boot_switches_ordinary_log_lines_off()
    {
        using var kit = new BootKit();
        // Building the scene is enough to turn these switches off; no Boot call follows.
        kit.Scene();
        Assert.False(Log.Enabled);
        Assert.False(Log.WarningsEnabled);
        Tool.EnableDebug(true);
        Assert.True(Log.Enabled && Log.WarningsEnabled);
    }
}
