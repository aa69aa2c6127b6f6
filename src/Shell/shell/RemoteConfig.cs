using System.Text.Json;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// The packaged remote configuration (built-in text resource "remote_config", a JSON object of
/// strings). Constructing one makes it the current configuration. Without a configuration
/// online updating is off. Besides the shell's keys it carries the trust settings of the hot
/// update: "bundle_list_public_key" (base64 SubjectPublicKeyInfo of the P-256 key that signs the
/// remote bundle lists) and "allow_unsigned_bundle_list" ("true" accepts lists without a
/// signature file; for development only).
/// </summary>
public sealed class RemoteConfig
{
    public const string ResourceName = "remote_config";

    static RemoteConfig? _current;

    public string? isInternal;
    public string? autoUpdate;
    public string? resource_ip;
    public string? sdk;
    public string? platform;
    public string? httpaddr;
    public string? channel;
    public string? resource_type;
    public string? bundle_list_public_key;
    public string? allow_unsigned_bundle_list;
    /// <summary>"host:port" of the game server the demo connects to; none means offline.</summary>
    public string? game_server;

    public RemoteConfig() => _current = this;

    /// <summary>Reads "remote_config" from the built-in resources.</summary>
    public static void LoadRemoteConfig()
    {
        Log.Info("开始加RemoteConfig");
        var asset = BuiltinResources.Load<TextAsset>(ResourceName);
        if (asset is null)
        {
            Log.Info("加载不到RemoteConfig");
            return;
        }
        LoadFromText(asset.Text);
    }

    /// <summary>Parses a configuration text and makes it current. Malformed text leaves no
    /// configuration (online updating off) and logs an error.</summary>
    public static RemoteConfig? LoadFromText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        RemoteConfig? config;
        try
        {
            config = Util.Json2Object<RemoteConfig>(text);
        }
        catch (JsonException e)
        {
            _current = null;
            Log.Error("RemoteConfig is not valid JSON of strings: " + e.Message);
            return null;
        }
        if (config is null)
        {
            _current = null;
            Log.Error("RemoteConfig is empty");
            return null;
        }
        _current = config;
        config.CheckFormat();
        Log.Info("RemoteConfig加载成功:" + text);
        return config;
    }

    /// <summary>Drops the current configuration (tests).</summary>
    internal static void Clear() => _current = null;

    public static RemoteConfig? GetInstance() => _current;

    /// <summary>Appends "/" to a non-empty <see cref="resource_ip"/> that does not end in one.</summary>
    public void CheckFormat()
    {
        if (!string.IsNullOrEmpty(resource_ip) && !resource_ip.EndsWith('/'))
            resource_ip += "/";
    }

    public static string GetWebUrl() => _current?.resource_ip ?? "";

    /// <summary>resource_ip + resource_type + platform; null without a configuration or a resource_ip.</summary>
    public static string? GetVersionBaseUrl()
    {
        var c = _current;
        if (c is null || string.IsNullOrEmpty(c.resource_ip))
            return null;
        return Util.CombinePath(c.resource_ip, c.resource_type ?? "", c.platform ?? "");
    }

    public static string GetPlatform() => _current?.platform ?? "";

    public static string GetResourceType() => _current?.resource_type ?? "";

    public static bool IsInternal() => _current?.isInternal == "true";

    public static bool CanUpdate() => _current?.autoUpdate == "true";

    public static string? GetSdkName() => _current?.sdk;

    public static string? GetHttpaddr() => _current?.httpaddr;

    public static string? GetChannel() => _current?.channel;

    public static string? GetBundleListPublicKey() => _current?.bundle_list_public_key;

    public static string? GetGameServer() => _current?.game_server;

    public static bool AllowUnsignedBundleList() => _current?.allow_unsigned_bundle_list == "true";
}
