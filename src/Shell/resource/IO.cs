using System.Text.RegularExpressions;
using VyxShell.Engine;

namespace Framework;

/// <summary>Path and folder helpers. Results always use "/" separators.</summary>
public static partial class IO
{
    [GeneratedRegex(@"[/\\]([\w ]+\.?\w*)[/\\]?$")]
    private static partial Regex BaseNamePattern();

    /// <summary>The platform's join (a rooted later part replaces what comes before), with "\" turned into "/".</summary>
    public static string CombinePath(string path1, string path2) =>
        Path.Combine(path1, path2).Replace('\\', '/');

    public static string CombinePath(string path1, string path2, string path3) =>
        Path.Combine(path1, path2, path3).Replace('\\', '/');

    /// <summary>The last path component (word characters and blanks, an optional extension, an optional
    /// trailing separator); the path itself when it has no such component.</summary>
    public static string GetBaseNameOfPath(string path)
    {
        var m = BaseNamePattern().Match(path);
        return m.Success ? m.Groups[1].Value : path;
    }

    /// <summary>Lower case with "/" separators.</summary>
    public static string StandardizePath(string path) => path.ToLowerInvariant().Replace('\\', '/');

    /// <summary>The rest of <paramref name="path1"/> after the first occurrence of <paramref name="path2"/>,
    /// without one "/" directly after it; null when <paramref name="path2"/> does not occur.</summary>
    public static string? ExtractPath(string path1, string path2)
    {
        path1 = path1.Replace('\\', '/');
        path2 = path2.Replace('\\', '/');
        int at = path1.IndexOf(path2, StringComparison.Ordinal);
        if (at < 0)
            return null;
        int start = at + path2.Length;
        if (start < path1.Length && path1[start] == '/')
            start++;
        return path1[start..];
    }

    public static void MakeSureDirectoryExist(string dir) => Directory.CreateDirectory(dir);

    /// <summary>Deletes the folder with its content when present, then creates it empty.</summary>
    public static void MakeSureDirectoryEmpty(string dir)
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
    }

    /// <summary>Copies <paramref name="source"/> over <paramref name="dest"/>, creating the destination's
    /// folder. The copy lands under a temporary name and is then renamed over the destination, so the
    /// destination is never left half-written and copying a file onto itself keeps it.
    /// A missing source only logs a warning and leaves the destination untouched.</summary>
    public static void CopyFileForce(string source, string dest)
    {
        if (!File.Exists(source))
        {
            Log.Warning(string.Format("[CopyFile]File no exist:{0}", source));
            return;
        }
        var folder = Path.GetDirectoryName(dest);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var temp = dest + ".copy-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId;
        try
        {
            using (var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var to = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                from.CopyTo(to);
                to.Flush(flushToDisk: true);
            }
            File.Move(temp, dest, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }
}
