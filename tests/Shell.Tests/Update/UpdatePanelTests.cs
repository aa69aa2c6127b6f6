/*
 * Runs the update panel through complete update runs with an UpdateKit, which supplies the content
 * server, clock, dialogs and files. A test sets up the kit, publishes a version, fetches the
 * server information and starts BeginUpdate as a routine on the panel. That routine advances as
 * the kit steps frames, so tests run until a condition holds, refresh once, then read the panel,
 * the bar and the recorded prompts. UpdateInfo.Instance and AssetUpdater.Instance are static state
 * shared with the tested code, and xUnit does not run classes of one collection in parallel.
 */
using Framework;
using VyxShell.DevServer.Content;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Update;

/// <summary>The update panel: progress display, prompts and their buttons. The clock moves only when
/// a test moves it, so each display refresh (at most every half second) is a deliberate step.</summary>
[Collection("AppInfo")]
public sealed class UpdatePanelTests : IDisposable
{
    const string Ui = "assets/patchresource/ui_ab";
    readonly UpdateKit _kit = new();
    readonly Dictionary<string, byte[]> _v1 = UpdateKit.Content(("assets/cfg_bundle_ab", 500, 1));
    /// <summary>
    /// The target content: the packaged bundle plus a 300,000-byte one, which the prompts show as
    /// 292.97KB (300,000 / 1024). xUnit builds a new instance per test case, so a test may change
    /// this dictionary.
    /// </summary>
    readonly Dictionary<string, byte[]> _v2;
    readonly AssetUpdateMessage _panel;
    readonly ProcessBarView _bar;
    readonly SceneObject _content;

