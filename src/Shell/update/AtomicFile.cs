using System.Runtime.InteropServices;
using System.Text;

namespace Framework;

/// <summary>
/// Whole-file writes that survive a crash at any moment: the bytes go to a temporary file beside
/// the target, are flushed to disk, and the temporary file is renamed over the target. A reader
/// finds either the old file or the new one, never a torn one. Leftover temporary files of a
/// killed process carry the suffix <see cref="TempSuffix"/> and are ignored by readers.
/// </summary>
public static partial class AtomicFile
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

    /// <summary>Puts the complete file <paramref name="source"/> at <paramref name="target"/>. On one
    /// file system that is a single rename, so at every moment the bytes are whole at one of the
    /// two places; across file systems the bytes are copied beside the target, renamed over it, and
    /// only then is the source deleted. Not flushed: the caller makes it durable before anything on
    /// disk names it (<see cref="SyncFileSystem"/>).</summary>
    public static void Place(string source, string target)
    {
        ArgumentException.ThrowIfNullOrEmpty(source);
        ArgumentException.ThrowIfNullOrEmpty(target);
        var dir = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        if (OperatingSystem.IsLinux())
        {
            if (Native.rename(source, target) == 0)
                return;
            int errno = Marshal.GetLastPInvokeError();
            if (errno != Native.EXDEV)
                throw new IOException($"Cannot move {source} to {target} (errno {errno})", errno);
        }
        var temp = target + TempSuffix;
        try
        {
            File.Copy(source, temp, overwrite: true);
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        File.Delete(source);
    }

    /// <summary>Flushes one file's data to disk.</summary>
    public static void Flush(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Flushes everything written to the file system that holds <paramref name="folder"/>
    /// in one call (Linux); false where that is not offered, and the caller flushes file by file.</summary>
    public static bool SyncFileSystem(string folder)
    {
        if (!OperatingSystem.IsLinux())
            return false;
        int fd = Native.open(folder, Native.O_RDONLY | Native.O_CLOEXEC);
        if (fd < 0)
            throw new IOException($"Cannot open {folder} to flush it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Native.syncfs(fd) != 0)
                throw new IOException($"Cannot flush the file system of {folder} (errno {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            Native.close(fd);
        }
        return true;
    }

    static partial class Native
    {
        public const int O_RDONLY = 0;
        public const int O_CLOEXEC = 0x80000;
        public const int EXDEV = 18;

        [LibraryImport("libc", EntryPoint = "rename", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        public static partial int rename(string from, string to);

        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        public static partial int open(string path, int flags);

        [LibraryImport("libc", SetLastError = true)]
        public static partial int syncfs(int fd);

        [LibraryImport("libc")]
        public static partial int close(int fd);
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
