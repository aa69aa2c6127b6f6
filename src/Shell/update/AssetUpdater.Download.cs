using System.Collections;
using VyxShell.Engine;

namespace Framework;

public sealed partial class AssetUpdater
{
    /// <summary>The download loop: one pass per frame, at most <see cref="ThreadLimit"/> downloads at once.</summary>
    IEnumerator UpdateAssets()
    {
        threads ??= new List<UpdateThreadBase>();
        while (true)
        {
            if (bundleNeedUpdate.Count == 0 && !AnyWorkerBusy())
            {
                if (updateInfo.error != UpdateError.None)
                {
                    isError = true;
                    yield break;
                }
                if (!FinishDownload())
                    yield break;
                updateInfo.state = UpdateState.CheckAssets;
                yield return CheckAssets();
                yield break;
            }
            updateInfo.bundleSizeUpdated = 0;
            if (!updateInfo.isPause)
            {
                long frameSum = 0;
                for (int i = threads.Count - 1; i >= 0; i--)
                {
                    var worker = threads[i];
                    if (worker.isDone)
                    {
                        threads.RemoveAt(i);
                        continue;
                    }
                    worker.OnUpdate();
                    updateInfo.bundleSizeUpdated += (long)worker.preFrameBytes;
                    if (updateInfo.error != UpdateError.None)
                    {
                        isError = true;
                        yield break;
                    }
                    frameSum += (long)worker.perFrameBytes;
                    // A worker that finished now frees its slot for this frame's new downloads.
                    if (worker.isDone)
                        threads.RemoveAt(i);
                }
                // At most ThreadLimit downloads; finished bundles being checked and written hold no
                // download slot, but their bytes are bounded.
                while (bundleNeedUpdate.Count > 0 && Count(threads, finishing: false) < ThreadLimit
                       && FinishingBytes(threads) < MaxFinishingBytes)
                {
                    var worker = new UpdateThreadVeldRequest(this);
                    worker.Init(bundleNeedUpdate[0]);
                    bundleNeedUpdate.RemoveAt(0);
                    threads.Add(worker);
                }
                // A worker can finish (and fail) inside Init when its kept data is already complete.
                if (updateInfo.error != UpdateError.None)
                {
                    isError = true;
                    yield break;
                }
                updateInfo.downloadSpeed = frameSum;
            }
            yield return null;
        }
    }

    /// <summary>Bound of the bytes of finished bundles held in memory while they are checked and written.</summary>
    public const long MaxFinishingBytes = 64L << 20;

    static long FinishingBytes(List<UpdateThreadBase> workers)
    {
        long n = 0;
        foreach (var w in workers)
        {
            if (!w.isDone && w.isFinishing)
                n += w.finishingBytes;
        }
        return n;
    }

    static int Count(List<UpdateThreadBase> workers, bool finishing)
    {
        int n = 0;
        foreach (var w in workers)
        {
            if (!w.isDone && w.isFinishing == finishing)
                n++;
        }
        return n;
    }

    bool AnyWorkerBusy()
    {
        if (threads is null)
            return false;
        foreach (var t in threads)
        {
            if (!t.isDone)
                return true;
        }
        return false;
    }

    /// <summary>Every bundle is in: drop the temporary list, write the local list, then the version.</summary>
    bool FinishDownload()
    {
        try
        {
            if (File.Exists(tempAbListPath))
                File.Delete(tempAbListPath);
            AtomicFile.WriteAllText(localAbListPath, remoteABList.ToJson());
            localABList = CopyOf(remoteABList);
            SaveVersion();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileFailure("writing the local bundle list and version", e, "");
            return false;
        }
    }

    void SaveVersion()
    {
        updateInfo.state = UpdateState.WriteAssetVersion;
        string remote = ContentVersion.GetRemotePatchVersion();
        ContentVersion.Set(remote);
        AtomicFile.WriteAllText(versionPathFile, remote);
    }

    /// <summary>Aborts the running workers (each keeps its partial data) and writes the temporary and
    /// local lists, so the next run resumes.</summary>
    void SaveProgress()
    {
        if (threads is not null)
        {
            foreach (var t in threads)
            {
                if (!t.isDone)
                    t.Abort();
            }
            threads.Clear();
        }
        try
        {
            Directory.CreateDirectory(tempPath);
            Directory.CreateDirectory(dataPath);
            AtomicFile.WriteAllText(tempAbListPath, tempABList.ToJson());
            AtomicFile.WriteAllText(localAbListPath, localABList.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot save the update lists: " + e.Message);
        }
    }

    static ABList CopyOf(ABList list)
    {
        var copy = new ABList { platform = list.platform };
        foreach (var (k, v) in list.files)
            copy.files[k] = v?.Clone();
        return copy;
    }
}
