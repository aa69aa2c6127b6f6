/*
 * Boots the shell frame by frame against a local content server and checks what the update steps
 * leave behind. The constructor clears the shared statics and starts the server; each test then
 * calls Prepare, which builds the scene, publishes two versions, redirects the built-in resource
 * folder and wires the update panel. Only after that can RunUntil step frames until a condition
 * holds, sampling the panel as it goes. The asserts read the switch log, the files under DataRoot,
 * flags set by Main.lua and the server's request records. Dispose puts the statics and the folder
 * back.
 */
using Framework;
using VyxShell.ContentBuilder.Pipeline;
using VyxShell.ContentBuilder.Publish;
using VyxShell.DevServer.Content;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Boot;

/// <summary>
/// The boot's online states against the real content server on 127.0.0.1: the fixture content is packed
/// as the first-install set and published as 1.0.1, a changed Main.lua as 1.0.2 (signed), and the
/// built-in "remote_config" points at the server. The update panel carries the real update behaviours
/// with the plain bar and label.
/// </summary>
[Collection("AppInfo")]
public sealed class OnlineBootTests : IDisposable
{
    /// <summary>
    /// Used both for publishing and in remote_config.json, so the two sides agree on the path;
    /// together with Platform it makes requests start with "demo/linux/".
    /// </summary>
    const string ResourceType = "demo";
    const string Platform = "linux";
    /// <summary>
    /// Limit in wall-clock time for one RunUntil call, independent of the kit's own clock.
    /// </summary>
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    readonly BootKit _kit;
    /// <summary>
    /// Backslashes become slashes because the paths below are made by appending "/..." to this
    /// root.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("vyx-online-boot-").FullName.Replace('\\', '/');
    /// <summary>
    /// Read before Prepare points the static at a temporary folder, so that Dispose can put the old
    /// value back.
    /// </summary>
    readonly string _builtinFolder = BuiltinResources.Folder;
    /// <summary>
    /// Publish signs with this key and Prepare writes its public half into remote_config.json; the
    /// two must come from the same key pair.
    /// </summary>
    readonly ListSigningKey _key = ListSigningKey.CreateEphemeral();
    readonly ContentServer _server;
    RectFillSlider? _slider;
    LabelText? _ratio;
    /// <summary>
    /// Bar values in the order seen, without consecutive repeats; stays empty if no frame caught
    /// the cloned panel.
    /// </summary>
    readonly List<float> _barValues = new();
    readonly List<string> _ratioTexts = new();

