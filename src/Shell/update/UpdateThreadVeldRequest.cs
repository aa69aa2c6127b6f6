using VyxShell.Engine;
using VyxShell.Engine.Web;

namespace Framework;

public sealed partial class AssetUpdater
{
    /// <summary>
    /// Download worker on the engine's web request: resumes kept data with "Range: bytes=N-",
    /// restarts a stalled transfer itself (up to <see cref="TimeoutLimit"/> stalls), keeps the whole
    /// bundle in memory, checks its MD5 against the remote list and only then writes it into the data
    /// folder atomically. A whole (200) answer to a range request replaces the kept data. Error
    /// bodies never become bundle data. Every read from the network is bounded by the bundle's size.
    /// The check and the write of a finished bundle run on the thread pool (a 16 MiB bundle costs
    /// tens of milliseconds); the worker stays busy until the main thread has taken the outcome, so
    /// lists, counters and errors still change on the main thread only.
    /// </summary>
    public sealed class UpdateThreadVeldRequest : UpdateThreadBase
    {
        /// <summary>Room for an error page when a bundle is smaller than it.</summary>
        const long MinBodyBound = 64 * 1024;

        public WebRequest? request;
        bool _ranged;
        Task<Finished>? _finishing;

        /// <summary>Outcome of checking and writing a finished bundle.</summary>
        readonly record struct Finished(int Length, string Digest, Exception? WriteFailure);

        public UpdateThreadVeldRequest(AssetUpdater owner) : base(owner)
        {
        }

        ABFileInfo Remote => updater.remoteABList.Get(name) ?? new ABFileInfo();

        public override void Reset()
        {
            var remote = Remote;
            request = WebRequest.Get(remoteFileName);
            request.MaxBodyBytes = Math.Max(remote.size, MinBodyBound);
            _ranged = false;

            var kept = updater.tempABList.Get(name);
            byte[]? keptBytes = null;
            if (kept is not null && string.Equals(kept.strmd5, remote.strmd5, StringComparison.Ordinal) && File.Exists(tempFileName))
                keptBytes = ReadKept();
            if (keptBytes is not null)
            {
                byteDownload.Set(keptBytes);
                if (keptBytes.Length == remote.size)
                {
                    request.Dispose();
                    request = null;
                    isDone = false;
                    OnSuccess();
                    return;
                }
                if (keptBytes.Length > remote.size)
                {
                    RemoveTempData();
                    byteDownload.Clear();
                }
                else
                {
                    request.SetRequestHeader("Range", $"bytes={keptBytes.Length}-");
                    _ranged = true;
                }
            }
            else
            {
                RemoveTempData();
                byteDownload.Clear();
            }
            isDone = false;
            preFrameBytes = 0;
            preFrameTime = updater.Now;
            request.SendWebRequest();
        }

        byte[]? ReadKept()
        {
            try
            {
                return File.ReadAllBytes(tempFileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Cannot read the partial download " + tempFileName + ": " + e.Message);
                return null;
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
            if (r.IsDone)
            {
                var error = OnError(r);
                if (error == UpdateError.None)
                {
                    OnSuccess();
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

        /// <summary>The transfer is complete: the whole bundle is checked and, when its digest is the
        /// remote one, written into the data folder, on the thread pool.</summary>
        void OnSuccess()
        {
            if (request is { } r)
            {
                TakeBody(r);
                r.Dispose();
                request = null;
            }
            byte[] data = byteDownload.ToArray();
            byteDownload.Clear();
            RemoveTempData();
            _finishing = FinishWrites.Start(targetFileName, data, Remote.strmd5);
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
                Fail(UpdateError.Md5Error);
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
            updater.updateInfo.totalSizeUpdated += done.Length;
            updater.updateInfo.numBundleUpdated += 1;
            isDone = true;
        }

        /// <summary>
        /// The finishing tasks by target file. A task for a target waits for the previous one of the
        /// same target (an aborted worker's task may still run when the bundle is fetched again), so
        /// two writes of one file never overlap. Started and cleaned on the main thread only.
        /// </summary>
        static class FinishWrites
        {
            static readonly Dictionary<string, Task<Finished>> Last = new(StringComparer.Ordinal);

            public static Task<Finished> Start(string target, byte[] data, string expectedMd5)
            {
                foreach (var key in Last.Where(kv => kv.Value.IsCompleted).Select(kv => kv.Key).ToList())
                    Last.Remove(key);
                Last.TryGetValue(target, out var previous);
                var task = previous is null
                    ? Task.Run(() => Run(target, data, expectedMd5))
                    : previous.ContinueWith(_ => Run(target, data, expectedMd5), CancellationToken.None,
                        TaskContinuationOptions.None, TaskScheduler.Default);
                Last[target] = task;
                return task;
            }

            static Finished Run(string target, byte[] data, string expectedMd5)
            {
                string digest = Util.GetMd5(data);
                if (!string.Equals(digest, expectedMd5, StringComparison.Ordinal))
                    return new Finished(data.Length, digest, null); // a corrupt bundle never reaches the data folder
                try
                {
                    AtomicFile.WriteAllBytes(target, data);
                    return new Finished(data.Length, digest, null);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return new Finished(data.Length, digest, e);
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

        /// <summary>Adds what a request delivered to the kept bytes: a 206 continues them, a 200 is the
        /// whole bundle and replaces them, anything else is not bundle data.</summary>
        void TakeBody(WebRequest r)
        {
            long code = r.ResponseCode;
            if (code != 200 && code != 206)
                return;
            var body = r.Data;
            if (code == 200 || !_ranged)
                byteDownload.Clear();
            if (byteDownload.Length == 0)
                byteDownload.Set(body);
            else
                byteDownload.Append(body);
        }

        /// <summary>Stops the request and writes everything obtained so far to the temporary file,
        /// recording the remote entry it belongs to in the temporary list.</summary>
        void SaveTempData()
        {
            var r = request;
            if (r is null)
                return;
            if (!r.IsDone)
                r.Abort();
            TakeBody(r);
            r.Dispose();
            request = null;
            try
            {
                RemoveTempData();
                AtomicFile.WriteAllBytes(tempFileName, byteDownload.Span);
                updater.tempABList.files[name] = Remote.Clone();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Cannot keep the partial download " + tempFileName + ": " + e.Message);
            }
        }

        void RemoveTempData()
        {
            try
            {
                if (File.Exists(tempFileName))
                    File.Delete(tempFileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Cannot delete the partial download " + tempFileName + ": " + e.Message);
            }
            updater.tempABList.files[name] = null;
        }

        void DiscardAll()
        {
            request?.Dispose();
            request = null;
            byteDownload.Clear();
            RemoveTempData();
        }

        /// <summary>Stops the download, keeping its partial data, and queues the bundle again. A bundle
        /// being checked and written is simply fetched again later; its write completes or leaves
        /// the old file, and the local list does not name it.</summary>
        public override void Abort()
        {
            _finishing = null;
            SaveTempData();
            updater.bundleNeedUpdate.Add(name);
            isDone = true;
        }
    }
}
