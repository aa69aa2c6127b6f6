/*
 * Drives the desktop SDK through the same static calls that scripts use and reads its answers as
 * JSON. An answer reaches the registered callback as the kit steps, so a test makes a call and
 * then uses Next to step and take the reply. Code 0 marks success and -1 failure throughout. Files
 * go to the kit's temporary folders, and web addresses go into a list instead of a browser.
 */
using System.Text.Json;
using Framework;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Platform;

/// <summary>The desktop's local SDK answering the bridge through real messages, files in a temp data folder.</summary>
[Collection("AppInfo")]
public sealed class DesktopSdkTests : IDisposable
{
    private readonly DesktopSdk _desktop = new();
    private readonly PlatformKit _kit;
    private readonly List<string> _answers = new();
    private readonly List<string> _opened = new();

    public DesktopSdkTests()
    {
        _kit = new PlatformKit(_desktop);
        _desktop.PicturesFolder = Path.Combine(_kit.Folders.Root, "pictures");
        // Returning true stands for a browser that opened, so the SDK answers with success.
        _desktop.OpenUrl = url => { _opened.Add(url); return true; };
        _kit.Sdk();
        Tool.SetSdkCallback(_answers.Add);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Steps once, takes the latest answer and clears the list, so a call that brings no reply
    /// fails here instead of seeing an earlier one. Clone makes the element independent of its
    /// document.
    /// </summary>
    private JsonElement Next()
    {
        _kit.Step();
        Assert.NotEmpty(_answers);
        var a = JsonDocument.Parse(_answers[^1]).RootElement.Clone();
        _answers.Clear();
        return a;
    }

    private static (string, int) EventCode(JsonElement a) => (a.GetProperty("event").GetString()!, a.GetProperty("code").GetInt32());

    [Fact]
    public void Guest_login_keeps_one_open_id_across_restarts_and_logout_ends_the_session()
    {
        Assert.Equal("", Tool.GetOpenId());
        Tool.Login();
        var a = Next();
        Assert.Equal(("login", 0), EventCode(a));
        Assert.Equal(3, a.GetProperty("authType").GetInt32());
        string id = a.GetProperty("openId").GetString()!;
        string token = a.GetProperty("token").GetString()!;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, Tool.GetOpenUDID());
        // The id is kept in a file under the persistent folder, which is how it outlives the
        // process.
        Assert.Equal(id, File.ReadAllText(Path.Combine(_kit.Folders.Persistent, "sdk", "guest_open_id")));

        // Logging in again keeps the guest's id but must issue a new token.
        Tool.ReLogin();
        var again = Next();
        Assert.Equal(("reLogin", 0), EventCode(again));
        Assert.Equal(id, again.GetProperty("openId").GetString());
        Assert.NotEqual(token, again.GetProperty("token").GetString());

        Tool.Logout();
        Assert.Equal(("logout", 0), EventCode(Next()));
        Assert.Equal("", Tool.GetOpenId());
        // With no session left, a second logout is answered as a failure.
        Tool.Logout();
        Assert.Equal(("logout", -1), EventCode(Next()));

        // a new process: the same guest
        var restarted = new DesktopSdk();
        // This instance was not set up by the bridge, so it is told by hand which object and
        // method take its answers; they then arrive in the same list.
        restarted.Call("SetObjectName", "VSDKManager", "OnVSDKCallbackFromPlatform");
        restarted.Call("login");
        Assert.Equal(id, Next().GetProperty("openId").GetString());
        Assert.Equal((0, 0, true), (Tool.GetChannelId(), Tool.GetSDKCode(), VSDKManager.Instance!.CheckRecordPermission()));

        // The session token must not show up in any log entry.
        var logged = string.Join("\n", _kit.Logs.Entries.Select(e => e.Message));
        Assert.DoesNotContain(token, logged);
    }

