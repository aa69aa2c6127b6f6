/*
 * Loads the temporary, local and remote bundle lists and turns their differences into the download
 * queue. GetABList fills the three list fields, GenNeedUpdateList clears stale files and sets
 * bundleNeedUpdate, AdoptFinished shortens that queue by what is already on disk, and
 * CalculateInfo sums the rest and checks the free space; CheckUpdate calls them in this order. An
 * unusable temporary or local list merely counts as empty, while a problem with the remote list or
 * a failed file operation during planning generally stops the run through updateInfo.error and
 * isError.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using DeviceConnector;
using VyxShell.Engine;
using VyxShell.Engine.Web;

namespace Framework;

public sealed partial class AssetUpdater
{
    /// <summary>
    /// Of the three loads only the remote one can set isError; the other two fall back to an empty
    /// list.
    /// </summary>
    IEnumerator GetABList()
    {
        updateInfo.state = UpdateState.LoadTempABList;
        Log.Info("LoadTempVersionFile");
        // With an empty temporary list no partial file counts as resumable, so GenNeedUpdateList
        // deletes the partial data of the queued bundles and they start from zero.
        tempABList = ReadListFile(tempAbListPath, "temporary") ?? new ABList();
        updateInfo.state = UpdateState.LoadLocalABList;
        yield return LoadLocalABListFile();
        updateInfo.state = UpdateState.LoadRemoteABList;
        yield return LoadRemoteABListFile();
    }

    /// <summary>The local list from its file, else the first-install list; an unreadable one is empty.</summary>
    IEnumerator LoadLocalABListFile()
    {
        Log.Info("LoadLocalABListFile");
        if (File.Exists(localAbListPath))
        {
            Log.Info("LoadLocalABListFile success");
            string? text = ReadText(localAbListPath);
            yield return null;
            // A local file that exists but is unusable does not lead to the first-install list.
            // The empty list queues every remote bundle, and AdoptFinished then takes back those
            // whose files are intact.
            localABList = ParseChecked(text, localAbListPath, "local", entries: true) ?? new ABList();
            yield break;
        }
        Log.Info("LoadLocalABListFile fail");
        using var request = WebRequest.Get(GetStreamAssetWWWPath(streamAbListPath));
        request.MaxBodyBytes = MaxListBytes;
        yield return request.SendWebRequest();
        // A failed request is not an error of the run: the local list just starts empty.
        if (OnError(request) != UpdateError.None)
        {
            Log.Info("LoadLocalABListFile fail2");
            localABList = new ABList();
            yield break;
        }
        localABList = ParseChecked(request.Text, streamAbListPath, "first-install", entries: true) ?? new ABList();
    }

    /// <summary>Downloads the remote list of the patch version and, unless the configuration allows
    /// unsigned lists, its detached signature; a list that fails to load, to verify or to parse, or
    /// that has a bad key, stops the run with nothing touched.</summary>
    IEnumerator LoadRemoteABListFile()
    {
        Log.Info("LoadRemoteVersionFile");
        string version = ContentVersion.GetRemotePatchVersion();
        string name = ABList.RemoteFileName(version);
        string listUrl = Util.CombinePath(url, Const.kAssetBasePath, name);
        byte[] bytes;
        using (var request = WebRequest.Get(listUrl))
        {
            request.Timeout = ListTimeoutSeconds;
            request.MaxBodyBytes = MaxListBytes;
            yield return request.SendWebRequest();
            var error = OnError(request);
            // A transport error is passed on as it is, so the panel can choose its prompt by kind,
            // for example a retry after a timeout.
            if (error != UpdateError.None)
            {
                Log.Error("Cannot load the remote bundle list " + listUrl + ": " + request.Error);
                updateInfo.error = error;
                isError = true;
                yield break;
            }
            bytes = request.Data;
        }

        // Stays null while the list is acceptable; any text in it is the reason for the rejection
        // logged below.
        string? problem = null;
        string? publicKey = RemoteConfig.GetBundleListPublicKey();
        bool allowUnsigned = RemoteConfig.AllowUnsignedBundleList();
        // A configured key means the signature is requested even when unsigned lists are allowed;
        // that setting then only excuses a signature file the server reports as not found.
        if (!string.IsNullOrWhiteSpace(publicKey))
        {
            using var key = BundleListSignature.ImportPublicKey(publicKey, out var keyProblem);
            if (key is null)
            {
                problem = "the configured bundle_list_public_key is unusable: " + keyProblem;
            }
            else
            {
                using var sigRequest = WebRequest.Get(listUrl + BundleListSignature.FileSuffix);
                sigRequest.Timeout = ListTimeoutSeconds;
                sigRequest.MaxBodyBytes = BundleListSignature.MaxSignatureFileBytes;
                yield return sigRequest.SendWebRequest();
                var sigError = OnError(sigRequest);
                if (sigError == UpdateError.FileNotFound && allowUnsigned)
                {
                    Log.Warning("Accepting the bundle list " + name + " without a signature (allow_unsigned_bundle_list)");
                }
                else if (sigError == UpdateError.FileNotFound)
                {
                    problem = "its signature file is missing";
                }
                else if (sigError != UpdateError.None)
                {
                    Log.Error("Cannot load the signature of the remote bundle list " + listUrl + ": " + sigRequest.Error);
                    // Failing to fetch the signature, say by timeout, is reported as a transport
                    // error and not as a rejected list.
                    updateInfo.error = sigError;
                    isError = true;
                    yield break;
                }
                else
                {
                    // Checks the bytes as downloaded, before decoding strips a byte order mark,
                    // and passes the requested version along with them.
                    problem = BundleListSignature.Verify(key, version, bytes, sigRequest.Text);
                }
            }
        }
        else if (!allowUnsigned)
        {
            problem = "no bundle_list_public_key is configured and unsigned lists are not allowed";
        }
        else
        {
            Log.Warning("Accepting the unsigned bundle list " + name + " (allow_unsigned_bundle_list)");
        }

        ABList? list = null;
        // Parsing comes after the signature check, so a list that failed it is never parsed.
        if (problem is null)
            list = ParseChecked(Decode(bytes), listUrl, "remote", entries: true, out problem);
        if (list is null)
        {
            Log.Error("Rejected the remote bundle list " + listUrl + ": " + problem);
            // Md5Error makes the panel show its retry prompt with the list's file name taken from
            // errorName.
            updateInfo.error = UpdateError.Md5Error;
            updateInfo.errorName = name;
            isError = true;
            yield break;
        }
        // Reached only after every check passed, so a rejected list never replaces the field.
        remoteABList = list;
    }

    /// <summary>Deletes stale local and temporary files and queues every remote bundle whose local
    /// entry is missing or has another digest.</summary>
    void GenNeedUpdateList()
    {
        var deletion = localABList.Keys.Where(k => !remoteABList.Has(k)).ToList();
        // A bundle absent from the local list yields a null digest, which differs from the remote
        // one and so queues it.
        var need = remoteABList.Keys.Where(k =>
            !string.Equals(localABList.Get(k)?.strmd5, remoteABList.Get(k)!.strmd5, StringComparison.Ordinal)).ToList();

        // From here on the data folder changes: until the run completes, the installed version is unknown.
        if (deletion.Count > 0 || need.Count > 0)
            InvalidateVersionFile();

        try
        {
            // An entry leaves the local list only after its file is deleted, so a delete that
            // throws keeps the entry.
            foreach (var key in deletion)
            {
                string path = Util.CombinePath(dataPath, key);
                if (File.Exists(path))
                {
                    File.Delete(path);
                    localABList.files.Remove(key);
                }
            }
            // Iterates over a copy of the keys because the loop removes entries from the list.
            foreach (var key in tempABList.Keys.ToList())
            {
                if (remoteABList.Has(key))
                    continue;
                string path = Util.CombinePath(tempPath, key);
                if (File.Exists(path))
                {
                    File.Delete(path);
                    tempABList.files.Remove(key);
                }
            }
            // Partial data that cannot be resumed goes now, and the temporary list on disk stops
            // naming it before any new byte reaches its file.
            bool dropped = false;
            foreach (var key in need)
            {
                string path = Util.CombinePath(tempPath, key);
                var kept = tempABList.Get(key);
                var remote = remoteABList.Get(key)!;
                // Partial data can be continued only if it belongs to the same content and is not
                // longer than the whole. With a remote size of 1000, a 400-byte file with a
                // matching digest is kept, while one of 1001 bytes is deleted.
                bool resumable = kept is not null && string.Equals(kept.strmd5, remote.strmd5, StringComparison.Ordinal)
                    && File.Exists(path) && new FileInfo(path).Length <= remote.size;
                if (resumable)
                    continue;
                if (File.Exists(path))
                    File.Delete(path);
                if (tempABList.files.ContainsKey(key))
                {
                    // The key stays with a null entry, which has no digest, so the download loop
                    // does not take this bundle as resumable.
                    tempABList.files[key] = null;
                    dropped = true;
                }
            }
            if (dropped)
                AtomicFile.WriteAllText(tempAbListPath, tempABList.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileFailure("deleting stale bundles", e, "");
            return;
        }
        // Set only once the cleanup has succeeded; after a failure the queue is left as it was.
        bundleNeedUpdate = need;
        Log.Info("bundleNeedUpdate " + bundleNeedUpdate.Count);
    }

    /// <summary>Bundles already in the data folder with the remote digest (moved there by a pass that
    /// was killed or stopped before its list reached the disk) enter the local list without a
    /// download. Only files of the listed size are hashed, on the thread pool.</summary>
    IEnumerator AdoptFinished()
    {
        // The length test is a cheap filter before hashing. LengthOf gives -1 for a missing file,
        // which matches no real size.
        var candidates = bundleNeedUpdate.Select(k => (Key: k, Path: Util.CombinePath(dataPath, k), Remote: remoteABList.Get(k)!))
            .Where(c => LengthOf(c.Path) == c.Remote.size).ToList();
        if (candidates.Count == 0)
            yield break;
        var check = Task.Run(() => candidates.AsParallel().Where(c =>
        {
            try
            {
                return string.Equals(Digest.OfFile(c.Path), c.Remote.strmd5, StringComparison.Ordinal);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable file is simply not adopted and stays in the queue to be
                // downloaded.
                return false;
            }
        }).ToList());
        // Waiting frame by frame keeps the main thread running; reading Result before completion
        // would block it.
        while (!check.IsCompleted)
            yield return null;
        var adopted = check.Result;
        if (adopted.Count == 0)
            yield break;
        foreach (var c in adopted)
        {
            // Cloned so that the local and remote lists don't share one entry object.
            localABList.files[c.Key] = c.Remote.Clone();
            bundleNeedUpdate.Remove(c.Key);
        }
        Log.Info($"{adopted.Count} bundle(s) already in the data folder; bundleNeedUpdate {bundleNeedUpdate.Count}");
        try
        {
            // Written at once, so the adopted bundles need no new hashing if the run is
            // interrupted later.
            AtomicFile.WriteAllText(localAbListPath, localABList.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileFailure("writing the local bundle list", e, "");
        }
    }

    /// <summary>
    /// Returns -1 for a missing file and for one that can't be examined, so callers need no
    /// exception handling.
    /// </summary>
    static long LengthOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? info.Length : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>
    /// Resets the progress counters and sums the full sizes of the queued bundles. Partial data is
    /// not subtracted: bundles of 300 and 700 bytes give 1000 even if 400 bytes are already on
    /// disk.
    /// </summary>
    void CalculateInfo()
    {
        updateInfo.bundleSizeUpdated = 0;
        updateInfo._totalSizeUpdateShow = 0;
        updateInfo.totalSizeUpdated = 0;
        updateInfo.numBundleUpdated = 0;
        updateInfo.numBundle = bundleNeedUpdate.Count;
        long total = 0;
        foreach (var key in bundleNeedUpdate)
            total += remoteABList.Get(key)!.size;
        // Must be set before the disk check, because the panel's message for DiskNotEnough shows
        // this total.
        updateInfo.totalSize = total;
        if (Device.diskFreeSize < total)
        {
            updateInfo.error = UpdateError.DiskNotEnough;
            isError = true;
        }
    }

    /// <summary>Deletes the version file (written again when a run completes), so an interrupted
    /// run is always planned again, whatever the remote version is by then.</summary>
    void InvalidateVersionFile()
    {
        try
        {
            if (File.Exists(versionPathFile))
                File.Delete(versionPathFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed delete is only logged and the run goes on; isError is not set here.
            Log.Error("Cannot delete the version file " + versionPathFile + ": " + e.Message);
        }
    }

    /// <summary>
    /// Gives null, with the cause logged, when the file is too large or can't be read. The size is
    /// checked first so that an oversized file is never loaded into memory.
    /// </summary>
    static string? ReadText(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxListBytes)
            {
                Log.Error($"The bundle list {path} is larger than {MaxListBytes} bytes");
                return null;
            }
            return Decode(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot read the bundle list " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A missing file gives null without a log entry; an existing but unusable one is logged.
    /// </summary>
    static ABList? ReadListFile(string path, string what) =>
        File.Exists(path) ? ParseChecked(ReadText(path), path, what, entries: true) : null;

    /// <summary>
    /// For callers that carry on without the list: the reason goes to the log. The remote load uses
    /// the overload with the out parameter, since it reports the reason itself.
    /// </summary>
    static ABList? ParseChecked(string? text, string where, string what, bool entries) =>
        ParseChecked(text, where, what, entries, out var problem) ?? Logged(problem, where, what);

    /// <summary>
    /// Returns null in every case, so it can stand on the right of ?? and add the logging there.
    /// </summary>
    static ABList? Logged(string? problem, string where, string what)
    {
        if (problem is not null)
            Log.Error($"Ignoring the {what} bundle list {where}: {problem}");
        return null;
    }

    /// <summary>Parses and checks a list; null with the reason when it is unusable.</summary>
    static ABList? ParseChecked(string? text, string where, string what, bool entries, out string? problem)
    {
        problem = null;
        if (text is null)
        {
            // For a local file, ReadText has already logged the underlying cause.
            problem = "it cannot be read";
            return null;
        }
        ABList? list;
        try
        {
            list = ABList.Parse(text);
        }
        catch (JsonException e)
        {
            problem = "it is not a valid bundle list: " + e.Message;
            return null;
        }
        if (list is null)
        {
            problem = "it is empty";
            return null;
        }
        // The result is non-null exactly when problem is null, which both kinds of caller rely on.
        problem = BundleListCheck.ListProblem(list, entries);
        return problem is null ? list : null;
    }

    /// <summary>
    /// Strips a UTF-8 byte order mark, because GetString would keep it as a character that the JSON
    /// parser rejects: EF BB BF 7B 7D becomes "{}". Invalid sequences become replacement characters
    /// and don't throw.
    /// </summary>
    static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>A local file operation failed: the run stops with DiskNotEnough when the disk is
    /// full, else UnknownError, naming <paramref name="key"/>.</summary>
    internal void FileFailure(string doing, Exception e, string key)
    {
        Log.Error($"Update failed while {doing}: {e.Message}");
        // The first error wins: a later file failure still stops the run but doesn't overwrite the
        // error and name already reported.
        if (updateInfo.error == UpdateError.None)
        {
            updateInfo.error = FileError(e);
            updateInfo.errorName = key;
        }
        isError = true;
    }

    /// <summary>
    /// The low 16 bits of HResult hold the system's error code: 0x80070070 &amp; 0xFFFF is 0x70, so
    /// the disk is full. An UnauthorizedAccessException is not an IOException and gives false.
    /// </summary>
    internal static bool IsDiskFull(Exception e) =>
        e is IOException && (e.HResult & 0xFFFF) is 28 /* ENOSPC */ or 0x70 /* ERROR_DISK_FULL */ or 0x27 /* ERROR_HANDLE_DISK_FULL */;
}
