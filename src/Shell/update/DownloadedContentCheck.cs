using VyxShell.Engine;

namespace Framework;

/// <summary>
/// The downloaded copies in the data folder checked against the local list's digests (a damaged
/// disk, a file changed by hand). A bad copy is deleted and leaves the local list, and the version
/// file goes first, so the packaged copy is used meanwhile and the next update downloads it again.
/// </summary>
internal static class DownloadedContentCheck
{
    /// <summary>The bundles of the local list whose copy in the data folder has another digest or
    /// size, with the reason; checked on the thread pool. Empty when nothing was downloaded.</summary>
    public static Task<List<(string Key, string Reason)>> FindBad(string dataPath)
    {
        string listPath = Util.CombinePath(dataPath, Const.kABListFileName);
        return Task.Run(() =>
        {
            var bad = new List<(string, string)>();
            if (!File.Exists(listPath))
                return bad;
            var local = ABList.Parse(File.ReadAllText(listPath));
            if (local is null || BundleListCheck.ListProblem(local, entries: true) is not null)
                return bad;
            var entries = local.files.Where(kv => kv.Value is not null).ToList();
            var results = new (string, string)?[entries.Count];
            Parallel.For(0, entries.Count, i =>
            {
                var (key, info) = entries[i];
                string path = Util.CombinePath(dataPath, key);
                try
                {
                    var file = new FileInfo(path);
                    if (!file.Exists)
                        return; // the packaged copy serves
                    if (file.Length != info!.size)
                        results[i] = (key, $"{file.Length} bytes, the list says {info.size}");
                    else if (Digest.OfFile(path) is var d && !string.Equals(d, info.strmd5, StringComparison.Ordinal))
                        results[i] = (key, $"digest {d}, the list says {info.strmd5}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    results[i] = (key, "cannot be read: " + e.Message);
                }
            });
            foreach (var r in results)
            {
                if (r is { } found)
                    bad.Add(found);
            }
            return bad;
        });
    }

    /// <summary>Deletes the bad copies: the version file first, then the files, then their entries.
    /// False (logged) when that fails.</summary>
    public static bool Drop(string dataPath, IReadOnlyList<(string Key, string Reason)> bad)
    {
        string listPath = Util.CombinePath(dataPath, Const.kABListFileName);
        try
        {
            string version = Util.CombinePath(dataPath, AssetUpdater.VersionFileName);
            if (File.Exists(version))
                File.Delete(version);
            ContentVersion.Set(UpdateInfoConfig.Unknown);
            var local = ABList.Parse(File.ReadAllText(listPath)) ?? new ABList();
            foreach (var (key, reason) in bad)
            {
                Log.Error($"The downloaded bundle {key} is damaged ({reason}); it is deleted, and the packaged copy serves until it is downloaded again");
                string path = Util.CombinePath(dataPath, key);
                if (File.Exists(path))
                    File.Delete(path);
                local.files.Remove(key);
            }
            AtomicFile.WriteAllText(listPath, local.ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Error("Cannot drop the damaged downloaded bundles in " + dataPath + ": " + e.Message);
            return false;
        }
    }
}
