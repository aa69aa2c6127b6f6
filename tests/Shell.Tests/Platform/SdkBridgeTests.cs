/*
 * Checks the traffic between game code and the native SDK in both directions. Outgoing calls go
 * from VSDKManager or the Tool facade to a RecordingNative, where the tests compare method names
 * and arguments; incoming answers enter through OnVSDKCallbackFromPlatform, directly or as a
 * message delivered in the next frame. The constructor builds a new PlatformKit around the
 * activity for each test, and Dispose restores the global hooks. Photo tests go one step further
 * and decode the shared bytes to look at size and colour.
 */
using System.Text.Json;
using Framework;
using VyxSDK;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Platform;

/// <summary>The SDK bridge against a recording activity: method names, arguments, log lines, answers and photo sharing.</summary>
[Collection("AppInfo")]
public sealed class SdkBridgeTests : IDisposable
{
    private readonly RecordingNative _activity = new();
    private readonly PlatformKit _kit;

    public SdkBridgeTests() => _kit = new PlatformKit(_activity);

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// A row holds the operation, the native method it must reach, the arguments expected there and
    /// the log line. Native names do not follow one pattern: ExitGame becomes showExitView, while
    /// SharePhoto keeps its name. The 2 in the RequestLogRole row is the number that
    /// VSdkEventType.Logout must arrive as.
    /// </summary>
    public static TheoryData<string, string, object[], string> Operations => new()
    {
        { "Login", "login", [], "----VSDKManager Login" },
        { "ReLogin", "reLogin", [], "----VSDKManager ReLogin" },
        { "Logout", "logout", [], "----VSDKManager Logout" },
        { "ExitGame", "showExitView", [], "----VSDKManager ExitGame" },
        { "ShowPersonView", "showPersonView", [], "----VSDKManager ShowPersonView" },
        { "RequestPay", "purchase", ["gem_60", "{\"n\":1}"], "----VSDKManager RequestPay" },
        { "RequestLogRole", "logRole", [2, "{\"lv\":3}"], "----VSDKManager RequestLogRole" },
        { "LogCustomEvent", "LogCustomEvent", ["quest", "{}"], "----VSDKManager LogCustomEvent eventName:quest\tjsonStr:{}" },
        { "SharePhoto", "SharePhoto", ["Title", "Text", new byte[] { 1, 2, 3 }], "----VSDKManager SharePhoto Title Text 3" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_calls_its_activity_method_with_the_arguments_in_order(string op, string method, object[] args, string logLine)
    {
        var sdk = _kit.Sdk();
        // Drops the SetObjectName call made while creating the manager. No frame is stepped
        // either, so Init does not run and the operation's call stands alone.
        _activity.Calls.Clear();
        // An operation name without a case here makes no call, and the Assert.Single below then
        // fails.
        switch (op)
        {
            case "Login": sdk.Login(); break;
            case "ReLogin": sdk.ReLogin(); break;
            case "Logout": sdk.Logout(); break;
            case "ExitGame": sdk.ExitGame(); break;
            case "ShowPersonView": sdk.ShowPersonView(); break;
            case "RequestPay": sdk.RequestPay("gem_60", "{\"n\":1}"); break;
            case "RequestLogRole": sdk.RequestLogRole(VSdkEventType.Logout, "{\"lv\":3}"); break;
            case "LogCustomEvent": sdk.LogCustomEvent("quest", "{}"); break;
            case "SharePhoto": sdk.SharePhoto("Title", "Text", [1, 2, 3]); break;
        }
        var (name, actual) = Assert.Single(_activity.Calls);
        Assert.Equal(method, name);
        // Comparing the lengths first catches surplus arguments, which the loop would not visit.
        Assert.Equal(args.Length, actual.Length);
        for (int i = 0; i < args.Length; i++)
        {
            Assert.Equal(args[i].GetType(), actual[i]!.GetType()); // int stays int, bytes stay a byte array
            Assert.Equal(args[i], actual[i]);
        }
        Assert.Contains(logLine, _kit.Infos("----VSDKManager"));
    }

    [Fact]
    public void Creation_names_the_callback_object_and_start_calls_Init()
    {
        _kit.Sdk("VSDKManager");
        Assert.Equal("SetObjectName", _activity.Calls[0].Method);
        Assert.Equal(new object?[] { "VSDKManager", "OnVSDKCallbackFromPlatform" }, _activity.Calls[0].Args);
        // The colon before the name is the full-width character, so an ASCII colon would not
        // match.
        Assert.Contains("----VSDKManager SetObjectName objectName：VSDKManager", _kit.Infos("----VSDKManager"));
        _kit.Step();
        Assert.Equal("Init", _activity.Calls[^1].Method);
        var sdk = VSDKManager.Instance!;
        sdk.RequestPermission("mic");
        // The permission answer is addressed to the same object but to a different method than the
        // general SDK callback.
        Assert.Equal(new object?[] { "mic", "VSDKManager", "OnVOtherCallback" }, _activity.Calls[^1].Args);
    }

    /// <summary>
    /// Compares the getters with an activity present and then with none.
    /// </summary>
    [Fact]
    public void Getters_answer_the_activity_and_defaults_without_one()
    {
        _activity.Results["getChannelId"] = 7;
        _activity.Results["GetSDKCode"] = 12;
        _activity.Results["getOpenUDID"] = "u-1";
        // False is the opposite of the answer given without an activity, so the two cases cannot
        // be confused.
        _activity.Results["checkRecordPermission"] = false;
        var sdk = _kit.Sdk();
        Assert.Equal((7, 12, "u-1", false), (sdk.GetChannelId(), sdk.GetSDKCode(), sdk.GetOpenId(), sdk.CheckRecordPermission()));
        // Both id getters of Tool lead to the single native getOpenUDID value.
        Assert.Equal(("u-1", "u-1", 7), (Tool.GetOpenId(), Tool.GetOpenUDID(), Tool.GetChannelId()));

        // Without the native object the getters fall back to -1, an empty id and a granted
        // permission.
        sdk.ajo = null;
        Assert.Equal((-1, -1, "", true), (sdk.GetChannelId(), sdk.GetSDKCode(), sdk.GetOpenId(), sdk.CheckRecordPermission()));
        sdk.Login(); // skipped, no failure
        Assert.True(sdk.IsUseSDK() && sdk.IsTryInit() && sdk.IsInitFinish() && !sdk.IsInitFail());
    }

    /// <summary>
    /// Script callbacks get the raw text, while the log gets a masked copy. The test covers answers
    /// in both directions, malformed text and a callback that throws.
    /// </summary>
    [Fact]
    public void Answers_reach_only_the_latest_callback_unread_with_secrets_masked_in_the_log()
    {
        var sdk = _kit.Sdk();
        var first = new List<string>();
        var second = new List<string>();
        sdk.OnVSDKCallbackFromPlatform("{\"early\":1}"); // no callback yet: dropped
        Assert.True(_kit.Logs.Contains(LogLevel.Warning, "no script callback"));

        Tool.SetSdkCallback(first.Add);
        // Registering again replaces the earlier callback and does not add a second listener.
        Tool.SetSdkCallback(second.Add);
        // The space after the accessToken colon is deliberate test data: masking has to cope with
        // it as well as with the compact form.
        const string answer = """{"event":"login","token":"s3cr3t-tok","accessToken": "AT-99", "openId":"abc"}""";
        // This text is not valid JSON, so masking that relied on parsing it would miss the
        // receipt.
        const string broken = """{"event":"pay","receipt":"R-77", oops""";
        NativeInterop.SendMessage(_kit.World, "VSDKManager", "OnVSDKCallbackFromPlatform", answer);
        Assert.Empty(second); // delivered on the main thread in the next frame
        _kit.Step();
        // A direct call delivers at once, unlike the message above, which waited for a frame.
        sdk.OnVSDKCallbackFromPlatform(broken);
        Assert.Empty(first);
        // Both texts arrive unaltered and in order, the malformed one included.
        Assert.Equal([answer, broken], second);

        sdk.LogCustomEvent("iap", """{"sku":"gem","receipt":"R-88","sessionKey":"SK-1"}""");
        Assert.Contains("R-88", (string)_activity.Calls[^1].Args[1]!); // the SDK gets the text unchanged
        var logged = string.Join("\n", _kit.Logs.Entries.Select(e => e.Message));
        Assert.Contains("VSDKManager OnVSDKCallbackFromPlatform jsonstr: {\"event\":\"login\",\"token\":\"***\"", logged);
        Assert.Contains("\"openId\":\"abc\"", logged);
        foreach (var secret in new[] { "s3cr3t-tok", "AT-99", "R-77", "R-88", "SK-1" }) Assert.DoesNotContain(secret, logged);

        Tool.SetSdkCallback(_ => throw new InvalidOperationException("script broke"));
        // The script's exception must end up in the log; if it escaped this call, the test would
        // fail here.
        sdk.OnVSDKCallbackFromPlatform("{}");
        Assert.True(_kit.Logs.Contains(LogLevel.Error, "script broke"));
    }

    [Fact]
    public void Scripts_register_their_callback_and_share_through_Tool()
    {
        var sdk = _kit.Sdk();
        using var lua = new VyxShell.Lua.LuaState();
        // The bindings have to be registered before the script runs, because the script uses the
        // Tool global.
        ShellBindings.Register(lua);
        lua.DoString("""
            got, shared = {}, 0
            Tool.SetSdkCallback(function(text) got[#got + 1] = text end)
            Tool.SharePhotoShoot("t", "c", 1, function() shared = shared + 1 end, 0, 0)
            Tool.SetNotification("a", "b", 5, 1) -- no notification manager: nothing happens
            Tool.CancelAllNotification()
            """);
        NativeInterop.SendMessage(_kit.World, "VSDKManager", "OnVSDKCallbackFromPlatform", "{\"event\":\"logout\"}");
        // After this frame both the message and the photo share have reached their Lua callbacks.
        _kit.Step();
        Assert.Equal("{\"event\":\"logout\"}", lua.DoString<string>("return got[1]"));
        Assert.Equal(1, lua.DoString<int>("return shared"));
        Assert.Contains(_activity.Calls, c => c.Method == "SharePhoto");
    }

    [Fact]
    public void Analytics_go_nowhere_without_an_adapter_and_to_it_when_set()
    {
        var sdk = _kit.Sdk();
        // Sent while no adapter is set, so it must be lost and not queued: Seen holds just one
        // "ftue 3" afterwards.
        sdk.LogFtue(3);
        var adapter = new CountingAdapter();
        sdk.Adapter = adapter;
        sdk.LogFtue(3);
        sdk.LogLevel(4, 1);
        Assert.Equal(["ftue 3", "level 4 1"], adapter.Seen);
        Assert.DoesNotContain(_activity.Calls, c => c.Method.Contains("Ftue", StringComparison.Ordinal));
        // Destroying the object and stepping a frame must also destroy the adapter and clear the
        // static Instance.
        SceneObject.Destroy(sdk.SceneObject);
        _kit.Step();
        Assert.True(adapter.Destroyed);
        Assert.Null(VSDKManager.Instance);
    }

    /// <summary>
    /// Stores each event as text, so one list comparison covers the order and the arguments
    /// together.
    /// </summary>
    private sealed class CountingAdapter : VSDKBase
    {
        public readonly List<string> Seen = new();
        public bool Destroyed;
        public override void LogFtue(int step) => Seen.Add("ftue " + step);
        public override void LogLevel(int level, int levelType) => Seen.Add($"level {level} {levelType}");
        public override void Destroy()
        {
            Destroyed = true;
            base.Destroy();
        }
    }

    /// <summary>
    /// The record's key order is checked along with its contents, so adding or moving a field
    /// breaks this test.
    /// </summary>
    [Fact]
    public void TgaLoginEvent_sends_the_login_step_record_in_order()
    {
        _activity.Results["getOpenUDID"] = "open-9";
        // The record's channel comes from GetSDKCode, which is why 5 appears as "5" below. No
        // getChannelId answer is set, and asking for one would throw.
        _activity.Results["GetSDKCode"] = 5;
        _kit.Sdk();
        Tool.TgaLoginEvent("3");
        var (method, args) = _activity.Calls.Last(c => c.Method == "LogCustomEvent");
        Assert.Equal("event_login_step", args[0]);
        using var doc = JsonDocument.Parse((string)args[1]!);
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(["log_time", "open_id", "channel", "role_id", "gold", "diamond", "guild_id", "guild_name", "trophy_num", "season_num",
            "login_stepid", "login_step_time", "login_step_alltime"], keys);
        var r = doc.RootElement;
        // GetString throws on a JSON number, so this also proves that the values are written as
        // strings.
        Assert.Equal(("3", "open-9", "5", "1", ""), (r.GetProperty("login_stepid").GetString(), r.GetProperty("open_id").GetString(),
            r.GetProperty("channel").GetString(), r.GetProperty("season_num").GetString(), r.GetProperty("guild_name").GetString()));
        Assert.True(float.TryParse(r.GetProperty("login_step_alltime").GetString(), System.Globalization.CultureInfo.InvariantCulture, out _));
    }

    /// <summary>
    /// Kind 2 photographs the object named photo_shoot_camera. It is tried first with that object
    /// inactive and then active.
    /// </summary>
    [Fact]
    public void Photo_of_the_camera_is_rendered_at_the_truncated_size_and_shared_as_JPEG()
    {
        var sdk = _kit.Sdk();
        var camGo = new SceneObject("photo_shoot_camera");
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = new Color(1f, 0f, 0f, 1f);
        camGo.SetActive(false);
        Assert.Null(SceneObject.Find("photo_shoot_camera"));
        // an inactive camera object is not found: nothing shared
        int called = 0;
        sdk.SharePhotoShoot("t", "c", 2, () => called++, 72.9f, 128f);
        _kit.Step();
        Assert.Equal(0, called);

        camGo.SetActive(true);
        sdk.SharePhotoShoot("t", "c", 2, () => called++, 72.9f, 128f);
        _kit.Step();
        Assert.Equal(1, called);
        // The orthographic size becomes half the requested height, 128 / 2 = 64, so one world unit
        // covers one pixel.
        Assert.Equal(64f, cam.OrthographicSize);
        Assert.True(camGo.ActiveSelf);
        var bytes = (byte[])_activity.Calls.Last(c => c.Method == "SharePhoto").Args[2]!;
        var image = Texture2D.Decode(bytes)!;
        // The width 72.9 is cut down to 72; rounding would give 73.
        Assert.Equal((72, 128), (image.Width, image.Height));
        var px = image.GetPixel32(36, 64);
        // JPEG is lossy, so the pixel only has to be close to pure red.
        Assert.True(px.R > 230 && px.G < 25 && px.B < 25, px.ToString());
        // The camera must be released from the temporary render target, or it would keep drawing
        // there.
        Assert.Null(cam.TargetTexture);
    }

    [Fact]
    public void Photo_of_the_screen_holds_the_frame_and_an_unknown_kind_shares_nothing()
    {
        var sdk = _kit.Sdk();
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0f, 0f, 1f, 1f);
        int called = 0;
        // Kind 3 is not a known one: neither the native share nor the callback may happen.
        sdk.SharePhotoShoot("t", "c", 3, () => called++, 10, 10);
        _kit.Step();
        Assert.Equal(0, called);
        Assert.DoesNotContain(_activity.Calls, c => c.Method == "SharePhoto");

        sdk.SharePhotoShoot("t", "c", 1, () => called++, 0, 0);
        _kit.Step();
        Assert.Equal(1, called);
        var image = Texture2D.Decode((byte[])_activity.Calls.Last(c => c.Method == "SharePhoto").Args[2]!)!;
        // Kind 1 ignores the requested 0 by 0 and uses the screen size, here the kit's default of
        // 64 by 48.
        Assert.Equal((64, 48), (image.Width, image.Height));
        Assert.True(image.GetPixel32(10, 10).B > 230);
        Assert.False(_kit.Backend.CaptureFrames); // the capture switch is put back
    }
}
