using VyxShell.Engine;

namespace Framework;

/// <summary>
/// The folders the path utilities may touch: the persistent data, temporary cache, packaged content and
/// data folders of <see cref="AppInfo.Current"/>, each with everything below it. Paths are compared after
/// full resolution ("..", relative paths), case-sensitively where the file system is.
/// </summary>
public static class AppFolders
{
    private static readonly StringComparison Comparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>True when <paramref name="path"/> is one of the folders or lies inside one.</summary>
    public static bool Contains(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || path.Contains('\0')) return false;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        var app = AppInfo.Current;
        foreach (var root in (ReadOnlySpan<string>)[app.PersistentDataPath, app.TemporaryCachePath, app.PackagedContentPath, app.DataPath])
        {
            if (string.IsNullOrEmpty(root)) continue;
            string r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            if (full.Equals(r, Comparison)) return true;
            if (IsSeparator(r[^1]) && full.StartsWith(r, Comparison)) return true;
            if (full.Length > r.Length && full.StartsWith(r, Comparison) && IsSeparator(full[r.Length])) return true;
        }
        return false;
    }

    /// <summary>The full form of <paramref name="path"/>; refuses a path outside the application's folders.</summary>
    public static string Check(string path, string operation)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Contains(path))
            throw new UnauthorizedAccessException($"{operation}: '{path}' is outside the application's folders; refused");
        return Path.GetFullPath(path);
    }

    private static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;
}