    [Fact]
    public void Pay_fails_clearly_and_the_personal_page_opens_only_web_addresses()
    {
        Tool.RequestPay("gem_60", "{}");
        var pay = Next();
        Assert.Equal(("pay", -1), EventCode(pay));
        Assert.Equal("not available on this platform", pay.GetProperty("message").GetString());
        // The product id comes back even on failure, so the caller can tell which purchase it was.
        Assert.Equal("gem_60", pay.GetProperty("productId").GetString());

        Tool.ShowPersonView();
        Assert.Equal(("personView", -1), EventCode(Next())); // none configured
        // A local file, a script, another protocol and plain text: each must fail without reaching
        // the opener.
        foreach (var bad in new[] { "file:///etc/passwd", "javascript:alert(1)", "ftp://host/x", "not a url" })
        {
            _desktop.PersonPageUrl = bad;
            Tool.ShowPersonView();
            Assert.Equal(("personView", -1), EventCode(Next()));
        }
        Assert.Empty(_opened);
        _desktop.PersonPageUrl = "https://example.test/me?id=1";
        Tool.ShowPersonView();
        Assert.Equal(("personView", 0), EventCode(Next()));
        // Opened exactly once, with the query string unchanged.
        Assert.Equal(["https://example.test/me?id=1"], _opened);
    }

    [Fact]
    public void Role_logs_and_custom_events_are_JSON_lines_rotated_at_the_limit()
    {
        string log = Path.Combine(_kit.Folders.Persistent, "sdk", "events.log");
        Tool.RequestLogRole(VyxSDK.VSdkEventType.Login, """{"role":"Aria","lv":3}""");
        // Quotes and broken JSON are passed on purpose: the data is stored as an escaped string,
        // so the line itself stays valid JSON.
        Tool.LogCustomEvent("quest \"done\"", "not json {");
        var lines = File.ReadAllLines(log);
        Assert.Equal(2, lines.Length);
        var role = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal(("role", "1", """{"role":"Aria","lv":3}"""), (role.GetProperty("kind").GetString(), role.GetProperty("name").GetString(), role.GetProperty("data").GetString()));
        var custom = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal(("quest \"done\"", "not json {"), (custom.GetProperty("name").GetString(), custom.GetProperty("data").GetString()));

        // Six events with 100 characters of data each exceed 600 bytes even before their JSON
        // wrapping, so at least one rotation must happen.
        _desktop.EventLogLimit = 600;
        for (int i = 0; i < 6; i++) Tool.LogCustomEvent("e" + i, new string('x', 100));
        Assert.True(File.Exists(log + ".1"));
        Assert.True(new FileInfo(log).Length <= 600);
        // The newest event may sit in either file, so both are searched; older ones may have been
        // rotated away.
        var all = File.ReadAllLines(log + ".1").Concat(File.ReadAllLines(log)).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        Assert.Contains("e5", all);
    }

    [Fact]
    public void A_shared_photo_is_saved_under_the_pictures_folder_with_a_safe_name()
    {
        var sdk = VSDKManager.Instance!;
        var tex = new Texture2D(4, 4);
        // The title tries to climb out of the folder. The saved file must still lie directly in
        // the pictures folder.
        sdk.SharePhoto("../../etc/My Hero!", "look", tex.EncodeToJpg());
        var a = Next();
        Assert.Equal(("share", 0), EventCode(a));
        string path = a.GetProperty("path").GetString()!;
        Assert.Equal(Path.GetFullPath(_desktop.PicturesFolder!), Path.GetDirectoryName(Path.GetFullPath(path)));
        // The leading dots and slashes go, the inner slash and space become underscores, and the
        // closing exclamation mark is dropped; a suffix follows the dash.
        Assert.StartsWith("etc_My_Hero-", Path.GetFileName(path), StringComparison.Ordinal);
        Assert.NotNull(Texture2D.Decode(File.ReadAllBytes(path)));
        // An empty image is refused with a failure answer.
        sdk.SharePhoto("again", "x", []);
        Assert.Equal(("share", -1), EventCode(Next()));
    }

    /// <summary>
    /// A run of unsuitable characters becomes an underscore inside the name and vanishes at its
    /// ends; the accented letter in the last case counts as unsuitable. If nothing is left, the
    /// stem is "photo".
    /// </summary>
    [Theory]
    [InlineData("Hero Card", "Hero_Card")]
    [InlineData("..\\..\\x", "x")]
    [InlineData("", "photo")]
    [InlineData("/////", "photo")]
    [InlineData("chiến binh", "chi_n_binh")]
    public void File_name_stems_keep_only_safe_characters(string title, string stem) => Assert.Equal(stem, DesktopSdk.SafeFileStem(title));
}
