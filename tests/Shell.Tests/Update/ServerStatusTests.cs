/*
 * Drives the server-state and update-information routines on a world stepped by hand, against a
 * content server in the same process. The constructor publishes version 1.0.2; a test then usually
 * calls Configure, starts a routine through StartServerState or StartUpdateInfo, and steps frames
 * until the routine's continuation has raised _next or a prompt is visible. The configuration and
 * the update records are static, so UpdateKit clears them before and after each test, and the
 * shared collection keeps these classes from running in parallel. The last two tests call those
 * static records directly, without a routine.
 */
using Framework;
using VyxShell.DevServer.Content;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Update;

/// <summary>The boot's server-state and update-information routines against the content server.</summary>
[Collection("AppInfo")]
public sealed class ServerStatusTests : IDisposable
{
    readonly UpdateKit _kit = new(appVersion: "1.2.0");
    /// <summary>
    /// Counts the continuations that have run: still 0 means the boot was held back, 2 that both
    /// routines let it go on.
    /// </summary>
    int _next;

    public ServerStatusTests() => _kit.Publish("1.0.2", UpdateKit.Content(("assets/cfg_bundle_ab", 100, 1)), minVersion: "1.1.0");

    public void Dispose() => _kit.Dispose();

    void StartServerState() => _kit.World.StartRoutine(ServerStatus.RequireServerState(() => _next++));

    void StartUpdateInfo() => _kit.World.StartRoutine(ServerStatus.RequireUpdateInfo(() => _next++, t => StoredText = t));

    string? StoredText { get; set; }

    [Theory]
    [InlineData("false")]
    [InlineData("True")]
    [InlineData("")]
    public void WithUpdatingOff_NothingIsRequested(string autoUpdate)
    {
        // The switch is compared exactly: "True" counts as off, just like "false" and an empty
        // value.
        _kit.Configure(autoUpdate: autoUpdate);
        StartServerState();
        StartUpdateInfo();
        // No frame has been stepped, so both continuations must run while the routines are being
        // started.
        Assert.Equal(2, _next);
        Assert.Empty(_kit.Requests());
        // StoredText starts as null, so an empty string shows that the callback did run, with no
        // text.
        Assert.Equal("", StoredText);
        Assert.Equal("0.0.0", UpdateInfoConfig.GetMinVersion());
        Assert.Equal("0.0.0", UpdateInfoConfig.GetPatchVersion());
    }

    [Fact]
    public void OpenServers_LoadExtraAndUpdateInformation()
    {
        _kit.Configure();
        StartServerState();
        _kit.RunUntil(() => _next == 1, "server state");
        StartUpdateInfo();
        _kit.RunUntil(() => _next == 2, "update information");

        Assert.Equal("1.0.2", UpdateInfoConfig.GetPatchVersion());
        Assert.Equal("1.1.0", UpdateInfoConfig.GetMinVersion());
        Assert.Contains("\"patch_version\": \"1.0.2\"", StoredText);
        var paths = _kit.Requests().Select(r => r.Path).ToArray();
        // The extra information comes first, and the update information is requested only after
        // the server-state routine has let the boot go on.
        Assert.Equal(["full/android/extrainfo.json", "full/android/serverstate.json", "full/android/updateinfo.json"], paths);
        Assert.Empty(_kit.Dialog.Shown);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(0, true)]
    public void AClosedServer_ShowsWhenItOpens_AndOnlyQuitting(int serverState, bool closed)
    {
        // Publishing 1.0.2 again needs no force because the bundle bytes are the same; only the
        // server state and opening time differ.
        _kit.Publish("1.0.2", UpdateKit.Content(("assets/cfg_bundle_ab", 100, 1)), serverState: serverState, openTime: "10:00");
        _kit.Configure();
        StartServerState();
        _kit.RunUntil(() => _next == 1 || _kit.Dialog.Visible, "an outcome");
        if (!closed)
        {
            Assert.Empty(_kit.Dialog.Shown);
            return;
        }
        var prompt = _kit.Dialog.Current!;
        Assert.Equal("Server Close", prompt.Title);
        Assert.Equal("Server is close, will be open at 10:00", prompt.Content);
        Assert.Equal("Confirm", prompt.ConfirmText);
        // TestDialog turns an empty cancel label into null, so this means that confirming, which
        // quits, is the only choice.
        Assert.Null(prompt.CancelText);
        _kit.Dialog.Confirm();
        // Extra frames give a wrongly continuing routine time to raise _next before it is checked.
        _kit.Step(10);
        Assert.Equal(1, _kit.QuitCount);
        Assert.Equal(0, _next);
    }

