namespace VyxShell.Engine;

/// <summary>
/// Default folders. Linux/XDG: data in $XDG_DATA_HOME/VyxShell (else ~/.local/share/VyxShell),
/// cache in $XDG_CACHE_HOME/VyxShell (else ~/.cache/VyxShell); relative XDG values are ignored as
/// the XDG rules say. Other systems use their local application-data folders. The packaged content
/// folder is "packaged" beside the executable, the data folder the executable's folder.
/// </summary>
public static class AppPaths
{
    public const string AppFolderName = "VyxShell";

    public static string DefaultPersistentDataPath() => DefaultPersistentDataPath(Environment.GetEnvironmentVariable);

    public static string DefaultTemporaryCachePath() => DefaultTemporaryCachePath(Environment.GetEnvironmentVariable);

    internal static string DefaultPersistentDataPath(Func<string, string?> env) =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? Path.Combine(XdgDir(env, "XDG_DATA_HOME", ".local/share"), AppFolderName)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);

    internal static string DefaultTemporaryCachePath(Func<string, string?> env) =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? Path.Combine(XdgDir(env, "XDG_CACHE_HOME", ".cache"), AppFolderName)
            : Path.Combine(Path.GetTempPath(), AppFolderName);

    public static string DefaultPackagedContentPath() => Path.Combine(ExecutableDirectory(), "packaged");

    public static string DefaultDataPath() => ExecutableDirectory();

    public static string ExecutableDirectory() => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    private static string XdgDir(Func<string, string?> env, string variable, string fallbackUnderHome)
    {
        var v = env(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v))
            return v;
        return Path.Combine(Home(env), fallbackUnderHome);
    }

    private static string Home(Func<string, string?> env)
    {
        var home = env("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }
}
