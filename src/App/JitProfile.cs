using System.Runtime;

namespace VyxShell.App;

/// <summary>
/// The runtime's start-up profile: a run records the methods it compiled into <see cref="FileName"/> in
/// the cache folder when the process exits, and the next start compiles them on a background thread
/// before the boot reaches them. A start without a recorded profile (a fresh cache, or one recorded by an
/// earlier build) begins from the profile the build recorded beside the executable. The runtime checks a
/// profile against the assemblies it loads, so one it cannot use (another build's, damaged, cut short)
/// costs only the work of reading it. The profile is an optimisation: a folder that cannot be written
/// just goes without it.
/// </summary>
public static class JitProfile
{
    public const string FileName = "VyxShell.jitprofile";

    /// <summary>Starts recording (and playing back the profile of the last run) in <paramref name="cacheFolder"/>.</summary>
    public static void Start(string cacheFolder, string appFolder)
    {
        try
        {
            string folder = Path.GetFullPath(cacheFolder);
            Directory.CreateDirectory(folder);
            Seed(folder, appFolder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // no profile this run
        }
    }

    /// <summary>
    /// Puts the profile shipped in <paramref name="appFolder"/> into <paramref name="cacheFolder"/> when the
    /// cache has none or one older than the shipped file (recorded before this build was installed).
    /// Returns whether it copied; the copy replaces the cached file in one step.
    /// </summary>
    public static bool Seed(string cacheFolder, string appFolder)
    {
        string shipped = Path.Combine(appFolder, FileName);
        string cached = Path.Combine(cacheFolder, FileName);
        if (!File.Exists(shipped)) return false;
        if (File.Exists(cached) && File.GetLastWriteTimeUtc(cached) >= File.GetLastWriteTimeUtc(shipped)) return false;
        string tmp = cached + "." + Environment.ProcessId + ".tmp";
        try
        {
            File.Copy(shipped, tmp, overwrite: true);
            File.Move(tmp, cached, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
        return true;
    }
}
