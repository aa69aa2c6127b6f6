using System.Text;

namespace Framework;

/// <summary>
/// Whole-file writes that survive a crash at any moment: the bytes go to a temporary file beside
/// the target, are flushed to disk, and the temporary file is renamed over the target. A reader
/// finds either the old file or the new one, never a torn one. Leftover temporary files of a
/// killed process carry the suffix <see cref="TempSuffix"/> and are ignored by readers.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".part-write";

    static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var temp = path + TempSuffix;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Moves a complete file over <paramref name="target"/> the same way: first beside the
    /// target (a rename on the same file system, a copy otherwise), flushed to disk, then renamed.</summary>
    public static void MoveInto(string source, string target)
    {
        ArgumentException.ThrowIfNullOrEmpty(source);
        ArgumentException.ThrowIfNullOrEmpty(target);
        var dir = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var temp = target + TempSuffix;
        try
        {
            File.Move(source, temp, overwrite: true);
            using (var fs = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                fs.Flush(flushToDisk: true);
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes UTF-8 text without a byte order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
