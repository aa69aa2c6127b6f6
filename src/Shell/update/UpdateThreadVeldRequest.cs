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
    /// </summary>
    public sealed class UpdateThreadVeldRequest : UpdateThreadBase
    {
        /// <summary>Room for an error page when a bundle is smaller than it.</summary>
        const long MinBodyBound = 64 * 1024;

        public WebRequest? request;
        bool _ranged;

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

        /// <summary>The transfer is complete: verify the whole bundle, then write it into the data folder.</summary>
        void OnSuccess()
        {
            if (request is { } r)
            {
                TakeBody(r);
                r.Dispose();
                request = null;
            }
            preFrameBytes = 0;
            byte[] data = byteDownload.ToArray();
            byteDownload.Clear();
            RemoveTempData();
            var remote = Remote;
            string digest = Util.GetMd5(data);
            if (!string.Equals(digest, remote.strmd5, StringComparison.Ordinal))
            {
                Log.Error($"Digest of {name} is {digest}, the list says {remote.strmd5}");
                Fail(UpdateError.Md5Error);
                return;
            }
            try
            {
                AtomicFile.WriteAllBytes(targetFileName, data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                updater.bundleNeedUpdate.Add(name);
                updater.FileFailure("writing " + targetFileName, e, name);
                isDone = true;
                return;
            }
            updater.localABList.files[name] = remote.Clone();
            updater.updateInfo.totalSizeUpdated += data.Length;
            updater.updateInfo.numBundleUpdated += 1;
            isDone = true;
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

        /// <summary>Stops the download, keeping its partial data, and queues the bundle again.</summary>
        public override void Abort()
        {
            SaveTempData();
            updater.bundleNeedUpdate.Add(name);
            isDone = true;
        }
    }
}
