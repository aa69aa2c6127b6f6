using System.Collections;
using VyxShell.Engine;

namespace Framework;

public sealed partial class AssetUpdater
{
    /// <summary>Progress on disk while downloading; null outside the download loop.</summary>
    internal UpdateJournal? _journal;

    /// <summary>The background downloads of the running pass; null outside the download loop.</summary>
    DownloadPump? _pump;

    /// <summary>The download loop. The pump fetches up to <see cref="ThreadLimit"/> bundles at once
    /// back to back, off the main thread; once per frame this loop takes the downloads it started
    /// (a worker each), polls the workers, publishes bytes and speed, and keeps the progress on
    /// disk within a second.</summary>
    IEnumerator UpdateAssets()
    {
        threads ??= new List<UpdateThreadBase>();
        var journal = _journal = new UpdateJournal(localAbListPath, tempAbListPath, dataPath);
        var remote = new Dictionary<string, ABFileInfo>(StringComparer.Ordinal);
        foreach (var key in bundleNeedUpdate)
            remote[key] = remoteABList.Get(key)!.Clone();
        var resumable = bundleNeedUpdate.Where(k =>
            string.Equals(tempABList.Get(k)?.strmd5, remote[k].strmd5, StringComparison.Ordinal)).ToHashSet(StringComparer.Ordinal);
        var pump = _pump = new DownloadPump(bundleNeedUpdate.ToList(), remote, resumable, journal.NoteMoved);
        pump.Start(updateInfo.isPause);
        while (true)
        {
            pump.Paused = updateInfo.isPause;
            updateInfo.bundleSizeUpdated = 0;
            if (!updateInfo.isPause)
            {
                TakeStartedDownloads();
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
                    frameSum += (long)worker.perFrameBytes;
                    if (updateInfo.error != UpdateError.None)
                    {
                        StopDownloads(save: true);
                        isError = true;
                        yield break;
                    }
                    if (worker.isDone)
                        threads.RemoveAt(i);
                }
                updateInfo.downloadSpeed = frameSum;
            }
            if (journal.Tick(localABList, tempABList) is { } failure)
            {
                StopDownloads(save: false);
                FileFailure("saving the download progress", failure, "");
                yield break;
            }
            if (bundleNeedUpdate.Count == 0 && !AnyWorkerBusy())
            {
                var moved = journal.TakeMoved();
                StopDownloads(save: false);
                yield return FinishDownload(moved);
                if (isError)
                    yield break;
                updateInfo.state = UpdateState.CheckAssets;
                yield return CheckAssets();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Gives every download the pump started since the last frame its worker.</summary>
    void TakeStartedDownloads()
    {
        if (_pump is not { } pump || threads is null)
            return;
        while (pump.TryTakeStarted(out var job))
        {
            bundleNeedUpdate.Remove(job.Key);
            threads.Add(new UpdateThreadVeldRequest(this, job));
        }
    }

    /// <summary>Ends the pass's downloads: the pump takes nothing more, running workers are aborted
    /// (each keeps its partial data and goes back to the queue), and with <paramref name="save"/>
    /// both lists are written now.</summary>
    void StopDownloads(bool save)
    {
        TakeStartedDownloads();
        _pump?.Stop();
        _pump = null;
        if (threads is not null)
        {
            foreach (var t in threads)
            {
                if (!t.isDone)
                    t.Abort();
            }
            threads.Clear();
        }
        var journal = _journal;
        _journal = null;
        if (journal is null)
            return;
        if (!save)
        {
            journal.Close();
            return;
        }
        try
        {
            Directory.CreateDirectory(tempPath);
            Directory.CreateDirectory(dataPath);
            journal.FlushNow(localABList, tempABList);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot save the update lists: " + e.Message);
            if (updateInfo.error == UpdateError.None && IsDiskFull(e))
            {
                updateInfo.error = UpdateError.DiskNotEnough;
                isError = true;
            }
        }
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

    /// <summary>Every bundle is in: the bundles moved since the last batch are made durable, then the
    /// temporary list goes, the local list is written, then the version (state WriteAssetVersion).
    /// The writes run on the thread pool; the routine waits frames for them.</summary>
    IEnumerator FinishDownload(List<string> moved)
    {
        string list = remoteABList.ToJson();
        string remote = ContentVersion.GetRemotePatchVersion();
        string data = dataPath, tempList = tempAbListPath, local = localAbListPath, version = versionPathFile;
        updateInfo.state = UpdateState.WriteAssetVersion;
        var writes = Task.Run(() =>
        {
            UpdateJournal.MakeDurable(data, moved, always: true);
            if (File.Exists(tempList))
                File.Delete(tempList);
            AtomicFile.WriteAllText(local, list);
            AtomicFile.WriteAllText(version, remote);
        });
        while (!writes.IsCompleted)
            yield return null;
        if (writes.Exception?.GetBaseException() is { } e)
        {
            FileFailure("writing the local bundle list and version", e, "");
            yield break;
        }
        localABList = CopyOf(remoteABList);
        ContentVersion.Set(remote);
    }

    /// <summary>Aborts the running workers (each keeps its partial data) and writes the temporary and
    /// local lists, so the next run resumes.</summary>
    void SaveProgress()
    {
        if (_journal is null)
            _journal = new UpdateJournal(localAbListPath, tempAbListPath, dataPath);
        StopDownloads(save: true);
    }

    static ABList CopyOf(ABList list)
    {
        var copy = new ABList { platform = list.platform };
        foreach (var (k, v) in list.files)
            copy.files[k] = v?.Clone();
        return copy;
    }
}
