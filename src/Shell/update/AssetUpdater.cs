using System.Collections;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// Brings the downloaded-content folder to the state the content server's bundle list of the
/// current patch version describes: decides between nothing to do, an application update and a
/// content update; plans from the local, temporary and remote lists; downloads with up to
/// <see cref="ThreadLimit"/> resumable workers; writes the local list and version; verifies every
/// listed file on the thread pool. Progress and errors go to <see cref="UpdateInfo"/>.
/// Lives on its own persistent scene object "AssetUpdater", created on first use.
/// </summary>
public sealed partial class AssetUpdater : Behaviour
{
    public const string ObjectName = "AssetUpdater";
    public const int ThreadLimit = 3;

    /// <summary>Seconds without a delivered byte after which a download counts as stalled.</summary>
    public const float Timeout = 20.0f;

    /// <summary>Stalls allowed per worker; the last one ends the run with CustomTimeout.</summary>
    public const int TimeoutLimit = 5;

    public const int ListTimeoutSeconds = 15;

    /// <summary>Bound of a bundle list read from the network or the packaged content.</summary>
    public const long MaxListBytes = 64L << 20;

    public const string VersionFileName = "version";
    public const string UpdateCheckUrlRecordKey = "UpdateCheckUrlRecord";
    public const string UpdateUrlRecordKey = "UpdateUrlRecord";

    public enum AppState
    {
        Normal = 0,
        AppUpdate = 1,
        AssetUpdate = 2,
    }

    static AssetUpdater? _instance;

    public string url = "";
    public ABList localABList = new();
    public ABList remoteABList = new();
    public ABList tempABList = new();
    public string localAbListPath = "";
    public string streamAbListPath = "";
    public string tempPath = "";
    public string tempAbListPath = "";
    public string versionPathFile = "";
    public string dataPath = "";
    public UpdateInfo updateInfo = UpdateInfo.Instance;

    /// <summary>The run ended without a content download (nothing to do, or an application update).</summary>
    public bool isDone;

    /// <summary>The run stopped because of an error (see <see cref="UpdateInfo.error"/>).</summary>
    public bool isError;

    /// <summary>Bundle keys still to download: taken from the front, failed keys appended at the back.</summary>
    public List<string> bundleNeedUpdate = new();

    public List<UpdateThreadBase>? threads;

    /// <summary>The single updater of the running world, created (persistent) on first use.</summary>
    public static AssetUpdater Instance
    {
        get
        {
            var world = World.Current ?? throw new InvalidOperationException("No world on this thread.");
            if (_instance is null || _instance.IsDestroyed || _instance.IsGone || _instance.World != world)
            {
                var go = new SceneObject(ObjectName);
                SceneObject.DontDestroyOnLoad(go);
                _instance = go.AddComponent<AssetUpdater>();
            }
            return _instance;
        }
    }

    /// <summary>The preference key of the engine-build marker; it embeds the engine's version, so
    /// folders written under another engine version are wiped.</summary>
    public static string EngineBuildMarkerKey => "UpdateEngineBuild_" + EngineBuild;

    /// <summary>The engine's version (settable for tests of an engine change).</summary>
    public static string EngineBuild { get; set; } = typeof(World).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>Local patch version (Tool.version).</summary>
    public static string LocalVersion => ContentVersion.Current;

    protected override void OnCreate()
    {
        updateInfo = UpdateInfo.Instance;
    }

    /// <summary>Prepares paths, folders and the local version, then runs <see cref="CheckUpdate"/>.</summary>
    public IEnumerator Init()
    {
        InitPaths();
        url = UpdateExtraInfo.GetUpdateResourceUrl() ?? "";
        Log.Info("update url " + url);

        var prefs = UpdateHost.Store;
        int checkRecord = prefs.GetInt(UpdateCheckUrlRecordKey, 0);
        string urlRecord = prefs.GetString(UpdateUrlRecordKey, url);
        int marker = prefs.GetInt(EngineBuildMarkerKey, 0);
        updateInfo = UpdateInfo.Instance;
        // A new run (a reload boots again) starts without the outcome of an earlier one.
        isError = false;
        updateInfo.error = UpdateError.None;
        updateInfo.isPause = false;
        if (checkRecord != 1 || marker != 1 || urlRecord != url)
        {
            if (!PrepareFolder(tempPath, wipe: true) || !PrepareFolder(dataPath, wipe: true))
                yield break;
            Log.Info("RemoveDirectory " + checkRecord + " " + urlRecord);
        }
        prefs.SetInt(EngineBuildMarkerKey, 1);
        prefs.SetInt(UpdateCheckUrlRecordKey, 1);
        prefs.SetString(UpdateUrlRecordKey, url);
        if (prefs.IsDirty)
            prefs.Save();

        UpdateThreadBase.remotePath = url;
        UpdateThreadBase.targetPath = dataPath;
        UpdateThreadBase.tempPath = tempPath;
        if (!PrepareFolder(tempPath, wipe: false) || !PrepareFolder(dataPath, wipe: false))
            yield break;
        DownloadPump.DeleteLeftovers(tempPath);
        InitVersion();
        yield return CheckUpdate();
    }

    /// <summary>Computes the folder and file paths from the application's folders.</summary>
    public void InitPaths()
    {
        var app = AppInfo.Current;
        dataPath = Util.CombinePath(app.PersistentDataPath, Const.kLocalRootName);
        localAbListPath = Util.CombinePath(dataPath, Const.kABListFileName);
        versionPathFile = Util.CombinePath(dataPath, VersionFileName);
        tempPath = Util.CombinePath(app.TemporaryCachePath, Const.kLocalRootName);
        tempAbListPath = Util.CombinePath(tempPath, Const.kABListFileName);
        streamAbListPath = Util.CombinePath(app.PackagedContentPath, Const.kAssetBasePath, Const.kABListFileName);
    }

    /// <summary>The local patch version: the version file's text, "0.0.0" when missing or empty.</summary>
    void InitVersion()
    {
        string v = "";
        try
        {
            if (File.Exists(versionPathFile))
                v = File.ReadAllText(versionPathFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot read the version file " + versionPathFile + ": " + e.Message);
        }
        ContentVersion.Set(string.IsNullOrEmpty(v) ? UpdateInfoConfig.Unknown : v);
    }

    /// <summary>Creates <paramref name="folder"/> (after deleting it with <paramref name="wipe"/>) and
    /// checks that a file can be written in it. On failure the run stops with DiskNotEnough for a
    /// full disk, else FolderNotWritable naming the folder, and the folder is logged.</summary>
    internal bool PrepareFolder(string folder, bool wipe)
    {
        try
        {
            if (wipe)
            {
                RemoveDirectory(folder);
                return true;
            }
            Directory.CreateDirectory(folder);
            string probe = Util.CombinePath(folder, ".write-check");
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The update cannot use the folder {folder}: {e.Message}");
            if (updateInfo.error == UpdateError.None)
            {
                updateInfo.error = IsDiskFull(e) ? UpdateError.DiskNotEnough : UpdateError.FolderNotWritable;
                updateInfo.errorName = folder;
            }
            isError = true;
            return false;
        }
    }

    /// <summary>Recursive delete when present (Tool.RemoveDirectory).</summary>
    internal static void RemoveDirectory(string path)
    {
        if (!string.IsNullOrEmpty(path) && Directory.Exists(path))
            Directory.Delete(path, recursive: true);
    }

    /// <summary>A URL the web request reads for a packaged-content path (Tool.GetStreamAssetWWWPath).</summary>
    public static string GetStreamAssetWWWPath(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    float Now => World.Time.RealtimeSinceStartup;
}