    /// <summary>
    /// Packs _v1 as the content shipped with the application and builds the scene by hand: panel,
    /// then bar, then content. The visibility of content is what the tests read as the bar being
    /// shown or hidden.
    /// </summary>
    public UpdatePanelTests()
    {
        _v2 = new Dictionary<string, byte[]>(_v1, StringComparer.Ordinal) { [Ui] = UpdateKit.Bytes(300_000, 5) };
        _kit.Pack(_v1);
        var panel = new SceneObject("CelProcessBar");
        _panel = panel.AddComponent<AssetUpdateMessage>();
        var barObject = new SceneObject("bar", panel);
        _bar = barObject.AddComponent<ProcessBarView>();
        _content = new SceneObject("content", barObject);
        _bar.content = _content;
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Publishes before configuring and fetching, so that the fetched information describes 1.0.2.
    /// The routine is merely started here; the caller has to step frames to finish the update.
    /// Tests that need other Configure arguments, or a change between these calls, spell the
    /// sequence out themselves.
    /// </summary>
    void Begin(string minVersion = "0.0.0")
    {
        _kit.Publish("1.0.2", _v2, minVersion: minVersion);
        _kit.Configure();
        _kit.FetchServerInfo();
        _panel.StartRoutine(_panel.BeginUpdate());
    }

    /// <summary>Half a second passes: the next frame refreshes the display.</summary>
    void Refresh()
    {
        _kit.Clock += AssetUpdateMessage.RefreshSeconds;
        _kit.Step();
    }

    /// <summary>
    /// The unit changes above 1024, not at it: 1024 stays 1024.00B while 1536 becomes 1.50KB. MB is
    /// the last unit, so 3 GB reads 3072.00MB. An empty or null format gives two decimals with no
    /// space; otherwise {0} is the number and {1} the unit.
    /// </summary>
    [Theory]
    [InlineData(1536f, "", "1.50KB")]
    [InlineData(1024f, "", "1024.00B")]
    [InlineData(3f * 1024 * 1024 * 1024, "", "3072.00MB")]
    [InlineData(1536f, "{0:0.0} {1}", "1.5 KB")]
    [InlineData(0f, null, "0.00B")]
    public void Sizes_AreShownWithTheLargestFittingUnitUpToMB(float bytes, string? format, string text) =>
        Assert.Equal(text, AssetUpdateMessage.GetShowUnitByBytes(bytes, format));

    [Fact]
    public void TheProgressDisplay_ShowsRemainingSizeSpeedAndProgress()
    {
        var info = UpdateInfo.Instance;
        _panel.isUpdating = true;
        info.state = UpdateState.Updating;
        info.numBundle = 4;
        info.totalSize = 4 * 1024 * 1024;
        // Finished bundles and the bundle in progress count separately: 1 MB + 1 MB of 4 MB puts
        // the slider at 0.5 and leaves 2.00MB remaining.
        info.totalSizeUpdated = 1024 * 1024;
        info.bundleSizeUpdated = 1024 * 1024;
        _kit.Step(); // first refresh
        Assert.True(_content.ActiveSelf);
        Assert.Equal(0.5f, _bar.SliderValue);

        info.downloadSpeed = 384; // bytes of one frame: 768 in the next half second, 1.5 KB/s
        // Two quarter-second frames make up one refresh interval, and the 384 bytes count in both:
        // 768 bytes in half a second is 1536 per second, shown as 1.5 KB/s.
        _kit.Clock += 0.25;
        _kit.Step();
        _kit.Clock += 0.25;
        _kit.Step();
        Assert.Equal("Downloading ： 2.00MB remaining @ 1.5 KB/s", _bar.RatioText);

        // The sizes still say 2 of 4 MB, so the 100% below comes from the state and not from the
        // byte counts.
        info.state = UpdateState.WriteAssetVersion;
        info.downloadSpeed = 0;
        Refresh();
        Assert.Equal("100%", _bar.RatioText);
        Assert.Equal(1f, _bar.SliderValue);
    }

    [Fact]
    public void AnUpdate_RunsToDone_AndTheBarShowsOnlyWhenThereIsSomethingToDownload()
    {
        Begin();
        Assert.False(_content.ActiveSelf); // hidden at the start
        // The Ended state alone is not enough here: the wait also requires that the updater has no
        // routine left before the flags and installed files are checked.
        _kit.RunUntil(() => UpdateInfo.Instance.state == UpdateState.Ended && AssetUpdater.Instance.RoutineCount == 0, "the update");
        Refresh();
        Assert.True(_panel.isDone);
        Assert.False(_panel.isUpdating);
        Assert.Equal(AppInfo.NeverSleep, AppInfo.Current.SleepTimeout);
        _kit.AssertInstalled("1.0.2", _v2);
        Assert.Empty(_kit.Dialog.Shown);
    }

    [Fact]
    public void NothingToDownload_NeverShowsTheBar()
    {
        _v2[Ui] = _v1["assets/cfg_bundle_ab"];
        // Leaves _v2 with the packaged bundle alone, so 1.0.2 is a new version number over
        // unchanged content and no bundle differs.
        _v2.Remove(Ui);
        Begin();
        _kit.RunUntil(() => UpdateInfo.Instance.state == UpdateState.Ended && AssetUpdater.Instance.RoutineCount == 0, "the update");
        Refresh();
        Assert.True(_panel.isDone);
        Assert.False(_panel.isMessageShow);
        Assert.False(_content.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnMobileData_TheUpdateWaitsForConsent_AskedOncePerPanel(bool internalBuild)
    {
        _kit.Wifi = false;
        // Slows the server so that the 300,000-byte download is still under way when the Updating
        // state is seen and the prompt comes up. The limit is lifted after the answer to let the
        // rest finish quickly.
        _kit.Server.Throttle = 200_000;
        _kit.Publish("1.0.2", _v2);
        _kit.Configure(isInternal: internalBuild ? "true" : "false");
        _kit.FetchServerInfo();
        _panel.StartRoutine(_panel.BeginUpdate());
        _kit.RunUntil(() => UpdateInfo.Instance.state == UpdateState.Updating, "downloading");
        Refresh();

        var prompt = _kit.Dialog.Current!;
        // The buttons are the reverse of what their slots suggest: the confirm slot holds "Next
        // time" and the cancel slot "Update now". Swapping the callbacks would make consent quit
        // the game.
        Assert.Equal(("Discover new content", "Next time", "Update now"), (prompt.Title, prompt.ConfirmText, prompt.CancelText));
        Assert.StartsWith("We need to download 292.97KB game resources", prompt.Content);
        Assert.True(UpdateInfo.Instance.isPause);
        Assert.False(_panel.isUpdating);

        if (internalBuild)
            _kit.Dialog.Confirm(); // "Next time" in an internal build goes on rather than hang
        else
            _kit.Dialog.Cancel(); // "Update now"
        Assert.Equal(0, _kit.QuitCount);
        _kit.Server.Throttle = null;
        _kit.RunUntil(() => UpdateInfo.Instance.state == UpdateState.Ended && AssetUpdater.Instance.RoutineCount == 0, "the update");
        Refresh();
        Assert.True(_panel.isDone);
        // A single prompt in the whole run shows that later refreshes, still on mobile data, did
        // not ask again.
        Assert.Single(_kit.Dialog.Shown);
    }

    [Fact]
    public void OnMobileData_NextTimeQuits()
    {
        _kit.Wifi = false;
        _kit.Server.Throttle = 200_000;
        Begin();
        _kit.RunUntil(() => UpdateInfo.Instance.state == UpdateState.Updating, "downloading");
        Refresh();
        // Confirm is the "Next time" button. With the default configuration it quits, unlike the
        // internal build in the test above.
        _kit.Dialog.Confirm();
        Assert.Equal(1, _kit.QuitCount);
    }

    [Fact]
    public void ARetryPrompt_ComesBackWithoutANetwork_AndRestartsTheUpdaterWithOne()
    {
        _kit.Publish("1.0.2", _v2);
        // Cuts the transfer after 1000 of 300,000 bytes, once. With Uses at 1 the fault is spent
        // on the first attempt, so the retry near the end of the test can succeed.
        _kit.Server.Faults.Set($"full/android/{Ui}.*", new FaultRule { CutAfterBytes = 1000, Uses = 1 });
        _kit.Configure();
        _kit.FetchServerInfo();
        _panel.StartRoutine(_panel.BeginUpdate());
        _kit.RunUntil(() => _kit.Dialog.Visible, "the retry prompt");
        var prompt = _kit.Dialog.Current!;
        Assert.Equal(("Tips", "The network connection timed out. Please check your network connection and try again.", "Retry"),
            (prompt.Title, prompt.Content, prompt.ConfirmText));

        // Retrying without a network does not restart the updater: one step later the prompt is
        // back as a second entry in Shown, and the error is still ConnectFailure.
        _kit.NetAvailable = false;
        _kit.Dialog.Confirm();
        _kit.Step();
        Assert.Equal(2, _kit.Dialog.Shown.Count); // the same prompt, at once: the error stands
        Assert.Equal(UpdateError.ConnectFailure, UpdateInfo.Instance.error);

        _kit.NetAvailable = true;
        _kit.Dialog.Confirm();
        _kit.RunUntil(() => UpdateInfo.Instance.state == UpdateState.Ended && AssetUpdater.Instance.RoutineCount == 0, "the update");
        Refresh();
        Assert.True(_panel.isDone);
        _kit.AssertInstalled("1.0.2", _v2);
    }

    /// <summary>
    /// Each row holds the server's fault, the prompt text, the confirm label and whether confirming
    /// quits. A 404 offers no retry, a 416 names the bundle, and a 500 reads like a lost
    /// connection.
    /// </summary>
    public static TheoryData<FaultRule, string, string, bool> ErrorPrompts => new()
    {
        { new FaultRule { Status = 404 }, "Failed to get the file. Please exit the game and restart the game manually.", "Exit", true },
        { new FaultRule { Status = 416 }, $"Failed to get file. Please check your network and try again.({Ui})", "Retry", false },
        { new FaultRule { Status = 500 }, "The network connection timed out. Please check your network connection and try again.", "Retry", false },
    };

    [Theory]
    [MemberData(nameof(ErrorPrompts))]
    public void DownloadErrors_BecomeTheirPrompts(FaultRule fault, string content, string button, bool quits)
    {
        _kit.Publish("1.0.2", _v2);
        _kit.Server.Faults.Set($"full/android/{Ui}.*", fault);
        _kit.Configure();
        _kit.FetchServerInfo();
        _panel.StartRoutine(_panel.BeginUpdate());
        _kit.RunUntil(() => _kit.Dialog.Visible, "a prompt");
        var prompt = _kit.Dialog.Current!;
        Assert.Equal(content, prompt.Content);
        Assert.Equal(button, prompt.ConfirmText);
        _kit.Dialog.Confirm();
        Assert.Equal(quits ? 1 : 0, _kit.QuitCount);
    }

    [Fact]
    public void ADigestError_NamesTheBundle()
    {
        _kit.Publish("1.0.2", _v2);
        // Cloned because the array in _v2 must stay intact: the digest in the file name two lines
        // below is computed from it. One flipped bit keeps the length at 300,000, so a size check
        // could not notice the damage.
        var corrupt = (byte[])_v2[Ui].Clone();
        corrupt[0] ^= 1;
        File.WriteAllBytes($"{_kit.Tree}/{Ui}.{Util.GetMd5(_v2[Ui])}", corrupt);
        _kit.Configure();
        _kit.FetchServerInfo();
        _panel.StartRoutine(_panel.BeginUpdate());
        _kit.RunUntil(() => _kit.Dialog.Visible, "a prompt");
        Assert.Equal($"Failed to get file. Please check your network and try again.({Ui})", _kit.Dialog.Current!.Content);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("nil", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://store.invalid/app", true)]
    public void TheApplicationUpdatePrompt_OpensOnlyAWebAddress_ElseQuits(string url, bool opens)
    {
        // A minimum version of 9.0.0 is above the application's own, which leads the run to
        // NeedAppUpdate instead of a download.
        Begin(minVersion: "9.0.0");
        // The address is pasted into the JSON unescaped, so a new test row must not contain quotes
        // or backslashes.
        UpdateExtraInfo.SetUpdateExtraJsonString("{\"update_app_url\": \"" + url + "\"}");
        _kit.RunUntil(() => UpdateInfo.Instance.state == UpdateState.NeedAppUpdate, "the decision");
        Refresh();
        var prompt = _kit.Dialog.Current!;
        Assert.Equal(("New Version Release", "Update app please", "Update now"), (prompt.Title, prompt.Content, prompt.ConfirmText));
        Assert.Equal("0%", _bar.RatioText);

        _kit.Dialog.Confirm();
        // Exactly one of the two outcomes happens: the https row opens its address without
        // quitting, while the empty, "nil", javascript and file rows open nothing and quit once.
        Assert.Equal(opens ? [url] : [], _kit.OpenedUrls);
        Assert.Equal(opens ? 0 : 1, _kit.QuitCount);
        Refresh();
        Assert.True(_panel.isDone); // the boot goes on
    }

    [Fact]
    public void NotEnoughSpace_NamesTheSizeAndQuits()
    {
        // The device is a static instance, so it is replaced before the run starts. One free byte
        // against 300,000 needed makes the space check fail.
        DeviceConnector.Device.m_Instance = new Tiny();
        Begin();
        _kit.RunUntil(() => _kit.Dialog.Visible, "a prompt");
        var prompt = _kit.Dialog.Current!;
        Assert.Equal("The space required for updating the app 292.97KB is insufficient. Please clean up the space and try again.", prompt.Content);
        Assert.Equal("OK", prompt.ConfirmText);
        _kit.Dialog.Confirm();
        Assert.Equal(1, _kit.QuitCount);
    }

    sealed class Tiny : DeviceConnector.Device
    {
        public override long GetDiskFreeSize() => 1;
    }

    [Fact]
    public void TheRepairButton_AsksNatively_AndConfirmForgetsTheInstalledContent()
    {
        Begin();
        _kit.RunUntil(() => UpdateInfo.Instance.state == UpdateState.Ended && AssetUpdater.Instance.RoutineCount == 0, "the update");
        // Plants a leftover partial download by hand, so that the later check on the temporary
        // folder has something to see removed.
        Directory.CreateDirectory(_kit.TempRoot + "/assets");
        File.WriteAllText(_kit.TempRoot + "/assets/partial", "x");
        var button = new SceneObject("StartSceneBtnRepair").AddComponent<ButtonRepair>();
        button.OnClick();

        var shown = _kit.NativeDialog.Last!.Value;
        Assert.Equal(("Tips", "Confirm to download some resources again to repair the game?", true), (shown.Title, shown.Message, shown.TwoButtons));
        // The native dialog's positive button is "Exit" and its negative one "Confirm", so the
        // repair hangs on the Negative callback.
        Assert.Equal(("Exit", "Confirm"), (_kit.NativeDialog.Positive, _kit.NativeDialog.Negative));
        shown.Positive?.Invoke(); // "Exit" does nothing more
        Assert.True(File.Exists(_kit.VersionFile));
        // Removing the version file and the local list makes the installation look unrecorded. The
        // final count of one quit also proves that "Exit" above did not quit.
        shown.Negative!.Invoke();
        Assert.False(File.Exists(_kit.VersionFile));
        Assert.False(File.Exists(_kit.LocalListFile));
        Assert.False(Directory.Exists(_kit.TempRoot));
        Assert.True(File.Exists(_kit.DataRoot + "/" + Ui)); // downloaded bundles stay; the next run replaces what differs
        Assert.Equal(1, _kit.QuitCount);
    }
}
