using System.Collections;
using System.Globalization;
using System.Text.Json;
using VyxShell.Engine;
using VyxShell.Engine.Web;

namespace Framework;

/// <summary>
/// The boot's two network routines before the hot update: the extra information and server state
/// (state StateLoadServerState) and the update information (state StateGetUpdateInfo). Each ends by
/// calling the given "switch to the next state" action; errors of the extra and update information
/// become a retry prompt that repeats the request, a closed server a prompt whose only button quits.
/// MachineGame runs them as <c>StartRoutine(ServerStatus.RequireServerState(() => SwitchState(...)))</c>.
/// </summary>
public static class ServerStatus
{
    public const int RequestTimeoutSeconds = 15;

    /// <summary>Bound of the small JSON files read here.</summary>
    public const long MaxInfoBytes = 1 << 20;

    /// <summary>Fetches "extrainfo.json" (retrying through the dialog until it arrives) and
    /// "serverstate.json"; then <paramref name="next"/>, unless the servers are closed.</summary>
    public static IEnumerator RequireServerState(Action next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (!RemoteConfig.CanUpdate())
        {
            next();
            yield break;
        }
        while (true)
        {
            string url = InfoUrl(RemoteConfig.GetVersionBaseUrl(), "extrainfo.json");
            using var request = NewRequest(url);
            if (request is not null)
                yield return request.SendWebRequest();
            string? failure = request is null ? "no content server address (resource_ip) configured"
                : Failure(request);
            if (failure is null && !UpdateExtraInfo.SetUpdateExtraJsonString(request!.Text))
                failure = "extrainfo.json is not a JSON object";
            if (failure is null)
            {
                Log.Info("verifyStr " + request!.Text);
                break;
            }
            Log.Error(failure + " url: " + url);
            bool retry = false;
            ShowConnectionError(() => retry = true);
            while (!retry)
                yield return null;
        }

        string stateUrl = InfoUrl(RemoteConfig.GetVersionBaseUrl(), "serverstate.json");
        using (var request = NewRequest(stateUrl)!)
        {
            yield return request.SendWebRequest();
            if (Failure(request) is { } failure)
            {
                Log.Error(failure + " url: " + stateUrl);
                next();
                yield break;
            }
            string text = request.Text;
            Log.Info("serverstate " + text);
            if (!TryReadServerState(text, out int state, out string openTime))
            {
                Log.Error("serverstate.json is not readable; the servers count as open url: " + stateUrl);
                next();
                yield break;
            }
            if (state != 0)
            {
                next();
                yield break;
            }
            string message = UpdateHost.Format(UpdateHost.Text("Server is close, will be open at {0}"), openTime);
            message = UpdateHost.Text(message);
            UpdateHost.ShowOneButton(UpdateHost.Text("Server Close"), message, UpdateHost.Text("Confirm"),
                () => UpdateHost.Quit());
        }
        // Closed: the only way on is quitting.
        while (true)
            yield return null;
    }

    /// <summary>Fetches "updateinfo.json" from the update resource address (retrying through the
    /// dialog until a valid one arrives), keeps its text through <paramref name="storeText"/>
    /// (GlobalSettings.UpdateInfo) and loads it; then <paramref name="next"/>.</summary>
    public static IEnumerator RequireUpdateInfo(Action next, Action<string>? storeText = null)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (!RemoteConfig.CanUpdate())
        {
            storeText?.Invoke("");
            UpdateInfoConfig.LoadUpdateInfoConfig("");
            next();
            yield break;
        }
        while (true)
        {
            string url = InfoUrl(UpdateExtraInfo.GetUpdateResourceUrl(), "updateinfo.json");
            using var request = NewRequest(url);
            if (request is not null)
                yield return request.SendWebRequest();
            string? failure = request is null ? "no content server address configured" : Failure(request);
            string text = failure is null ? request!.Text : "";
            if (failure is null)
                failure = CheckUpdateInfo(text);
            if (failure is null)
            {
                Log.Info("updateInfo " + text);
                storeText?.Invoke(text);
                UpdateInfoConfig.LoadUpdateInfoConfig(text);
                next();
                yield break;
            }
            Log.Error(failure + " url: " + url);
            bool retry = false;
            ShowConnectionError(() => retry = true);
            while (!retry)
                yield return null;
        }
    }

    /// <summary>Null when the text is update information with a valid patch version (and an empty or
    /// valid minimum version), else the reason.</summary>
    internal static string? CheckUpdateInfo(string text)
    {
        UpdateInfoProbe? probe;
        try
        {
            probe = JsonSerializer.Deserialize<UpdateInfoProbe>(text, ProbeOptions);
        }
        catch (JsonException e)
        {
            return "updateinfo.json is not valid: " + e.Message;
        }
        if (probe is null)
            return "updateinfo.json is empty";
        if (!UpdateInfoConfig.IsVersionString(probe.patch_version))
            return $"updateinfo.json has no valid patch_version ('{probe.patch_version}')";
        if (!string.IsNullOrEmpty(probe.min_version) && !UpdateInfoConfig.IsVersionString(probe.min_version))
            return $"updateinfo.json has no valid min_version ('{probe.min_version}')";
        return null;
    }

    static readonly JsonSerializerOptions ProbeOptions = new() { IncludeFields = true };

    sealed class UpdateInfoProbe
    {
        public string? min_version = null;
        public string? patch_version = null;
    }

    static bool TryReadServerState(string text, out int state, out string openTime)
    {
        state = 1;
        openTime = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return false;
            if (doc.RootElement.TryGetProperty("serverState", out var s))
            {
                if (!s.TryGetInt32(out state))
                    return false;
            }
            if (doc.RootElement.TryGetProperty("serverOpenTime", out var t))
                openTime = t.ValueKind == JsonValueKind.String ? t.GetString() ?? "" : t.ToString();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static void ShowConnectionError(Action retry)
    {
        string text = UpdateHost.Format(UpdateHost.Text("Connection error"), UpdateInfo.Instance.errorName);
        Log.Error(text + "," + UpdateInfo.Instance.errorName);
        UpdateHost.ShowOneButton(UpdateHost.Text("Tips"), text, UpdateHost.Text("Retry"), retry);
    }

    /// <summary>base + name + "?" + the time since start-up (defeats caches); empty without a base.</summary>
    static string InfoUrl(string? baseUrl, string name)
    {
        if (string.IsNullOrEmpty(baseUrl))
            return "";
        float t = World.Current?.Time.RealtimeSinceStartup ?? 0f;
        return Util.CombinePath(baseUrl, name) + "?" + t.ToString(CultureInfo.InvariantCulture);
    }

    static WebRequest? NewRequest(string url)
    {
        if (url.Length == 0)
            return null;
        var r = WebRequest.Get(url);
        r.Timeout = RequestTimeoutSeconds;
        r.MaxBodyBytes = MaxInfoBytes;
        return r;
    }

    static string? Failure(WebRequest r) => r.IsNetworkError || r.IsHttpError ? r.Error ?? "request failed" : null;
}