    /// <summary>
    /// The statics are cleared before the kit is built, so nothing set by an earlier test reaches
    /// this boot. A constructor cannot await, hence the blocking start of the server.
    /// </summary>
    public OnlineBootTests()
    {
        ResetShared();
        _kit = new BootKit();
        Directory.CreateDirectory(_root + "/server");
        _server = ContentServer.StartAsync(_root + "/server").GetAwaiter().GetResult();
        UpdateHost.Prefs = new Prefs(_root + "/prefs.json");
        AppInfo.Current.InternetReachability = Reachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>
    /// Worked out on each read, so it follows whichever AppInfo is current at that moment.
    /// </summary>
    string DataRoot => AppInfo.Current.PersistentDataPath + "/resources";

    /// <summary>Builds the start scene, packs v1, publishes 1.0.1 and 1.0.2, writes the configuration.</summary>
    void Prepare(string autoUpdate, int serverState = 1)
    {
        // Comes first because the steps below read the kit's content folder, its packaged output
        // and its panel template.
        _kit.Scene();
        string v2Source = _root + "/content-v2";
        foreach (var file in Directory.EnumerateFiles(_kit.Content.Content, "*", SearchOption.AllDirectories))
        {
            string to = v2Source + "/" + Path.GetRelativePath(_kit.Content.Content, file).Replace('\\', '/');
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // The one difference between the versions is the Lua global contentV2: true under 1.0.2,
        // nil under the packaged content. The edit depends on the text "mainRan = true" being in
        // MainLua; without it Replace changes nothing, both versions are alike and the contentV2
        // checks fail.
        File.WriteAllText(v2Source + "/Assets/LuaBundle/Main.lua", BootKit.MainLua.Replace("mainRan = true", "mainRan = true; contentV2 = true"));
        ContentPipeline.Build(v2Source, _root + "/built-v2");
        Publish(_kit.Content.Packaged, "1.0.1", serverState);
        Publish(_root + "/built-v2", "1.0.2", serverState);

        string builtin = _root + "/builtin";
        Directory.CreateDirectory(builtin);
        if (Directory.Exists(_builtinFolder))
        {
            // Keeps the other built-in settings available after the redirect. File.Copy refuses to
            // overwrite, so this needs an empty target, and remote_config.json is written
            // afterwards to win over a copied one.
            foreach (var file in Directory.EnumerateFiles(_builtinFolder, "*.json"))
                File.Copy(file, builtin + "/" + Path.GetFileName(file));
        }
        // With two dollar signs single braces are plain JSON and only double braces insert values.
        // The damaged-bundle test later searches for the exact text "autoUpdate": "true", spacing
        // included.
        File.WriteAllText(builtin + "/remote_config.json", $$"""
            {"isInternal": "false", "autoUpdate": "{{autoUpdate}}", "resource_ip": "{{_server.BaseUrl}}", "sdk": "",
             "platform": "{{Platform}}", "httpaddr": "", "channel": "test", "resource_type": "{{ResourceType}}",
             "bundle_list_public_key": "{{_key.PublicKeyBase64}}"}
            """);
        BuiltinResources.Folder = builtin;

        var panel = _kit.PanelTemplate;
        panel.AddComponent<AssetUpdateMessage>();
        var content = new SceneObject("Content", panel, rect: true);
        content.SetActive(false);
        var bar = new SceneObject("Bar", content, rect: true);
        var fill = new SceneObject("Fill", bar, rect: true);
        fill.AddComponent<Image>();
        _slider = panel.AddComponent<RectFillSlider>();
        _slider.fill = fill;
        _ratio = panel.AddComponent<LabelText>();
        _ratio.label = new SceneObject("Ratio", content, rect: true).AddComponent<TextLabel>();
        var view = panel.AddComponent<ProcessBarView>();
        view.content = content;
        view.Slider = _slider;
        view.Ratio = _ratio;
    }

    /// <summary>
    /// Both versions go under one server root with the same key. The tests use serverState 1 for
    /// open servers and 0 for closed ones, and the closed-server prompt is expected to show the
    /// opening time given here.
    /// </summary>
    void Publish(string built, string version, int serverState) => PatchPublisher.Publish(new PublishOptions
    {
        BuiltFolder = built,
        ServerRoot = _root + "/server",
        Version = version,
        MinVersion = "0.0.0",
        ResourceType = ResourceType,
        Platform = Platform,
        SigningKey = _key,
        ServerState = serverState,
        ServerOpenTime = "10:00",
    });

    /// <summary>Runs frames with the real clock moving until <paramref name="done"/>; records what the
    /// clone of the panel shows on the way.</summary>
    void RunUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow + Bound;
        // The condition is tested before the first step, so one that already holds returns without
        // running a frame. A caller waiting for a state to come round again must first wait for
        // something new.
        while (!done())
        {
            if (DateTime.UtcNow > until)
                throw new Xunit.Sdk.XunitException($"'{what}' did not happen; boot state {_kit.Machine.CurrentState}, update {UpdateInfo.Instance.state} {UpdateInfo.Instance.error}");
            // Ten frames make one second for the boot, however long they really take.
            _kit.Content.Clock += 0.1;
            _kit.Step();
            // The name check leaves out a view on any other object, such as the template, so only
            // the clone's values are recorded.
            if (ProcessBarView.Instance is { } view && view.SceneObject.Name == "CelProcessBar")
            {
                // Drops repeats of the last value only: 0, 0, 0.4, 0.4, 1 is kept as 0, 0.4, 1. A
                // fall back to an earlier value is still recorded, which the ordering check relies
                // on.
                if (_barValues.Count == 0 || _barValues[^1] != view.SliderValue) _barValues.Add(view.SliderValue);
                if (view.RatioText.Length > 0 && (_ratioTexts.Count == 0 || _ratioTexts[^1] != view.RatioText)) _ratioTexts.Add(view.RatioText);
            }
            // Gives the server real time to answer; otherwise the kit's clock would race ahead of
            // the requests.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Takes the number out of each switch line: "SwitchState 4 StateLoadRemoteConfig" splits at
    /// the spaces and yields 4.
    /// </summary>
    List<int> States() => _kit.Lines("SwitchState ").Select(l => int.Parse(l.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture)).ToList();

    [Fact]
    public void Servers_open_the_boot_updates_to_the_newest_content_and_starts_it()
    {
        Prepare(autoUpdate: "true");
        // Bundles answer after a short pause, so the panel's download text is on screen for several frames
        // even on a loaded machine. The pause stays well inside the stall time-out: a frame takes at least
        // 1 ms here and moves the clock 0.1 s, so 100 ms are at most 10 of the 20 seconds.
        _server.Faults.Set("*_ab*", new FaultRule { FirstByteDelayMs = 100 });
        RunUntil(() => _kit.Machine.CurrentState == StartUpState.StateStartGame, "the start of the game");

        // These are enumeration values in the order entered, not a count: StateInitGame (2) runs
        // before StateInitSDK (1).
        Assert.Equal([0, 2, 1, 3, 4, 5, 6, 7, 8, 9], States());
        Assert.Contains("\"1.0.2\"", GlobalSettings.UpdateInfo);
        Assert.Equal("1.0.2", File.ReadAllText(DataRoot + "/version"));
        Assert.True(_kit.Lua<bool>("mainRan"));
        Assert.True(_kit.Lua<bool>("contentV2 == true"), "the downloaded Main.lua runs, not the packaged one");
        Assert.Null(SceneObject.Find("CelProcessBar"));
        Assert.NotNull(SceneObject.Find("CelProcessBarStatic"));
        // The panel showed the download: the bar (sampled once a frame, so a fast download may end
        // between samples) only moves forward within 0..1; the text names the remaining size and speed.
        Assert.All(_barValues, v => Assert.InRange(v, 0f, 1f));
        // A list equal to its sorted self never goes down. An empty list passes too, so this does
        // not prove that the bar was seen; the text check below does need a sample.
        Assert.Equal(_barValues.Order(), _barValues);
        Assert.Contains(_ratioTexts, t => t.StartsWith("Downloading ： ", StringComparison.Ordinal) && t.Contains(" remaining @ ") && t.EndsWith("/s", StringComparison.Ordinal));
        // The version's dots become underscores in the list's file name, 1.0.2 giving 1_0_2. Only
        // the start is compared, so anything after the name is ignored.
        Assert.Contains(_server.Requests.Records, r => r.Path.StartsWith(ResourceType + "/" + Platform + "/assets/asset_bundle_list_1_0_2.json", StringComparison.Ordinal));
    }

    [Fact]
    public void Updates_switched_off_destroy_the_panel_and_boot_the_packaged_content_without_a_request()
    {
        Prepare(autoUpdate: "false");
        RunUntil(() => _kit.Machine.CurrentState == StartUpState.StateStartGame, "the start of the game");

        // The same states are passed as in an online update; with updates off they are entered but
        // send nothing, as the empty request list below shows.
        Assert.Equal([0, 2, 1, 3, 4, 5, 6, 7, 8, 9], States());
        Assert.Null(SceneObject.Find("CelProcessBar"));
        Assert.True(_kit.Lua<bool>("mainRan"));
        Assert.True(_kit.Lua<bool>("contentV2 == nil"));
        Assert.False(File.Exists(DataRoot + "/version"));
        Assert.Empty(_server.Requests.Records);
    }

    [Fact]
    public void Closed_servers_hold_the_boot_in_the_server_state_with_the_opening_time()
    {
        Prepare(autoUpdate: "true", serverState: 0);
        RunUntil(() => _kit.Dialog.SceneObject.ActiveSelf, "the closed-server prompt");
        // Runs three more seconds on the kit's clock to show that the boot stays in this state
        // instead of just passing through it.
        for (int i = 0; i < 30; i++)
        {
            _kit.Content.Clock += 0.1;
            _kit.Step();
        }

        Assert.Equal(StartUpState.StateLoadServerState, _kit.Machine.CurrentState);
        Assert.Contains("10:00", _kit.Dialog.content!.Text);
        // The framework root already exists here, but the Lua host does not, so no script has
        // started.
        Assert.Null(Game.Instance!.luaEngine);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_shows_the_error_prompt_and_a_retry_goes_on()
    {
        Prepare(autoUpdate: "true");
        // A file where the data folder belongs: no folder can be made there (whatever the user's rights).
        Directory.CreateDirectory(Path.GetDirectoryName(DataRoot)!);
        File.WriteAllText(DataRoot, "in the way");
        RunUntil(() => _kit.Dialog.SceneObject.ActiveSelf, "the folder prompt");

        Assert.Equal(StartUpState.StateCheckUpdate, _kit.Machine.CurrentState);
        Assert.Equal(UpdateError.FolderNotWritable, UpdateInfo.Instance.error);
        Assert.Contains(DataRoot, _kit.Dialog.content!.Text, StringComparison.Ordinal);
        Assert.Contains(_kit.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(DataRoot, StringComparison.Ordinal));

        // The obstacle has to go before the button is pressed, or the retry would meet the same
        // file again.
        File.Delete(DataRoot);
        _kit.Dialog.singleConfirmButton!.OnClick.Invoke();
        RunUntil(() => _kit.Machine.CurrentState == StartUpState.StateStartGame, "the start of the game");
        Assert.Equal("1.0.2", File.ReadAllText(DataRoot + "/version"));
        Assert.True(_kit.Lua<bool>("contentV2 == true"));
    }

    /// <summary>A downloaded bundle damaged on disk: the boot names it, deletes it and boots again, on
    /// the packaged copy with updates off, or downloading it again with updates on.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damaged_downloaded_bundle_is_named_dropped_and_replaced(bool online)
    {
        // Updates are on for both cases, because the bundle must first be downloaded before it can
        // be damaged.
        Prepare(autoUpdate: "true");
        RunUntil(() => _kit.Machine.CurrentState == StartUpState.StateStartGame, "the first start");
        Assert.True(_kit.Lua<bool>("contentV2 == true"));
        var local = ABList.Parse(File.ReadAllText(DataRoot + "/" + Const.kABListFileName))!;
        // The bundle of Main.lua, the one bundle the new version changed.
        string key = local.Keys.Single(k => k.StartsWith("assets/luabundle/", StringComparison.Ordinal) && File.Exists(DataRoot + "/" + k));
        var bytes = File.ReadAllBytes(DataRoot + "/" + key);
        // Flips bits in the second half only; for 101 bytes that is index 50 to 100. XOR with a
        // nonzero mask changes each byte it touches, while the file's length stays the same.
        for (int i = bytes.Length / 2; i < bytes.Length; i++)
            bytes[i] ^= 0x5A;
        File.WriteAllBytes(DataRoot + "/" + key, bytes);
        if (!online)
        {
            string config = BuiltinResources.Folder + "/remote_config.json";
            File.WriteAllText(config, File.ReadAllText(config).Replace("\"autoUpdate\": \"true\"", "\"autoUpdate\": \"false\"", StringComparison.Ordinal));
            BuiltinResources.Folder = BuiltinResources.Folder; // read again
        }
        // Forgets the first download, so that a request found below must come from the repair.
        _server.Requests.Clear();

        _kit.Machine.StartReloadGame();
        // The log line is awaited first because the machine may still be in StateStartGame from
        // the first start, which would end the next wait at once.
        RunUntil(() => _kit.Lines("The downloaded bundle " + key + " is damaged").Count > 0, "the damaged bundle named");
        // The state alone could belong to the pass that met the damage, so the wait also needs the
        // failure cleared and a running Lua host.
        RunUntil(() => _kit.Machine.CurrentState == StartUpState.StateStartGame && BootFailure.Last is null
            && Game.Instance?.luaEngine is { IsRunning: true }, "the start after the repair");

        Assert.True(_kit.Lua<bool>("mainRan"));
        if (online)
        {
            Assert.True(_kit.Lua<bool>("contentV2 == true"), "downloaded again");
            Assert.Contains(_server.Requests.Records, r => r.Path.Contains(key + ".", StringComparison.Ordinal));
            Assert.Equal("1.0.2", File.ReadAllText(DataRoot + "/version"));
        }
        else
        {
            Assert.True(_kit.Lua<bool>("contentV2 == nil"), "the packaged Main.lua runs");
            Assert.False(File.Exists(DataRoot + "/" + key));
            Assert.False(File.Exists(DataRoot + "/version"));
        }
    }

    /// <summary>
    /// xUnit creates a new instance for each test, but these statics outlive it; hence the call at
    /// both ends, in the constructor and in Dispose.
    /// </summary>
    static void ResetShared()
    {
        UpdateHost.Reset();
        RemoteConfig.Clear();
        UpdateInfoConfig.Clear();
        UpdateExtraInfo.Clear();
        UpdateInfo.ResetInstance();
        ContentVersion.Reset();
        GlobalSettings.UpdateInfo = null;
    }

    public void Dispose()
    {
        // The kit goes before the server it talks to, and the server stops before its folder under
        // the root is deleted.
        _kit.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _key.Dispose();
        BuiltinResources.Folder = _builtinFolder;
        ResetShared();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
