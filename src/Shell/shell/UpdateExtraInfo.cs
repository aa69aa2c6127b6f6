using System.Text.Json;
using System.Text.Json.Nodes;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// The content server's extra information ("extrainfo.json": the version under store review and
/// the addresses it uses, the application store address, an announcement id) and the address
/// getters derived from it and the remote configuration. A missing or non-text key reads as "".
/// Survives a reload; replaced on every boot pass with online updating on.
/// </summary>
public static class UpdateExtraInfo
{
    static JsonObject? _json;
    static string _text = "";

    /// <summary>The parsed extra information, or null before it is read.</summary>
    public static JsonObject? Json => _json;

    public static string GetUpdateExtraJsonString() => _text;

    /// <summary>Stores and parses the text. Returns false (keeping the previous information) when it
    /// is not a JSON object.</summary>
    public static bool SetUpdateExtraJsonString(string jsonString)
    {
        ArgumentNullException.ThrowIfNull(jsonString);
        JsonObject? parsed;
        try
        {
            parsed = JsonNode.Parse(jsonString) as JsonObject;
        }
        catch (JsonException)
        {
            parsed = null;
        }
        if (parsed is null)
            return false;
        _json = parsed;
        _text = jsonString;
        return true;
    }

    /// <summary>Forgets the extra information (tests).</summary>
    internal static void Clear()
    {
        _json = null;
        _text = "";
    }

    static string Read(string key)
    {
        if (_json is null || !_json.TryGetPropertyValue(key, out var node) || node is not JsonValue v)
            return "";
        return v.TryGetValue<string>(out var s) ? s : "";
    }

    public static string GetVerifyVersion() => Read("verify_version");

    public static string GetVerifyHttpaddr() => Read("verify_httpaddr");

    public static string GetOfficialHttpaddr() => Read("official_httpaddr");

    public static string GetVerifyWebUrl() => Read("verify_resource_ip");

    public static string GetUpdateAppUrl() => Read("update_app_url");

    public static string GetNetErrorAnnouncementId() => Read("announcement_id");

    /// <summary>The running application is the version under store review.</summary>
    public static bool IsReviewMode() =>
        string.Equals(GetVerifyVersion(), AppInfo.Current.Version, StringComparison.Ordinal);

    /// <summary>The web-service address for the scripts.</summary>
    public static string? Httpaddr()
    {
        if (IsReviewMode())
            return GetVerifyHttpaddr();
        if (RemoteConfig.CanUpdate())
            return GetOfficialHttpaddr();
        return RemoteConfig.GetHttpaddr();
    }

    /// <summary>Content base address of the hot update: the review tree in review mode, else the
    /// version base address of the remote configuration.</summary>
    public static string? GetUpdateResourceUrl()
    {
        if (IsReviewMode())
            return Util.CombinePath(GetVerifyWebUrl(), RemoteConfig.GetResourceType(), RemoteConfig.GetPlatform());
        return RemoteConfig.GetVersionBaseUrl();
    }
}
