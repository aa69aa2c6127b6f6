using System.Collections;
using VyxShell.Engine;

namespace Framework;

public sealed partial class AssetUpdater
{
    /// <summary>Keys that failed the previous verification pass; a key failing twice in a row is an error.</summary>
    readonly HashSet<string> _lastFailedKeys = new(StringComparer.Ordinal);

    /// <summary>One finding of the verification pass.</summary>
    public readonly record struct VerifyFinding(string Key, string Message);

    /// <summary>The verification pass: every entry of the local list is checked on the thread pool
    /// against the copy the resource manager loads (the downloaded one, else the packaged one).
    /// Findings are logged; their entries are dropped from the local list and the update runs again
    /// so they are downloaded anew; a file failing twice stops the run with Md5Error naming it.
    /// Needs the paths of <see cref="InitPaths"/> (Init sets them).</summary>
    public IEnumerator CheckAssets()
    {
        Log.Info("CheckAssets");
        updateInfo.totalSizeUpdated = 0;
        updateInfo.totalSize = 0;
        yield return LoadLocalABListFile();

        var job = new VerifyJob(localABList, dataPath, AppInfo.Current.PackagedContentPath, Name);
        updateInfo.totalSize = job.Count;
        updateInfo.totalSizeUpdated = 0;
        job.Start();
        while (true)
        {
            int completed = job.Completed;
            if (completed >= job.Count)
                break;
            updateInfo.totalSizeUpdated = completed;
            yield return null;
        }
        updateInfo.totalSizeUpdated = job.Count;

        var findings = job.Findings();
        if (findings.Count == 0)
        {
            _lastFailedKeys.Clear();
            updateInfo.state = UpdateState.Ended;
            yield break;
        }
        foreach (var f in findings)
            Log.Error(f.Message);
        var keys = findings.Select(f => f.Key).Where(k => k.Length > 0).Distinct(StringComparer.Ordinal).ToList();
        string? repeated = keys.FirstOrDefault(_lastFailedKeys.Contains);
        if (!DropEntries(keys))
            yield break;
        _lastFailedKeys.Clear();
        _lastFailedKeys.UnionWith(keys);
        if (repeated is not null)
        {
            updateInfo.errorName = repeated;
            updateInfo.error = UpdateError.Md5Error;
            isError = true;
            yield break;
        }
        Log.Warning($"The verification pass found {keys.Count} bad bundle(s); downloading them again");
        yield return CheckUpdate();
    }

    /// <summary>Forgets the version first, then the entries, so a crash in between still plans again.</summary>
    bool DropEntries(List<string> keys)
    {
        try
        {
            InvalidateVersionFile();
            ContentVersion.Set(UpdateInfoConfig.Unknown);
            foreach (var k in keys)
                localABList.files.Remove(k);
            AtomicFile.WriteAllText(localAbListPath, localABList.ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileFailure("dropping bad bundles from the local list", e, keys.Count > 0 ? keys[0] : "");
            return false;
        }
    }

    /// <summary>Work items of one verification pass; they share only the counter and the findings.</summary>
    sealed class VerifyJob
    {
        readonly (string Key, string Md5)[] _entries;
        readonly string _dataPath;
        readonly string _packagedPath;
        readonly string _owner;
        readonly object _gate = new();
        readonly List<VerifyFinding> _findings = new();
        int _completed;

        public VerifyJob(ABList list, string dataPath, string packagedPath, string owner)
        {
            _entries = list.files.Where(kv => kv.Value is not null).Select(kv => (kv.Key, kv.Value!.strmd5)).ToArray();
            _dataPath = dataPath;
            _packagedPath = packagedPath;
            _owner = owner;
        }

        public int Count => _entries.Length;

        public int Completed
        {
            get
            {
                lock (_gate)
                    return _completed;
            }
        }

        public List<VerifyFinding> Findings()
        {
            lock (_gate)
                return _findings.ToList();
        }

        public void Start()
        {
            for (int i = 0; i < _entries.Length; i++)
                ThreadPool.UnsafeQueueUserWorkItem(Check, i, preferLocal: false);
        }

        void Check(int index)
        {
            var (key, md5) = _entries[index];
            VerifyFinding? finding = null;
            try
            {
                string path = Util.CombinePath(_dataPath, key);
                if (!File.Exists(path))
                    path = Util.CombinePath(_packagedPath, key);
                if (!File.Exists(path))
                    finding = new VerifyFinding(key, string.Format("文件丢失: {0}", key));
                else if (!string.Equals(Digest.OfFile(path), md5, StringComparison.Ordinal))
                    finding = new VerifyFinding(key, string.Format("文件校验错误: {0}", key));
            }
            catch (Exception e)
            {
                finding = new VerifyFinding(key, string.Format("Exception: {0} {1}", e.Message, _owner));
            }
            finally
            {
                lock (_gate)
                {
                    if (finding is { } f)
                        _findings.Add(f);
                    _completed++;
                }
            }
        }
    }
}
