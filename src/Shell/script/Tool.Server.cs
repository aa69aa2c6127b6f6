using System.Globalization;
using System.Text.Json.Nodes;
using Framework;
using VyxShell.Engine;
using VyxShell.Lua;

/// <summary>
/// Script utilities. This part: the remote configuration, the content server's extra information,
/// the addresses and versions derived from them. The review-mode addresses, the update addresses and
/// the setters of the content version and the split-package flag stay with the shell.
/// </summary>
public static partial class Tool
{
    static bool _isSplitPackage;

    /// <summary>True when the remote configuration marks a development build ("isInternal": "true").</summary>
    public static bool IsInternal => RemoteConfig.IsInternal();

    /// <summary>True when online checks and the hot update are on ("autoUpdate": "true").</summary>
    public static bool CanUpdate => RemoteConfig.CanUpdate();

    /// <summary>The SDK name of the remote configuration, or "debug" without one.</summary>
    public static string SdkName => RemoteConfig.GetSdkName() is { Length: > 0 } name ? name : "debug";

    /// <summary>The SDK name of the remote configuration as it is (nil without one).</summary>
    public static string? GetSDK() => RemoteConfig.GetSdkName();

    /// <summary>The channel name of the remote configuration (nil without one).</summary>
    public static string? SdkChannel => RemoteConfig.GetChannel();

    /// <summary>The parsed extra information, or null before it is read.</summary>
    [LuaHide]
    public static JsonObject? UpdateExtraJson => UpdateExtraInfo.Json;

    /// <summary>The text of the extra information; "" before it is read.</summary>
    [LuaHide]
    public static string updateExtraJsonString => UpdateExtraInfo.GetUpdateExtraJsonString();

    [LuaHide]
    public static string GetVerifyVersion() => UpdateExtraInfo.GetVerifyVersion();

    [LuaHide]
    public static string GetVerifyHttpaddr() => UpdateExtraInfo.GetVerifyHttpaddr();

    [LuaHide]
    public static string GetOfficialHttpaddr() => UpdateExtraInfo.GetOfficialHttpaddr();

    [LuaHide]
    public static string GetVerifyWebUrl() => UpdateExtraInfo.GetVerifyWebUrl();

    [LuaHide]
    public static string GetUpdateAppUrl() => UpdateExtraInfo.GetUpdateAppUrl();

    /// <summary>The "announcement_id" of the extra information, or "".</summary>
    public static string GetNetErrorAnnouncementId() => UpdateExtraInfo.GetNetErrorAnnouncementId();

    /// <summary>The text of the extra information; "" before it is read.</summary>
    public static string GetUpdateExtraJsonString() => UpdateExtraInfo.GetUpdateExtraJsonString();

    /// <summary>Replaces the extra information with a JSON object text; anything else is refused with an error.</summary>
    public static void SetUpdateExtraJsonString(string jsonString)
    {
        ArgumentNullException.ThrowIfNull(jsonString);
        if (!UpdateExtraInfo.SetUpdateExtraJsonString(jsonString))
            throw new ArgumentException("SetUpdateExtraJsonString: the text is not a JSON object", nameof(jsonString));
    }

    /// <summary>The web-service address: the review address in review mode, else the official one when
    /// online updating is on, else the remote configuration's "httpaddr".</summary>
    public static string? Httpaddr => UpdateExtraInfo.Httpaddr();

    [LuaHide]
    public static string? GetUpdateResourceUrl() => UpdateExtraInfo.GetUpdateResourceUrl();

    /// <summary>The package base address of this build and platform: WebUrl + "Release/Android" (or "Debug/…", "…/Ios").</summary>
    public static string GetRemoteRootUrl() => GetRemoteRootUrl(AppInfo.Current.Platform, GameConst.DebugMode, GameConst.WebUrl);

    internal static string GetRemoteRootUrl(RuntimePlatform platform, bool debugMode, string webUrl)
    {
        // The desktop players and editors count as development environments of the Android build.
        string folder = platform switch
        {
            RuntimePlatform.Android or RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.WindowsPlayer
                or RuntimePlatform.LinuxEditor or RuntimePlatform.LinuxPlayer => "/Android",
            RuntimePlatform.IPhonePlayer => "/Ios",
            _ => throw new PlatformNotSupportedException("不支持的平台:" + platform),
        };
        return CombinePath(webUrl, (debugMode ? "Debug" : "Release") + folder);
    }

    /// <summary>Milliseconds from 1970-01-01 to the local date and time, with their fraction (a cache-defeating query).</summary>
    public static string NewUrlSuffix() => UrlSuffixOf(DateTime.Now);

    internal static string UrlSuffixOf(DateTime local) =>
        (local - new DateTime(1970, 1, 1)).TotalMilliseconds.ToString("G15", CultureInfo.InvariantCulture);

    /// <summary>The content version published by the update information; "0.0.0" before it is read.</summary>
    public static string GetRemotePatchVersion() => ContentVersion.GetRemotePatchVersion();

    /// <summary>The installed content version; "0.0.0.0" until the hot update reads it.</summary>
    public static string GetVersion() => ContentVersion.Current;

    [LuaHide]
    public static void SetVersion(string versionStr) => ContentVersion.Set(versionStr);

    /// <summary>Always "": the game server's address comes from Framework.ScriptRemoteConfig.</summary>
    public static string GetGameServer() => "";

    /// <summary>Always "".</summary>
    public static string GetPayServer() => "";

    /// <summary>Whether this install is a split package (false unless the shell says otherwise).</summary>
    public static bool GetIsSplitPackage() => _isSplitPackage;

    [LuaHide]
    public static void SetIsSplitPackage(bool state) => _isSplitPackage = state;
}
