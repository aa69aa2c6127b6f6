using VyxShell.Engine;
using VyxShell.Engine.Web;

namespace Framework;

public sealed partial class AssetUpdater
{
    /// <summary>
    /// Download worker on the engine's web request. The body streams straight into the bundle's
    /// temporary file (appended to kept data for a 206 answer to "Range: bytes=N-", replacing it for
    /// a whole 200 answer; error bodies never touch it), so partial data is on disk at every moment
    /// and no bundle is held in memory. A stalled transfer is restarted by the worker itself (up to
    /// <see cref="TimeoutLimit"/> stalls) and resumes from what arrived. Once complete, the file is
    /// taken out of the temporary folder and checked (MD5 against the remote list) and moved into
    /// the data folder atomically (flushed, then renamed) on the thread pool; the worker stays busy,
    /// without holding a download slot, until the main thread has taken the outcome, so lists,
    /// counters and errors still change on the main thread only. A body longer than the listed size
    /// is cut off and discarded.
    /// </summary>
    public sealed class UpdateThreadVeldRequest : UpdateThreadBase
    {
        /// <summary>Bound of an error body (kept in memory by the request).</summary>
        const long ErrorBodyBound = 64 * 1024;

        const string FinishingMark = ".finishing-";
        static long _finishingSerial;

        public WebRequest? request;

        /// <summary>Bytes of kept data the running request continues (0 for a whole download).</summary>
        long _kept;
        bool _ranged;
        Task<Finished>? _finishing;
        long _finishingLength;

        /// <summary>Outcome of checking and moving a finished bundle.</summary>
        readonly record struct Finished(string Digest, Exception? WriteFailure);

        public UpdateThreadVeldRequest(AssetUpdater owner) : base(owner)
        {
        }

        ABFileInfo Remote => updater.remoteABList.Get(name) ?? new ABFileInfo();

        public override bool isFinishing => _finishing is not null;

        public override long finishingBytes => _finishing is null ? 0 : _finishingLength;

        public override void Reset()
        {
            var remote = Remote;
            long kept = -1;
            var entry = updater.tempABList.Get(name);
            if (entry is not null && string.Equals(entry.strmd5, remote.strmd5, StringComparison.Ordinal))
                kept = KeptLength();
            isDone = false;
            preFrameBytes = 0;
            if (kept == remote.size)
            {
                StartFinishing(); // the kept data is the whole bundle: no request
                return;
            }
            if (kept > remote.size || kept < 0)
            {
                RemoveTempData();
                kept = -1;
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(tempFileName)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                updater.bundleNeedUpdate.Add(name);
                updater.FileFailure("preparing " + tempFileName, e, name);
                isDone = true;
                return;
            }
            _ranged = kept >= 0;
            _kept = Math.Max(kept, 0);
            request = WebRequest.Get(remoteFileName);
            request.MaxBodyBytes = ErrorBodyBound;
            if (_ranged)
                request.SetRequestHeader("Range", $"bytes={_kept}-");
            request.SaveBodyToFile(tempFileName, append: _ranged);
            // From now on the temporary file holds data of this revision.
            updater.tempABList.files[name] = remote.Clone();
            preFrameTime = updater.Now;
            request.SendWebRequest();
        }

        long KeptLength()
        {
            try
            {
                var info = new FileInfo(tempFileName);
                return info.Exists ? info.Length : -1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Cannot read the partial download " + tempFileName + ": " + e.Message);
                return -1;
            }
        }

        public override void OnUpdate()
        {
            if (_finishing is { } finishing)
            {
                perFrameBytes = 0;
                if (finishing.IsCompleted)
                    Complete(finishing);
                return;
            }
            var r = request;
            if (r is null)
                return;
            ulong delivered = r.DownloadedBytes;
            perFrameBytes = delivered >= preFrameBytes ? delivered - preFrameBytes : 0;
            long already = _ranged && r.ResponseCode == 206 ? _kept : 0;
            if (already + (long)delivered > Remote.size)
            {
                Log.Error($"{remoteFileName} sends more than the {Remote.size} bytes the list names; discarded");
                DiscardAll();
                Fail(UpdateError.Md5Error);
                return;
            }
            if (r.IsDone)
            {
                var error = OnError(r);
                if (error == UpdateError.None)
                {
                    preFrameBytes = delivered;
                    StartFinishing();
                }
                else if (error == UpdateError.Timeout)
                {
                    OnTimeout();
                }
                else
                {
                    if (error == UpdateError.RangeNotSatisfiable)
                        DiscardAll(); // the kept data cannot be resumed; the retry starts over
                    else
                        SaveTempData();
                    Fail(error);
                }
                return;
            }
            if (delivered != preFrameBytes)
            {
                preFrameBytes = delivered;
                preFrameTime = updater.Now;
            }
            if (updater.Now - preFrameTime >= Timeout)
                OnTimeout();
        }

