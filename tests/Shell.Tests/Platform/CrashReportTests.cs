/*
 * Runs a separate harness program in chosen modes, because a crash can't be observed from inside
 * the process that dies. The runs of a test share one temporary data folder: a failing run leaves
 * a report there, and a later run finds it and prints its path. The order of the runs therefore
 * matters, as each checks what the one before it left behind.
 */
using System.Diagnostics;

namespace VyxShell.Shell.Tests.Platform;

/// <summary>Crash reports written by a child process that fails, and announced by the next start.</summary>
public sealed class CrashReportTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vyx-crash-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private (int Code, string Out) Run(string mode)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "VyxShell.CrashHarness.dll");
        // Prefers the dotnet host named by the environment and falls back to the one on the path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { dll, _data, mode }) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        // Both pipes are read while the child runs; if they were read only after the wait, a child
        // that filled one would block and never exit.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        Assert.True(child.WaitForExit(60_000), "the harness did not end");
        return (child.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Sorted by name, and the test takes the last entry as the newest, so report names must sort
    /// in the order they were written. A missing folder counts as no reports.
    /// </summary>
    private string[] Reports() => Directory.Exists(Path.Combine(_data, "crash_reports"))
        ? Directory.GetFiles(Path.Combine(_data, "crash_reports"), "crash-*.txt").Order(StringComparer.Ordinal).ToArray()
        : [];

    [Fact]
    public void An_unhandled_exception_and_a_fatal_script_error_leave_reports_that_the_next_start_names()
    {
        // An unhandled exception gives an exit code that depends on the platform, so any value but
        // zero will do; the script failure below ends with a fixed 3.
        var (code, _) = Run("throw");
        Assert.NotEqual(0, code);
        var report = File.ReadAllText(Assert.Single(Reports()));
        Assert.Matches(@"(?m)^time: \d{4}-\d\d-\d\dT", report);
        Assert.Contains("version: 1.2.3", report, StringComparison.Ordinal);
        Assert.Contains("user id: player-42", report, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: boom from the harness", report, StringComparison.Ordinal);
        Assert.Contains("Program.cs", report, StringComparison.Ordinal); // the stack
        Assert.Contains("[Warning] harness: about to throw", report, StringComparison.Ordinal);

        // Kept before the next run adds its own report, since that run must announce this one.
        string first = Reports()[0];
        (code, var output) = Run("script");
        Assert.Equal(3, code);
        Assert.Contains("The last run crashed; its report is at " + first, output, StringComparison.Ordinal);
        var scriptReport = File.ReadAllText(Reports()[^1]);
        Assert.Contains("fatal script error: Lua start-up:", scriptReport, StringComparison.Ordinal);
        Assert.Contains("fatal in script", scriptReport, StringComparison.Ordinal);
        Assert.Contains("deep", scriptReport, StringComparison.Ordinal); // the traceback

        // One report for each failing run; announcing the first did not add or remove any.
        Assert.Equal(2, Reports().Length);
        (_, output) = Run("start");
        // With two reports on disk, only the latest crash is the one to name.
        Assert.Contains("The last run crashed; its report is at " + Reports()[^1], output, StringComparison.Ordinal);
        (_, output) = Run("start");
        Assert.DoesNotContain("crashed", output, StringComparison.Ordinal); // announced once
    }
}
