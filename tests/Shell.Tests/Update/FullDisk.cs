using System.Diagnostics;

namespace VyxShell.Shell.Tests.Update;

/// <summary>
/// Makes writes under a folder fail with "no space left on device": a small tmpfs mounted on the
/// folder where the machine allows it (root), else the file a write goes to is a link to /dev/full.
/// Dispose unmounts; nothing is left mounted.
/// </summary>
public sealed class FullDisk : IDisposable
{
    readonly string? _mounted;

    FullDisk(string? mounted) => _mounted = mounted;

    /// <summary>True when a real file system of <c>size</c> bytes is mounted on the folder.</summary>
    public bool IsTmpfs => _mounted is not null;

    /// <summary>Mounts a tmpfs of <paramref name="bytes"/> on <paramref name="folder"/> (created empty);
    /// when that is refused, links each of <paramref name="fallbackFiles"/> to /dev/full instead.</summary>
    public static FullDisk On(string folder, long bytes, params string[] fallbackFiles)
    {
        Directory.CreateDirectory(folder);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", folder) == 0)
            return new FullDisk(folder);
        foreach (var f in fallbackFiles)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.CreateSymbolicLink(f, "/dev/full");
        }
        return new FullDisk(null);
    }

    public void Dispose()
    {
        if (_mounted is not null)
            Assert.Equal(0, Run("umount", _mounted));
    }

    static int Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
