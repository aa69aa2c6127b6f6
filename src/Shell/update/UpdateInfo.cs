namespace Framework;

/// <summary>The step the asset updater is in.</summary>
public enum UpdateState
{
    Runnable = 0,
    CheckAssetVersion = 1,
    UpdateAssetList = 2,
    LoadRemoteABList = 3,
    LoadLocalABList = 4,
    LoadTempABList = 5,
    NeedAppUpdate = 6,
    CheckAssets = 7,
    GenNeedUpdateList = 8,
    CalculateInfo = 9,
    Updating = 10,
    WriteAssetVersion = 11,
    Ended = 12,
}

/// <summary>The first error of an update run.</summary>
public enum UpdateError
{
    None = 0,
    Md5Error = 1,
    FileNotFound = 2,
    Timeout = 3,
    CustomTimeout = 4,
    ConnectFailure = 5,
    KeepAliveFailure = 6,
    UnknownError = 7,
    RangeNotSatisfiable = 8,
    DiskNotEnough = 9,

    /// <summary>The data or cache folder cannot be created or written (not a full disk); the folder
    /// is in <see cref="UpdateInfo.errorName"/>.</summary>
    FolderNotWritable = 10,
}

/// <summary>
/// Progress record of the hot update, written by the updater and read each frame by the update
/// panel. Main thread only.
/// </summary>
public sealed class UpdateInfo
{
    static UpdateInfo? _instance;

    public static UpdateInfo Instance => _instance ??= new UpdateInfo();

    /// <summary>Replaces the process-wide record with a fresh one (tests and a fresh boot).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>While set, the download loop neither polls nor starts downloads.</summary>
    public bool isPause;
    public UpdateState state;
    public UpdateError error;

    /// <summary>Bundle key (or list name) that caused the error; empty when none.</summary>
    public string errorName = "";

    /// <summary>Bytes received by the requests now running.</summary>
    public long bundleSizeUpdated;

    /// <summary>Downloading: total bytes to download. Verification pass: number of files.</summary>
    public long totalSize;

    /// <summary>Downloading: bytes of finished bundles. Verification pass: files verified.</summary>
    public long totalSizeUpdated;

    public long _totalSizeUpdateShow;
    public int numBundle;
    public int numBundleUpdated;

    /// <summary>Bytes received by all workers during the last frame.</summary>
    public long downloadSpeed;

    /// <summary>Bytes shown as downloaded: running requests plus finished bundles.</summary>
    public long totalSizeUpdatedShow
    {
        get
        {
            _totalSizeUpdateShow = bundleSizeUpdated + totalSizeUpdated;
            return _totalSizeUpdateShow;
        }
    }
}
