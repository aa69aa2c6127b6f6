using System.Collections.Concurrent;
using VyxShell.Engine;
using VyxShell.Engine.Web;

namespace Framework;

/// <summary>
/// Runs the downloads of one update pass off the main thread: <see cref="AssetUpdater.ThreadLimit"/>
/// slots, each taking the next bundle as soon as its previous transfer is over, on the shared
/// pooled connections. A transfer streams into the bundle's temporary file (appended to kept data
/// for a 206 answer to "Range: bytes=N-", replacing it for a whole 200 answer), so partial data is
/// on disk at every moment. A finished transfer is handed to the thread pool, which checks its MD5
/// and moves it into the data folder, while the slot goes on. The pump never touches the lists or
/// <see cref="UpdateInfo"/>: the main thread takes the started jobs (<see cref="TryTakeStarted"/>)
/// and their outcomes once per frame. The first failure halts the taking of new bundles.
/// </summary>
internal sealed class DownloadPump
{
    /// <summary>Bound of an error body (kept in memory by the request).</summary>
    const long ErrorBodyBound = 64 * 1024;

    /// <summary>Files of this name were left by earlier builds while finishing.</summary>
    const string FinishingMark = ".finishing-";

    readonly ConcurrentQueue<string> _keys;
    readonly IReadOnlyDictionary<string, ABFileInfo> _remote;
    readonly IReadOnlySet<string> _resumable;
    readonly ConcurrentQueue<DownloadJob> _started = new();
    readonly ConcurrentDictionary<DownloadJob, byte> _running = new();
    readonly SemaphoreSlim _finishSlots = new(AssetUpdater.ThreadLimit * 2);
    readonly Action<string> _moved;
    readonly string _tempPath, _targetPath, _remotePath;
    Task[] _slots = [];
    volatile bool _paused;
    volatile bool _halted;
    TaskCompletionSource _resume = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="keys">Bundles in the order to fetch them.</param>
    /// <param name="remote">Remote entries of at least those bundles (copies; not changed later).</param>
    /// <param name="resumable">Bundles whose temporary file holds data of the remote revision.</param>
    /// <param name="moved">Called (on a pool thread) with each file moved into the data folder.</param>
    public DownloadPump(IEnumerable<string> keys, IReadOnlyDictionary<string, ABFileInfo> remote,
        IReadOnlySet<string> resumable, Action<string> moved)
    {
        _keys = new ConcurrentQueue<string>(keys);
        _remote = remote;
        _resumable = resumable;
        _moved = moved;
        _tempPath = AssetUpdater.UpdateThreadBase.tempPath;
        _targetPath = AssetUpdater.UpdateThreadBase.targetPath;
        _remotePath = AssetUpdater.UpdateThreadBase.remotePath;
    }

    public void Start(bool paused)
    {
        Paused = paused;
        _slots = Enumerable.Range(0, AssetUpdater.ThreadLimit).Select(_ => Task.Run(SlotLoop)).ToArray();
    }

    /// <summary>While set no new transfer starts (running ones go on).</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value)
                return;
            _paused = value;
            if (!value)
                _resume.TrySetResult();
            else
                _resume = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    /// <summary>A job a slot started since the last call, in the order they started.</summary>
    public bool TryTakeStarted(out DownloadJob job) => _started.TryDequeue(out job!);

    /// <summary>Takes no further bundle and aborts every running transfer (each keeps its data).</summary>
    public void Stop()
    {
        _halted = true;
        _resume.TrySetResult();
        foreach (var job in _running.Keys)
            job.Abort();
    }

    async Task SlotLoop()
    {
        while (true)
        {
            while (_paused && !_halted)
                await _resume.Task.ConfigureAwait(false);
            if (_halted || !_keys.TryDequeue(out var key))
                return;
            var remote = _remote[key];
            var job = new DownloadJob(key, remote.Clone(), Util.CombinePath(_tempPath, key), Util.CombinePath(_targetPath, key),
                Util.CombinePath(_remotePath, key) + "." + remote.strmd5);
            _running[job] = 0;
            _started.Enqueue(job);
            try
            {
                if (!await Transfer(job).ConfigureAwait(false))
                    _halted = true;
            }
            catch (Exception e)
            {
                job.Complete(UpdateError.UnknownError, "unexpected failure: " + e.Message, e);
                _halted = true;
            }
            finally
            {
                _running.TryRemove(job, out _);
            }
        }
    }

