using Framework;

namespace VyxShell.ContentBuilder.Pipeline;

/// <summary>
/// Builds into a sibling staging folder and swaps it in only when the build succeeded, so the output is
/// either the old build or the complete new one. An existing output folder is replaced only when it
/// is empty or holds a previous build (its bundle list), and never when it contains the sources.
/// </summary>
public static class OutputFolder
{
    public static T Replace<T>(string output, string source, Func<string, T> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(output);
        string target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output));
        string src = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source));
        CheckReplaceable(target, src);

        string id = Guid.NewGuid().ToString("N")[..8];
        string staging = target + ".staging-" + id;
        Directory.CreateDirectory(staging);
        try
        {
            T result = build(staging);
            if (Directory.Exists(target))
            {
                string old = target + ".old-" + id;
                Directory.Move(target, old);
                Directory.Move(staging, target);
                Directory.Delete(old, recursive: true);
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                Directory.Move(staging, target);
            }
            return result;
        }
        finally
        {
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
        }
    }

    public static string ListPath(string folder) => Path.Combine(folder, Const.kAssetBasePath, Const.kABListFileName);

    private static void CheckReplaceable(string target, string source)
    {
        if (IsSameOrInside(source, target))
            throw new IOException($"refusing to write the build to '{target}': it contains the content sources");
        if (Path.GetPathRoot(target) == target)
            throw new IOException($"refusing to replace the root folder '{target}'");
        if (File.Exists(target))
            throw new IOException($"'{target}' is a file, not a folder");
        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any() && !File.Exists(ListPath(target)))
            throw new IOException($"refusing to replace '{target}': it is not empty and holds no previous build ({Const.kAssetBasePath}{Const.kABListFileName})");
    }

    private static bool IsSameOrInside(string path, string folder) =>
        path == folder || path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
