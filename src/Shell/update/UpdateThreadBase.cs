namespace Framework;

public sealed partial class AssetUpdater
{
    /// <summary>
    /// A download worker: fetches one bundle revision, resuming from kept partial data. Not a
    /// thread: the download loop polls it once per frame on the main thread. New workers are idle
    /// (<see cref="isDone"/> set) until <see cref="Init"/>.
    /// </summary>
    public abstract class UpdateThreadBase
    {
        /// <summary>Temporary folder, content base URL and data folder, set by the updater's Init.</summary>
        public static string tempPath = "";
        public static string remotePath = "";
        public static string targetPath = "";

        protected readonly AssetUpdater updater;

        /// <summary>All bytes of the bundle obtained so far (kept data plus finished requests).</summary>
        protected readonly GrowableBuffer byteDownload = new();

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

    /// <summary>A byte buffer that grows by doubling; <see cref="ToArray"/> hands out the exact bytes.</summary>
    public sealed class GrowableBuffer
    {
        byte[] _bytes = [];
        int _length;

        public int Length => _length;

        public void Clear()
        {
            _bytes = [];
            _length = 0;
        }

        /// <summary>Replaces the content with <paramref name="bytes"/> (kept without copying).</summary>
        public void Set(byte[] bytes)
        {
            _bytes = bytes;
            _length = bytes.Length;
        }

        public void Append(ReadOnlySpan<byte> data)
        {
            if (data.Length == 0)
                return;
            if (_length == 0 && _bytes.Length == 0)
            {
                Set(data.ToArray());
                return;
            }
            int need = checked(_length + data.Length);
            if (need > _bytes.Length)
                Array.Resize(ref _bytes, Math.Max(need, (int)Math.Min(Array.MaxLength, _bytes.Length * 2L)));
            data.CopyTo(_bytes.AsSpan(_length));
            _length = need;
        }

        public ReadOnlySpan<byte> Span => _bytes.AsSpan(0, _length);

        /// <summary>The bytes as one array of exact length (the buffer itself when it fits exactly).</summary>
        public byte[] ToArray()
        {
            if (_bytes.Length != _length)
                Array.Resize(ref _bytes, _length);
            return _bytes;
        }
    }
}
