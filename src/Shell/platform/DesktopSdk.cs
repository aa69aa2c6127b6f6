using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using VyxSDK;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// The local SDK of the desktop, standing in for the activity: it answers the activity's method names.
/// Guest login with an open id made once and kept in the data folder ("sdk/guest_open_id"); relogin and
/// logout; the personal page opened in the browser (http and https only); payment answered with a clear
/// failure; role logs and custom events appended as JSON lines to "sdk/events.log" (rotated to
/// "events.log.1" past <see cref="EventLogLimit"/> bytes); shared photos saved under the user's pictures
/// folder. Answers are JSON objects with "event" and "code" (a <see cref="VSdkCode"/>) sent as messages to
/// the object and method named by "SetObjectName", delivered on the main thread during the next frame.
/// The session token of a login is secret: it is only ever in the answer.
/// </summary>
public sealed class DesktopSdk : INativeObject
{
    public const string FolderName = "sdk";
    public const string OpenIdFile = "guest_open_id";
    public const string EventLogFile = "events.log";
    /// <summary>Size past which the event log is rotated.</summary>
    public long EventLogLimit { get; set; } = 1 << 20;
    public const int ChannelId = 0;
    public const int SdkCode = 0;
    public const string PayUnavailable = "not available on this platform";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private string _objectName = "";
    private string _method = VSDKManager.CallbackMethod;
    private string? _session;

    /// <summary>The desktop's activity (one per process).</summary>
    public static DesktopSdk Shared { get; } = new();

    /// <summary>Address of the player's personal page; none: the page answers a failure.</summary>
    public string? PersonPageUrl { get; set; }

    /// <summary>Where shared photos go; none: the user's pictures folder + "/VyxShell".</summary>
    public string? PicturesFolder { get; set; }

    /// <summary>Opens a web page (the application's browser opener by default; tests replace it).</summary>
    public Func<string, bool> OpenUrl { get; set; } = static url => AppInfo.Current.OpenUrl(url);

    /// <summary>A login is running: its open id is answered by "getOpenUDID".</summary>
    public bool LoggedIn => _session is not null;

    private static string Folder => Path.Combine(AppInfo.Current.PersistentDataPath, FolderName);

    public void Call(string method, params object?[] args)
    {
        switch (method)
        {
            case "SetObjectName":
                _objectName = Str(args, 0);
                _method = Str(args, 1) is { Length: > 0 } m ? m : VSDKManager.CallbackMethod;
                break;
            case "Init":
                break;
            case "login":
                Login("login");
                break;
            case "reLogin":
                _session = null;
                Login("reLogin");
                break;
            case "logout":
                bool was = _session is not null;
                _session = null;
                Answer("logout", was ? VSdkCode.Success : VSdkCode.Fail, w => { if (!was) w.WriteString("message", "not logged in"); });
                break;
            case "showExitView":
                Answer("exit", VSdkCode.Success, null);
                AppInfo.Current.Quit();
                break;
            case "showPersonView":
                ShowPersonView();
                break;
            case "purchase":
                string product = Str(args, 0);
                Answer("pay", VSdkCode.Fail, w =>
                {
                    w.WriteString("productId", product);
                    w.WriteString("message", PayUnavailable);
                });
                break;
            case "logRole":
                AppendEvent("role", args.Length > 0 && args[0] is int t ? t.ToString(CultureInfo.InvariantCulture) : "", Str(args, 1));
                break;
            case "LogCustomEvent":
                AppendEvent("custom", Str(args, 0), Str(args, 1));
                break;
            case "SharePhoto":
                SharePhoto(Str(args, 0), args.Length > 2 ? args[2] as byte[] : null);
                break;
            case "requestPermission":
                string code = Str(args, 0), obj = Str(args, 1), cb = Str(args, 2);
                if (World.Current is { } world && obj.Length > 0 && cb.Length > 0)
                    NativeInterop.SendMessage(world, obj, cb, Json("permission", VSdkCode.Success, w => w.WriteString("permission", code)));
                break;
            default:
                Log.Warning($"DesktopSdk: the activity has no method '{method}'");
                break;
        }
    }

    public T Call<T>(string method, params object?[] args)
    {
        object result = method switch
        {
            "getChannelId" => ChannelId,
            "GetSDKCode" => SdkCode,
            "getOpenUDID" => _session is null ? "" : ReadOpenId() ?? "",
            "checkRecordPermission" => true,
            _ => throw new MissingMethodException($"DesktopSdk: the activity has no method '{method}' with a result"),
        };
        return (T)result;
    }