    /// <summary>One bundle's transfer, retried with range requests after stalls and time-outs.
    /// False when the job ended in an error (or was aborted).</summary>
    async Task<bool> Transfer(DownloadJob job)
    {
        await FinishWrites.Idle(job.TargetFile).ConfigureAwait(false);
        long size = job.Remote.size;
        long kept = _resumable.Contains(job.Key) ? FileLength(job.TempFile) : -1;
        if (kept == size)
            return StartFinishing(job, 0); // the kept data is the whole bundle: no request
        if (kept > size || kept < 0)
        {
            if (!job.WhileRunning(() => Delete(job.TempFile)))
                return false;
            kept = 0;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(job.TempFile)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            job.Complete(AssetUpdater.FileError(e), "cannot create the folder of " + job.TempFile + ": " + e.Message, e);
            return false;
        }

        while (true)
        {
            bool ranged = kept > 0;
            var r = WebRequest.Get(job.Url);
            r.MaxBodyBytes = ErrorBodyBound;
            r.MaxFileBodyBytes = size;
            if (ranged)
                r.SetRequestHeader("Range", $"bytes={kept}-");
            r.SaveBodyToFile(job.TempFile, append: ranged);
            if (!job.Begin(r))
            {
                r.Dispose();
                return false;
            }
            var stall = job.StallSignal;
            r.SendWebRequest();
            await Task.WhenAny(r.Completion, stall).ConfigureAwait(false);
            if (!r.IsDone)
                r.Abort(); // a stall: what arrived stays in the file
            bool stalled = stall.IsCompleted && r.Error == WebErrors.Aborted;
            long delivered = (long)r.DownloadedBytes;
            job.Publish(delivered);
            if (job.IsAborted)
            {
                r.Dispose();
                return false;
            }

            long code = r.ResponseCode;
            UpdateError error;
            string reason;
            if (stalled)
            {
                error = UpdateError.Timeout;
                reason = $"no byte for {AssetUpdater.Timeout} s";
            }
            else if (code >= 400)
            {
                // The status decides, whatever the size of an error page.
                error = AssetUpdater.OnError(code);
                reason = "the server answered " + code;
            }
            else if (r.WriteFailure is { } wf)
            {
                r.Dispose();
                job.Complete(AssetUpdater.FileError(wf), "cannot write " + job.TempFile + ": " + wf.Message, wf);
                return false;
            }
            else if (r.IsNetworkError && r.Error == WebErrors.BodyTooLarge)
            {
                r.Dispose();
                job.WhileRunning(() => Delete(job.TempFile));
                job.SetTempState(DownloadJob.TempGone);
                job.Complete(UpdateError.Md5Error, $"the server sends more than the {size} bytes the list names; discarded");
                return false;
            }
            else
            {
                error = AssetUpdater.OnError(r);
                reason = r.Error ?? "";
            }
            r.Dispose();

            switch (error)
            {
                case UpdateError.None:
                    return StartFinishing(job, delivered);
                case UpdateError.Timeout:
                    if (job.CountTimeout() >= AssetUpdater.TimeoutLimit)
                    {
                        job.Complete(UpdateError.CustomTimeout, reason + ", the last of " + AssetUpdater.TimeoutLimit + " attempts");
                        return false;
                    }
                    kept = Math.Max(FileLength(job.TempFile), 0);
                    continue;
                case UpdateError.RangeNotSatisfiable:
                    // The kept data cannot be resumed; the retry starts over.
                    job.WhileRunning(() => Delete(job.TempFile));
                    job.SetTempState(DownloadJob.TempGone);
                    job.Complete(error, $"{reason} to bytes={kept}-; the kept data is dropped");
                    return false;
                default:
                    if (FileLength(job.TempFile) < 0)
                        job.SetTempState(DownloadJob.TempGone);
                    job.Complete(error, reason);
                    return false;
            }
        }
    }

