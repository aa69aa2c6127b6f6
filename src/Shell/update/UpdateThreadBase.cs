namespace Framework;

public sealed partial class AssetUpdater
{
    /// <summary>
    /// A download worker: one bundle revision, resumed from kept partial data. The transfer runs in
    /// the background; the download loop polls the worker once per frame on the main thread, where
    /// its outcome reaches the lists and counters. New workers are idle (<see cref="isDone"/> set).
    /// </summary>
    public abstract class UpdateThreadBase
    {
        /// <summary>Temporary folder, content base URL and data folder, set by the updater's Init.</summary>
        public static string tempPath = "";
        public static string remotePath = "";
        public static string targetPath = "";

        protected readonly AssetUpdater updater;

        public float preFrameTime;
        public int timeoutCount;
        public string md5 = "";

        protected UpdateThreadBase(AssetUpdater owner) => updater = owner;

        public virtual string tempFileName { get; set; } = "";
        public virtual string remoteFileName { get; set; } = "";
        public virtual string targetFileName { get; set; } = "";

        /// <summary>Bytes the running request had delivered at the last poll.</summary>
        public virtual ulong preFrameBytes { get; set; }

        /// <summary>The bundle key.</summary>
        public virtual string name { get; set; } = "";

        /// <summary>True while idle.</summary>
        public virtual bool isDone { get; set; } = true;

        /// <summary>Bytes the running request delivered since the previous poll.</summary>
        public virtual ulong perFrameBytes { get; set; }

        /// <summary>Starts the download of bundle <paramref name="bundleName"/>.</summary>
        public virtual void Init(string bundleName)
        {
            name = bundleName;
            md5 = updater.remoteABList.Get(bundleName)?.strmd5 ?? "";
            timeoutCount = 0;
            tempFileName = Util.CombinePath(tempPath, bundleName);
            remoteFileName = Util.CombinePath(remotePath, bundleName) + "." + md5;
            targetFileName = Util.CombinePath(targetPath, bundleName);
            Reset();
        }

        public abstract void Reset();

        public abstract void OnUpdate();

        public abstract void Abort();
    }
}