    [Fact]
    public void AnUnreachableServerState_CountsAsOpen()
    {
        File.Delete(_kit.Tree + "/serverstate.json");
        _kit.Configure();
        StartServerState();
        _kit.RunUntil(() => _next == 1, "server state");
        Assert.Empty(_kit.Dialog.Shown);
    }

    [Theory]
    [InlineData("extrainfo.json")]
    [InlineData("updateinfo.json")]
    public void AFailedInformationRequest_IsRetriedThroughTheDialog(string file)
    {
        _kit.Configure();
        // Uses = 1 makes just the first request fail with 500, so the retry gets the real file.
        _kit.Server.Faults.Set("full/android/" + file, new FaultRule { Status = 500, Uses = 1 });
        using var log = Log.Capture();
        StartServerState();
        // A failed extrainfo.json prompts here already; with the updateinfo.json fault this
        // routine finishes, and the prompt comes from the second one.
        _kit.RunUntil(() => _next == 1 || _kit.Dialog.Visible, "the first outcome");
        if (file == "updateinfo.json")
        {
            StartUpdateInfo();
            _kit.RunUntil(() => _kit.Dialog.Visible, "the retry prompt");
        }
        var prompt = _kit.Dialog.Current!;
        Assert.Equal(("Tips", "Connection error", "Retry"), (prompt.Title, prompt.Content, prompt.ConfirmText));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(" url: " + _kit.Server.BaseUrl + "full/android/" + file + "?", StringComparison.Ordinal));
        int before = _kit.Requests().Count(r => r.Path.EndsWith(file, StringComparison.Ordinal));
        _kit.Step(5);
        Assert.Equal(before, _kit.Requests().Count(r => r.Path.EndsWith(file, StringComparison.Ordinal))); // waits for the player
        _kit.Dialog.Confirm();
        // The expected count is 2 for updateinfo.json because the server-state routine has already
        // added 1.
        _kit.RunUntil(() => _next == (file == "updateinfo.json" ? 2 : 1), "the retried routine");
        Assert.Equal(before + 1, _kit.Requests().Count(r => r.Path.EndsWith(file, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("{\"min_version\": \"1.0.0\", \"patch_version\": \"../../x\"}")]
    [InlineData("{\"min_version\": \"1.0.0\"}")]
    [InlineData("{\"min_version\": \"one\", \"patch_version\": \"1.0.2\"}")]
    [InlineData("not json")]
    public void UpdateInformationWithoutAUsableVersion_IsRetriedLikeAFailedRequest(string text)
    {
        File.WriteAllText(_kit.Tree + "/updateinfo.json", text);
        _kit.Configure();
        StartUpdateInfo();
        _kit.RunUntil(() => _kit.Dialog.Visible, "the retry prompt");
        Assert.Equal(0, _next);
        // Unusable text must not be stored in part: the third case has a valid patch version,
        // 1.0.2, but its minimum version "one" rejects the whole text.
        Assert.Equal("0.0.0", UpdateInfoConfig.GetPatchVersion());
    }

    /// <summary>
    /// Review mode needs verify_version to equal the application's version, 1.2.0 in this kit;
    /// 1.1.0 is therefore not under review.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", true, "true")]
    [InlineData("1.1.0", false, "true")]
    [InlineData("1.1.0", false, "false")]
    public void ReviewMode_TakesTheAddressesOfTheVersionUnderReview(string verifyVersion, bool review, string autoUpdate)
    {
        // The review tree lives under another base address of the same server.
        string reviewBase = _kit.Server.BaseUrl + "review";
        Directory.CreateDirectory(_kit.ServerRoot + "/review/full/android");
        // 9.9.9 differs from the published 1.0.2, so the version read at the end tells which tree
        // answered.
        File.WriteAllText(_kit.ServerRoot + "/review/full/android/updateinfo.json", "{\"min_version\": \"0.0.0\", \"patch_version\": \"9.9.9\"}");
        UpdateExtraInfo.SetUpdateExtraJsonString($$"""
            {"verify_version": "{{verifyVersion}}", "verify_httpaddr": "http://verify", "official_httpaddr": "http://official",
             "verify_resource_ip": "{{reviewBase}}", "update_app_url": ""}
            """);
        _kit.Configure(autoUpdate: autoUpdate);

        Assert.Equal(review, UpdateExtraInfo.IsReviewMode());
        // Three outcomes: the review address, the official address when updating is on, else the
        // httpaddr that Configure wrote.
        Assert.Equal(review ? "http://verify" : autoUpdate == "true" ? "http://official" : "http://127.0.0.1:9/web", UpdateExtraInfo.Httpaddr());
        // With updating off the routine requests nothing, so there is no tree to tell apart.
        if (autoUpdate != "true")
            return;
        StartUpdateInfo();
        _kit.RunUntil(() => _next == 1, "update information");
        Assert.Equal(review ? "9.9.9" : "1.0.2", UpdateInfoConfig.GetPatchVersion());
    }

    [Fact]
    public void TheVersionBaseAddress_JoinsWithExactlyOneSlash()
    {
        // The address has no trailing slash: the web address gains one, while the version base
        // ends without. The missing autoUpdate and sdk keys read as off and null.
        RemoteConfig.LoadFromText("{\"resource_ip\": \"http://cdn.invalid/res\", \"resource_type\": \"full\", \"platform\": \"android\"}");
        Assert.Equal("http://cdn.invalid/res/", RemoteConfig.GetWebUrl());
        Assert.Equal("http://cdn.invalid/res/full/android", RemoteConfig.GetVersionBaseUrl());
        Assert.False(RemoteConfig.CanUpdate());
        Assert.Null(RemoteConfig.GetSdkName());

        RemoteConfig.LoadFromText("{\"resource_ip\": \"\"}");
        // An empty address gives null for the version base but an empty string for the web
        // address, so callers must handle both.
        Assert.Null(RemoteConfig.GetVersionBaseUrl());
        Assert.Equal("", RemoteConfig.GetWebUrl());

        using var log = Log.Capture();
        Assert.Null(RemoteConfig.LoadFromText("{\"autoUpdate\": true}")); // values are strings
        // A failed load also drops the configuration loaded before it.
        Assert.Null(RemoteConfig.GetInstance());
        Assert.False(RemoteConfig.CanUpdate());
    }

    [Fact]
    public void ExtraInformation_MissingKeysReadEmpty()
    {
        Assert.Equal("", UpdateExtraInfo.GetVerifyVersion());
        Assert.False(UpdateExtraInfo.SetUpdateExtraJsonString("[1, 2]"));
        // A value that is not a string does not reject the text, unlike in RemoteConfig: the
        // number 5 just reads as empty.
        Assert.True(UpdateExtraInfo.SetUpdateExtraJsonString("{\"announcement_id\": \"77\", \"update_app_url\": 5}"));
        Assert.Equal("77", UpdateExtraInfo.GetNetErrorAnnouncementId());
        Assert.Equal("", UpdateExtraInfo.GetUpdateAppUrl());
        Assert.Equal("", UpdateExtraInfo.GetOfficialHttpaddr());
    }
}