    private void Login(string eventName)
    {
        string openId;
        try
        {
            openId = ReadOpenId() ?? CreateOpenId();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("DesktopSdk: the guest account could not be kept: " + e.Message);
            Answer(eventName, VSdkCode.Error, w => w.WriteString("message", "the guest account could not be stored"));
            return;
        }
        _session = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        string token = _session;
        Answer(eventName, VSdkCode.Success, w =>
        {
            w.WriteNumber("authType", (int)VSdkAuthType.Guest);
            w.WriteString("openId", openId);
            w.WriteString("token", token);
        });
    }

    /// <summary>The stored open id, or null when none (or the file holds no valid one).</summary>
    public static string? ReadOpenId()
    {
        string path = Path.Combine(Folder, OpenIdFile);
        if (!File.Exists(path)) return null;
        string id = File.ReadAllText(path).Trim();
        return id.Length == 32 && id.All(Uri.IsHexDigit) ? id : null;
    }

    private static string CreateOpenId()
    {
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Directory.CreateDirectory(Folder);
        AtomicFile.WriteAllText(Path.Combine(Folder, OpenIdFile), id);
        return id;
    }

    private void ShowPersonView()
    {
        string? url = PersonPageUrl;
        string address = "";
        if (url is null || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0
            || (address = uri.AbsoluteUri).Length == 0)
        {
            Answer("personView", VSdkCode.Fail, w => w.WriteString("message", url is null ? "no personal page is configured" : "the personal page address is not http or https"));
            return;
        }
        bool opened = OpenUrl(address);
        Answer("personView", opened ? VSdkCode.Success : VSdkCode.Fail, w => w.WriteString("url", address));
    }

    private void AppendEvent(string kind, string name, string json)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            string path = Path.Combine(Folder, EventLogFile);
            var line = new MemoryStream();
            using (var w = new Utf8JsonWriter(line, WriterOptions))
            {
                w.WriteStartObject();
                w.WriteString("time", DateTimeOffset.Now.ToString("o", CultureInfo.InvariantCulture));
                w.WriteString("kind", kind);
                w.WriteString("name", name);
                w.WriteString("data", json); // unread: agreed between the scripts and the SDK
                w.WriteEndObject();
            }
            line.WriteByte((byte)'\n');
            var info = new FileInfo(path);
            if (info.Exists && info.Length + line.Length > EventLogLimit) File.Move(path, path + ".1", overwrite: true);
            using var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            line.Position = 0;
            line.CopyTo(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("DesktopSdk: the event log could not be written: " + e.Message);
        }
    }

    private void SharePhoto(string title, byte[]? jpeg)
    {
        if (jpeg is null || jpeg.Length == 0)
        {
            Answer("share", VSdkCode.Fail, w => w.WriteString("message", "no picture"));
            return;
        }
        try
        {
            string folder = PicturesFolder ?? DefaultPicturesFolder();
            Directory.CreateDirectory(folder);
            string stem = SafeFileStem(title) + "-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, stem + ".jpg");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.jpg");
            AtomicFile.WriteAllBytes(path, jpeg);
            Answer("share", VSdkCode.Success, w => w.WriteString("path", path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("DesktopSdk: the photo could not be saved: " + e.Message);
            Answer("share", VSdkCode.Error, w => w.WriteString("message", "the picture could not be saved"));
        }
    }

    private static string DefaultPicturesFolder()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(pictures)) pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return Path.Combine(pictures, "VyxShell");
    }

    /// <summary>A file name stem of letters, digits, '-' and '_' only (at most 40), "photo" when nothing is left.</summary>
    public static string SafeFileStem(string? text)
    {
        var sb = new StringBuilder();
        foreach (char c in text ?? "")
        {
            if (sb.Length >= 40) break;
            if (char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_') sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != '_') sb.Append('_');
        }
        string s = sb.ToString().Trim('_');
        return s.Length == 0 ? "photo" : s;
    }

    private void Answer(string eventName, VSdkCode code, Action<Utf8JsonWriter>? fields)
    {
        if (World.Current is not { } world || _objectName.Length == 0)
        {
            Log.Warning($"DesktopSdk: no object receives the '{eventName}' answer");
            return;
        }
        NativeInterop.SendMessage(world, _objectName, _method, Json(eventName, code, fields));
    }

    private static string Json(string eventName, VSdkCode code, Action<Utf8JsonWriter>? fields)
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("event", eventName);
            w.WriteNumber("code", (int)code);
            fields?.Invoke(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static string Str(object?[] args, int i) => i < args.Length && args[i] is string s ? s : "";
}
