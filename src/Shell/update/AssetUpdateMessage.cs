using System.Collections;
using System.Globalization;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// The behaviour on the start-up update panel: starts the asset updater, watches
/// <see cref="UpdateInfo"/> every frame, drives the progress bar (refreshed at most every half
/// second) and turns the updater's states and errors into prompts through
/// <see cref="UpdateHost.Confirm"/>. <see cref="isDone"/> tells the boot that the game may go on.
/// </summary>
public sealed class AssetUpdateMessage : Behaviour
{
    public const float Unit = 1024.0f;
    public const float RefreshSeconds = 0.5f;

    public static readonly string[] units = ["B", "KB", "MB"];

    const string TextFailedToGet = "Failed to get file. Please check your network and try again.({0})";
    const string TextTimedOut = "The network connection timed out. Please check your network connection and try again.";

    /// <summary>Set once the updater reached Ended; read by the boot.</summary>
    public bool isDone;

    /// <summary>While set the per-frame watch runs; cleared while a prompt waits for the player.</summary>
    public bool isUpdating;

    /// <summary>Real time since start-up of the last display refresh; 0 before the first.</summary>
    public float lastTime;

    public bool use4G;
    public bool isMessageShow;

    /// <summary>Bytes received since the last display refresh.</summary>
    public long downloadSpeed;

    /// <summary>The bar this panel drives; found among the panel's children when not set.</summary>
    public ProcessBarView? processBar;

    ProcessBarView? Bar => processBar ??= SceneObject.GetComponentInChildren<ProcessBarView>(includeInactive: true) ?? ProcessBarView.Instance;

    static UpdateInfo Info => UpdateInfo.Instance;

    float Now => World.Time.RealtimeSinceStartup;

    /// <summary>Runs the whole hot update: started by the boot, which then waits for <see cref="isDone"/>.</summary>
    public IEnumerator BeginUpdate()
    {
        Bar?.HideContent();
        isDone = false;
        isUpdating = true;
        AppInfo.Current.SleepTimeout = AppInfo.NeverSleep;
        var updater = AssetUpdater.Instance;
        yield return updater.StartRoutine(updater.Init());
    }

    protected override void OnUpdate()
    {
        if (isUpdating)
            Watch();
    }

    void Watch()
    {
        var info = Info;
        switch (info.error)
        {
            case UpdateError.None:
                WatchProgress(info);
                return;
            case UpdateError.Md5Error:
                isUpdating = false;
                Log.Error("md5校验失败，文件：" + info.errorName);
                RetryPrompt(UpdateHost.Format(UpdateHost.Text(TextFailedToGet), info.errorName));
                return;
            case UpdateError.FileNotFound:
            {
                isUpdating = false;
                string content = UpdateHost.Format(
                    UpdateHost.Text("Failed to get the file. Please exit the game and restart the game manually."), info.errorName);
                Log.Error(content + "," + info.errorName);
                UpdateHost.ShowOneButton(UpdateHost.Text("Tips"), content, UpdateHost.Text("Exit"), () => UpdateHost.Quit());
                return;
            }
            case UpdateError.Timeout:
                isUpdating = false;
                RetryPrompt(UpdateHost.Text(TextTimedOut));
                return;
            case UpdateError.CustomTimeout:
            case UpdateError.ConnectFailure:
                isUpdating = false;
                RetryPrompt(UpdateHost.Format(UpdateHost.Text(TextTimedOut), info.errorName));
                return;
            case UpdateError.KeepAliveFailure:
            case UpdateError.RangeNotSatisfiable:
                isUpdating = false;
                RetryPrompt(UpdateHost.Format(UpdateHost.Text(TextFailedToGet), info.errorName));
                return;
            case UpdateError.FolderNotWritable:
                isUpdating = false;
                Log.Error("The update cannot write the folder " + info.errorName);
                RetryPrompt(UpdateHost.Format(UpdateHost.Text(
                    "The game cannot write to its folder {0}. Please check that it exists and can be written, then try again."), info.errorName));
                return;
            case UpdateError.DiskNotEnough:
            {
                isUpdating = false;
                string content = UpdateHost.Format(
                    UpdateHost.Text("The space required for updating the app {0} is insufficient. Please clean up the space and try again."),
                    GetShowUnitByBytes(info.totalSize, ""));
                UpdateHost.ShowOneButton(UpdateHost.Text("Tips"), content, UpdateHost.Text("OK"), () => UpdateHost.Quit());
                return;
            }
            default:
                isUpdating = false;
                if (UpdateHost.NetAvailable())
                    info.isPause = true;
                NetDisabledDialog(() =>
                {
                    if (UpdateHost.NetAvailable())
                    {
                        Info.isPause = false;
                        AssetUpdater.Instance.StartReinvoke();
                    }
                    isUpdating = true;
                });
                return;
        }
    }

