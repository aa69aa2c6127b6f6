using VyxShell.Engine;

namespace Framework;

public sealed partial class AssetUpdater
{
    /// <summary>
    /// The main thread's side of one bundle download that the background pump runs: polled once per
    /// frame by the download loop, it publishes the bytes of the running request, restarts a
    /// transfer that delivered nothing for <see cref="Timeout"/> seconds (the pump resumes it with a
    /// range request, up to <see cref="TimeoutLimit"/> stalls), mirrors what the temporary file
    /// holds into the temporary list, and takes the outcome: a finished bundle (checked and moved
    /// into the data folder off the main thread) enters the local list and the counters; a failure
    /// goes to the back of <see cref="bundleNeedUpdate"/> with the error. Lists, counters and errors
    /// change here only, on the main thread.
    /// </summary>
    public sealed class UpdateThreadVeldRequest : UpdateThreadBase
    {
        readonly DownloadJob? _job;
        int _attempt;
        int _restarting = -1;
        int _tempState;

        internal UpdateThreadVeldRequest(AssetUpdater owner, DownloadJob job) : base(owner)
        {
            _job = job;
            name = job.Key;
            md5 = job.Remote.strmd5;
            tempFileName = job.TempFile;
            targetFileName = job.TargetFile;
            remoteFileName = job.Url;
            isDone = false;
            preFrameTime = owner.Now;
        }

        public UpdateThreadVeldRequest(AssetUpdater owner) : base(owner)
        {
        }

        /// <summary>Without a running download (a worker made outside the download loop, started with
        /// Init): queues the bundle at the front of <see cref="bundleNeedUpdate"/>, so the next pass
        /// of the download loop fetches it first.</summary>
        public override void Reset()
        {
            updater.bundleNeedUpdate.Remove(name);
            updater.bundleNeedUpdate.Insert(0, name);
            isDone = true;
        }

        public override void OnUpdate()
        {
            var job = _job;
            if (job is null || isDone)
                return;
            MirrorTemp(job);
            timeoutCount = job.TimeoutCount;
            if (job.IsComplete)
            {
                perFrameBytes = (ulong)Math.Max(job.Delivered - (long)preFrameBytes, 0);
                preFrameBytes = 0;
                TakeOutcome(job);
                return;
            }
            int attempt = job.Attempt;
            if (attempt == _restarting)
            {
                // The restart asked for has not begun yet: the old request's bytes are history.
                perFrameBytes = 0;
                return;
            }
            if (attempt != _attempt)
            {
                _attempt = attempt;
                _restarting = -1;
                preFrameBytes = 0;
                preFrameTime = updater.Now;
            }
            ulong delivered = (ulong)job.Delivered;
            perFrameBytes = delivered >= preFrameBytes ? delivered - preFrameBytes : 0;
            if (delivered != preFrameBytes)
            {
                preFrameBytes = delivered;
                preFrameTime = updater.Now;
            }
            if (updater.Now - preFrameTime >= Timeout)
            {
                _restarting = attempt;
                preFrameBytes = 0;
                job.RequestStallRestart();
            }
        }

        void MirrorTemp(DownloadJob job)
        {
            int state = job.TempState;
            if (state == _tempState)
                return;
            _tempState = state;
            if (state == DownloadJob.TempData)
                updater.tempABList.files[name] = job.Remote.Clone();
            else if (state == DownloadJob.TempGone)
                updater.tempABList.files[name] = null;
            updater._journal?.MarkDirty();
        }

        void TakeOutcome(DownloadJob job)
        {
            isDone = true;
            if (job.Error == UpdateError.None)
            {
                updater.localABList.files[name] = job.Remote.Clone();
                updater.updateInfo.totalSizeUpdated += job.Remote.size;
                updater.updateInfo.numBundleUpdated += 1;
                updater._journal?.MarkDirty();
                return;
            }
            Log.Warning($"Download of {name} failed with {job.Error}: {job.Reason}");
            if (job.Failure is { } e && job.Error is UpdateError.DiskNotEnough or UpdateError.UnknownError)
                Log.Error($"Update failed while writing {name}: {e.Message}");
            updater.bundleNeedUpdate.Add(name);
            if (updater.updateInfo.error == UpdateError.None)
            {
                updater.updateInfo.errorName = name;
                updater.updateInfo.error = job.Error;
            }
        }

        /// <summary>Stops the download, keeping its partial data with its temporary list entry, and
        /// queues the bundle again. A bundle being checked and moved finishes on its own; the local
        /// list does not name it, so the next pass adopts it when its digest matches.</summary>
        public override void Abort()
        {
            var job = _job;
            if (job is null || isDone)
                return;
            job.Abort();
            MirrorTemp(job);
            if (job.TempState != DownloadJob.TempGone)
                updater.tempABList.files[name] = File.Exists(tempFileName) ? job.Remote.Clone() : null;
            updater.bundleNeedUpdate.Add(name);
            isDone = true;
        }
    }
}