    /// <summary>The transfer is complete: the file is checked and put into the data folder on the
    /// thread pool while the slot goes on. It stays where it is (named by the temporary list) until
    /// a single rename puts it in the data folder, so a kill at any moment keeps it.</summary>
    bool StartFinishing(DownloadJob job, long delivered)
    {
        job.Publish(delivered);
        _ = Task.Run(async () =>
        {
            await _finishSlots.WaitAsync().ConfigureAwait(false);
            try
            {
                await FinishWrites.Run(job, _moved).ConfigureAwait(false);
            }
            finally
            {
                _finishSlots.Release();
            }
        });
        return true;
    }

    /// <summary>
    /// Checks and moves of finished bundles by target file. An aborted job's check may still run
    /// when the next pass fetches the bundle again: that transfer waits for it (<see cref="Idle"/>),
    /// so nothing writes a temporary file that is being checked or moved.
    /// </summary>
    static class FinishWrites
    {
        static readonly Dictionary<string, Task> Last = new(StringComparer.Ordinal);

        /// <summary>Completes when no check or move of <paramref name="target"/> runs.</summary>
        public static Task Idle(string target)
        {
            lock (Last)
                return Last.TryGetValue(target, out var t) ? t : Task.CompletedTask;
        }

        public static Task Run(DownloadJob job, Action<string> moved)
        {
            Task task;
            lock (Last)
            {
                Last.TryGetValue(job.TargetFile, out var previous);
                task = previous is null || previous.IsCompleted
                    ? Task.Run(() => Finish(job, moved))
                    : previous.ContinueWith(_ => Finish(job, moved), CancellationToken.None,
                        TaskContinuationOptions.None, TaskScheduler.Default);
                Last[job.TargetFile] = task;
            }
            return task.ContinueWith(t =>
            {
                lock (Last)
                {
                    if (Last.TryGetValue(job.TargetFile, out var last) && last == t)
                        Last.Remove(job.TargetFile);
                }
            }, TaskScheduler.Default);
        }

        static void Finish(DownloadJob job, Action<string> moved)
        {
            string file = job.TempFile;
            string digest;
            try
            {
                digest = Digest.OfFile(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                job.Complete(AssetUpdater.FileError(e), "cannot read " + file + ": " + e.Message, e);
                return;
            }
            if (!string.Equals(digest, job.Remote.strmd5, StringComparison.Ordinal))
            {
                Delete(file); // a corrupt bundle never reaches the data folder
                job.SetTempState(DownloadJob.TempGone);
                job.Complete(UpdateError.Md5Error, $"its digest is {digest}, the list says {job.Remote.strmd5}");
                return;
            }
            try
            {
                AtomicFile.Place(file, job.TargetFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                job.Complete(AssetUpdater.FileError(e), "cannot write " + job.TargetFile + ": " + e.Message, e);
                return;
            }
            job.SetTempState(DownloadJob.TempGone);
            moved(job.TargetFile);
            job.Complete(UpdateError.None);
        }
    }

    static long FileLength(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? info.Length : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot read the partial download " + path + ": " + e.Message);
            return -1;
        }
    }

    internal static void Delete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot delete " + path + ": " + e.Message);
        }
    }

    /// <summary>Deletes finishing files and torn writes a killed process left in the temporary folder.</summary>
    internal static void DeleteLeftovers(string tempFolder)
    {
        if (!Directory.Exists(tempFolder))
            return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(tempFolder, "*", SearchOption.AllDirectories))
            {
                string n = Path.GetFileName(f);
                if (n.Contains(FinishingMark, StringComparison.Ordinal) || n.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal))
                    Delete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot clean the temporary folder " + tempFolder + ": " + e.Message);
        }
    }
}