    void WatchProgress(UpdateInfo info)
    {
        downloadSpeed += info.downloadSpeed;
        float now = Now;
        if (lastTime != 0f && now - lastTime < RefreshSeconds)
            return;
        switch (info.state)
        {
            case UpdateState.Runnable:
                Bar?.HideContent();
                break;
            case UpdateState.NeedAppUpdate:
                Bar?.ShowContent();
                Bar?.SetRatio("0%");
                Bar?.SetProcess(0f);
                isUpdating = false;
                NeedAppUpdate();
                break;
            case UpdateState.Updating:
                if (!Check4G())
                    return;
                if (info.numBundle >= 1)
                    ShowUpdateMessage();
                break;
            case UpdateState.WriteAssetVersion:
                Bar?.SetRatio("100%");
                Bar?.SetProcess(1f);
                break;
            case UpdateState.Ended:
                isUpdating = false;
                isDone = true;
                break;
        }
        lastTime = now;
    }

    /// <summary>True when downloading may go on; on mobile data without consent it pauses the
    /// download, asks, and returns false.</summary>
    public bool Check4G()
    {
        if (!UpdateHost.NetAvailable() || UpdateHost.IsWifi() || use4G)
            return true;
        isUpdating = false;
        var info = Info;
        info.isPause = true;
        string content = UpdateHost.Format(UpdateHost.Text(
            "We need to download {0} game resources , but it is detected that you are not connected to wifi.\nDo you want to use Zavez data to continue downloading?"),
            GetShowUnitByBytes(info.totalSize - info.totalSizeUpdated, ""));
        void UpdateNow()
        {
            isUpdating = true;
            use4G = true;
            Info.isPause = false;
        }
        void NextTime()
        {
            // An internal build keeps going rather than sitting on a half-finished update.
            if (RemoteConfig.IsInternal())
                UpdateNow();
            else
                UpdateHost.Quit();
        }
        UpdateHost.ShowTwoButtons(UpdateHost.Text("Discover new content"), content,
            UpdateHost.Text("Next time"), UpdateHost.Text("Update now"), NextTime, UpdateNow, fallback: UpdateNow);
        return false;
    }

    /// <summary>The application-update prompt: opens the store address or quits, then lets the boot go on.</summary>
    public void NeedAppUpdate()
    {
        Log.Info("NeedAppUpdate");
        UpdateHost.ShowOneButton(UpdateHost.Text("New Version Release"), UpdateHost.Text("Update app please"),
            UpdateHost.Text("Update now"), () =>
            {
                string url = UpdateExtraInfo.GetUpdateAppUrl();
                if (string.IsNullOrEmpty(url) || url == "nil")
                {
                    UpdateHost.Quit();
                }
                else if (!IsWebAddress(url))
                {
                    Log.Error("update_app_url is not an http or https address; quitting instead: " + url);
                    UpdateHost.Quit();
                }
                else
                {
                    UpdateHost.OpenUrl(url);
                }
                isUpdating = true;
                Info.state = UpdateState.Ended;
            });
    }

    internal static bool IsWebAddress(string url) =>
        Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>The one-button network-error dialog; its button runs <paramref name="callback"/>.</summary>
    public void NetDisabledDialog(Action callback) =>
        UpdateHost.ShowOneButton(UpdateHost.Text("Connection error"), UpdateHost.Text(TextTimedOut), UpdateHost.Text("Retry"), callback);

    void RetryPrompt(string content) =>
        UpdateHost.ShowOneButton(UpdateHost.Text("Tips"), content, UpdateHost.Text("Retry"), () =>
        {
            if (UpdateHost.NetAvailable())
            {
                Info.isPause = false;
                AssetUpdater.Instance.StartReinvoke();
            }
            isUpdating = true;
        });

    /// <summary>Shows the bar (the first time) with remaining size, speed and progress.</summary>
    public void ShowUpdateMessage()
    {
        var bar = Bar;
        if (!isMessageShow)
        {
            bar?.IsShow(true);
            bar?.ShowContent();
            isMessageShow = true;
        }
        var info = Info;
        float done = info.totalSizeUpdatedShow;
        float total = info.totalSize;
        float elapsed = Now - lastTime;
        string speed = GetShowUnitByBytes(elapsed > 0f ? downloadSpeed / elapsed : 0f, "{0:0.0} {1}") + "/s";
        bar?.SetRatio(UpdateHost.Format(UpdateHost.Text("Downloading ： {0} remaining @ {1}"), GetShowUnitByBytes(total - done, ""), speed));
        bar?.SetProcess(total == 0f ? 0f : done / total);
        bar?.SetNeetTo(GetShowUnitByBytes(done, ""));
        bar?.SetTotal(GetShowUnitByBytes(total, ""));
        bar?.SetTips(speed);
        downloadSpeed = 0;
    }

    /// <summary>A byte count with the largest unit up to MB under which it stays above 1024
    /// ("{0:0.00}{1}" by default: 1536 gives "1.50KB").</summary>
    public static string GetShowUnitByBytes(float byteLength, string? format)
    {
        int unit = 0;
        float value = byteLength;
        while (value > Unit && unit < units.Length - 1)
        {
            value /= Unit;
            unit++;
        }
        return string.Format(CultureInfo.InvariantCulture, string.IsNullOrEmpty(format) ? "{0:0.00}{1}" : format, value, units[unit]);
    }
}
