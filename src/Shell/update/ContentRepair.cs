using VyxShell.Engine;

namespace Framework;

/// <summary>Repair of the installed content (Tool.Repair): forgets the installed version and the
/// local list, drops partial downloads and quits; the next launch plans from the first-install
/// list and downloads every bundle whose digest differs from the packed one.</summary>
public static class ContentRepair
{
    public static void Repair()
    {
        var app = AppInfo.Current;
        string data = Util.CombinePath(app.PersistentDataPath, Const.kLocalRootName);
        try
        {
            // The version goes first: whatever happens next, the next launch plans again.
            DeleteFile(Util.CombinePath(data, AssetUpdater.VersionFileName));
            DeleteFile(Util.CombinePath(data, Const.kABListFileName));
            AssetUpdater.RemoveDirectory(Util.CombinePath(app.TemporaryCachePath, Const.kLocalRootName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Repair could not delete the installed content records: " + e.Message);
        }
        UpdateHost.Quit();
    }

    static void DeleteFile(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
    }
}