        /// <summary>The transfer is complete. The temporary file is renamed to a name of its own (so a
        /// later download of the bundle can never meet it) and handed to the thread pool.</summary>
        void StartFinishing()
        {
            request?.Dispose();
            request = null;
            string finishingFile = tempFileName + FinishingMark + Interlocked.Increment(ref _finishingSerial);
            try
            {
                File.Move(tempFileName, finishingFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                RemoveTempData();
                updater.bundleNeedUpdate.Add(name);
                updater.FileFailure("taking " + tempFileName, e, name);
                isDone = true;
                return;
            }
            updater.tempABList.files[name] = null;
            _finishingLength = Remote.size;
            _finishing = FinishWrites.Start(finishingFile, targetFileName, Remote.strmd5);
        }

        /// <summary>Takes the outcome of the finishing task on the main thread.</summary>
        void Complete(Task<Finished> finishing)
        {
            _finishing = null;
            preFrameBytes = 0;
            var done = finishing.Result;
            var remote = Remote;
            if (!string.Equals(done.Digest, remote.strmd5, StringComparison.Ordinal))
            {
                Log.Error($"Digest of {name} is {done.Digest}, the list says {remote.strmd5}");
                Fail(UpdateError.Md5Error); // the data is gone: the next run downloads it from the start
                return;
            }
            if (done.WriteFailure is { } e)
            {
                updater.bundleNeedUpdate.Add(name);
                updater.FileFailure("writing " + targetFileName, e, name);
                isDone = true;
                return;
            }
            updater.localABList.files[name] = remote.Clone();
            updater.updateInfo.totalSizeUpdated += remote.size;
            updater.updateInfo.numBundleUpdated += 1;
            isDone = true;
        }

        /// <summary>
        /// The finishing tasks by target file. A task for a target waits for the previous one of the
        /// same target (an aborted worker's task may still run when the bundle is fetched again), so
        /// two moves onto one file never overlap. Started and cleaned on the main thread only.
        /// </summary>
        static class FinishWrites
        {
            static readonly Dictionary<string, Task<Finished>> Last = new(StringComparer.Ordinal);

            public static Task<Finished> Start(string finishingFile, string target, string expectedMd5)
            {
                foreach (var key in Last.Where(kv => kv.Value.IsCompleted).Select(kv => kv.Key).ToList())
                    Last.Remove(key);
                Last.TryGetValue(target, out var previous);
                var task = previous is null
                    ? Task.Run(() => Run(finishingFile, target, expectedMd5))
                    : previous.ContinueWith(_ => Run(finishingFile, target, expectedMd5), CancellationToken.None,
                        TaskContinuationOptions.None, TaskScheduler.Default);
                Last[target] = task;
                return task;
            }

            static Finished Run(string finishingFile, string target, string expectedMd5)
            {
                string digest;
                try
                {
                    digest = Util.md5file(finishingFile);
                }
                catch (IOException e)
                {
                    TryDelete(finishingFile);
                    return new Finished("", e);
                }
                if (!string.Equals(digest, expectedMd5, StringComparison.Ordinal))
                {
                    TryDelete(finishingFile); // a corrupt bundle never reaches the data folder
                    return new Finished(digest, null);
                }
                try
                {
                    AtomicFile.MoveInto(finishingFile, target);
                    return new Finished(digest, null);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    TryDelete(finishingFile);
                    return new Finished(digest, e);
                }
            }
        }

        /// <summary>A stall or a request time-out: keep what arrived and resume, up to the limit.</summary>
        void OnTimeout()
        {
            SaveTempData();
            timeoutCount += 1;
            if (timeoutCount < TimeoutLimit)
            {
                Reset();
                return;
            }
            Fail(UpdateError.CustomTimeout);
        }

        void Fail(UpdateError error)
        {
            updater.bundleNeedUpdate.Add(name);
            updater.updateInfo.errorName = name;
            updater.updateInfo.error = error;
            isDone = true;
        }

        /// <summary>Stops the request. What arrived is already in the temporary file, which the
        /// temporary list names with the remote entry (a request that never answered leaves it alone).</summary>
        void SaveTempData()
        {
            var r = request;
            if (r is null)
                return;
            if (!r.IsDone)
                r.Abort();
            r.Dispose();
            request = null;
            updater.tempABList.files[name] = File.Exists(tempFileName) ? Remote.Clone() : null;
        }

        void RemoveTempData()
        {
            TryDelete(tempFileName);
            updater.tempABList.files[name] = null;
        }

        void DiscardAll()
        {
            request?.Abort();
            request?.Dispose();
            request = null;
            RemoveTempData();
        }

        static void TryDelete(string path)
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

        /// <summary>Stops the download, keeping its partial data, and queues the bundle again. A bundle
        /// being checked and moved finishes on its own; the local list does not name it, so it is
        /// fetched again.</summary>
        public override void Abort()
        {
            _finishing = null;
            SaveTempData();
            updater.bundleNeedUpdate.Add(name);
            isDone = true;
        }

        /// <summary>Deletes finishing files a killed process left in the temporary folder.</summary>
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
                        TryDelete(f);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Cannot clean the temporary folder " + tempFolder + ": " + e.Message);
            }
        }
    }
}
