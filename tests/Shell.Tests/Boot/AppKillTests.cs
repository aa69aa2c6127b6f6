using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Framework;
using VyxShell.Shell.Tests.Update;

namespace VyxShell.Shell.Tests.Boot;

/// <summary>
/// The built App (headless, with --remote-config) updating against the throttled content server of
/// this process: killed with SIGKILL at seeded moments and started again it always ends with every
/// bundle matching the remote list and the version file naming the remote version; stopped with
/// SIGTERM it keeps its partial downloads and the next start resumes them with range requests.
/// The synthetic bundles are no playable content, so the boot stops at the start of the game; the
/// update is all that is checked.
/// </summary>
[Collection("AppInfo")]
public sealed partial class AppKillTests : IDisposable
{
    const string Version = KillFixture.Version;
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    readonly KillFixture _fixture = new(isInternal: true);
    UpdateKit _kit => _fixture.Kit;
    Dictionary<string, byte[]> _v2 => _fixture.V2;
    string _config => _fixture.Config;

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Killed_at_seeded_moments_the_App_always_ends_with_the_whole_update()
    {
        _kit.Server.Throttle = 600_000;
        var random = new Random(20261223);
        int killedWithPartials = 0;
        for (int round = 0; round < 5; round++)
        {
            using var app = AppRun.Start(_kit, _config);
            // The moment: during the server checks, or up to 1.5 s into the download.
            if (random.Next(4) == 0)
                app.WaitFor("SwitchState 5");
            else
            {
                app.WaitFor("bundleNeedUpdate");
                Thread.Sleep(random.Next(0, 1500));
            }
            app.Process.Kill(); // SIGKILL
            app.Process.WaitForExit();
            if (Directory.Exists(_kit.TempRoot) && Directory.EnumerateFiles(_kit.TempRoot, "*_ab", SearchOption.AllDirectories).Any(f => LengthOf(f) > 0))
                killedWithPartials++;
            AssertConsistentOnDisk();
            if (File.Exists(_kit.VersionFile))
                break;
        }

        Assert.True(killedWithPartials >= 2, $"only {killedWithPartials} kills landed while bundles arrived");

        _kit.Server.Throttle = null;
        using var last = AppRun.Start(_kit, _config);
        last.WaitFor("StartGame");
        last.Terminate(NoScriptsExit);
        AssertInstalledOnDisk();
    }

    // a finished transfer moves its file away between the listing and the look at it
    static long LengthOf(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return 0; }
    }

    /// <summary>The kit's content has no scripts: a run past "StartGame" ends with its boot stopped there (exit 3).</summary>
    const int NoScriptsExit = 3;

    [Fact]
    public void Terminated_the_App_keeps_partial_downloads_and_the_next_start_resumes_them()
    {
        _kit.Server.Throttle = 150_000;
        using (var app = AppRun.Start(_kit, _config))
        {
            app.WaitFor("bundleNeedUpdate");
            var until = DateTime.UtcNow + Bound;
            // Wait (bounded) until a transfer has some bytes in.
            while (!Directory.Exists(_kit.TempRoot) || !Directory.EnumerateFiles(_kit.TempRoot, "*_ab", SearchOption.AllDirectories).Any(f => LengthOf(f) >= 100_000))
            {
                Assert.True(DateTime.UtcNow < until, "no transfer got going");
                Thread.Sleep(20);
            }
            app.Terminate();
        }
        var temp = _kit.ReadList(_kit.TempListFile);
        Assert.NotNull(temp);
        var kept = temp.Keys.Where(k => File.Exists(_kit.TempRoot + "/" + k))
            .ToDictionary(k => k, k => new FileInfo(_kit.TempRoot + "/" + k).Length);
        Assert.NotEmpty(kept);
        foreach (var (key, length) in kept)
        {
            Assert.InRange(length, 1, _v2[key].Length - 1);
            Assert.True(_v2[key].AsSpan(0, (int)length).SequenceEqual(File.ReadAllBytes(_kit.TempRoot + "/" + key)), key);
        }
        Assert.False(File.Exists(_kit.VersionFile));

        _kit.Server.Throttle = null;
        using (var again = AppRun.Start(_kit, _config))
        {
            again.WaitFor("StartGame");
            again.Terminate(NoScriptsExit);
        }
        AssertInstalledOnDisk();
        foreach (var (key, length) in kept)
        {
            var resumed = _kit.BundleRequests(key).Last();
            Assert.Equal($"bytes={length}-", resumed.Range);
            Assert.Equal(206, resumed.Status);
        }
    }

    void AssertConsistentOnDisk() => _fixture.AssertConsistentOnDisk();

    void AssertInstalledOnDisk() => _fixture.AssertInstalledOnDisk();

    /// <summary>One run of the built App with its output lines collected.</summary>
    sealed partial class AppRun : IDisposable
    {
        readonly BlockingCollection<string> _lines = new();

        AppRun(Process p) => Process = p;

        public Process Process { get; }

        public static AppRun Start(UpdateKit kit, string config)
        {
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(AppDll());
            foreach (var a in new[] { "--headless", "--verbose", "--remote-config", config, "--packaged-dir", kit.Packaged,
                         "--data-dir", kit.Root + "/data", "--cache-dir", kit.Root + "/cache" })
                psi.ArgumentList.Add(a);
            var run = new AppRun(Process.Start(psi)!);
            run.Process.OutputDataReceived += (_, e) => { if (e.Data is { } l) run._lines.Add(l); };
            run.Process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) run._lines.Add(l); };
            run.Process.BeginOutputReadLine();
            run.Process.BeginErrorReadLine();
            return run;
        }

        /// <summary>Reads lines until one starts with <paramref name="prefix"/> (bounded).</summary>
        public void WaitFor(string prefix)
        {
            var until = DateTime.UtcNow + Bound;
            var seen = new List<string>();
            while (true)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_lines.TryTake(out var line, left))
                {
                    if (!Process.HasExited) Process.Kill();
                    throw new Xunit.Sdk.XunitException($"the App never printed '{prefix}'; last lines:\n" + string.Join("\n", seen.TakeLast(30)));
                }
                seen.Add(line);
                if (line.StartsWith(prefix, StringComparison.Ordinal))
                    return;
            }
        }

        /// <summary>SIGTERM, then the App must quit normally (with <paramref name="exitCode"/>).</summary>
        public void Terminate(int exitCode = 0)
        {
            Assert.Equal(0, kill(Process.Id, 15));
            Assert.True(Process.WaitForExit(Bound), "the App did not quit on SIGTERM");
            Process.WaitForExit();
            Assert.Equal(exitCode, Process.ExitCode);
        }

        static string AppDll()
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
            string[] candidates =
            [
                // artifacts layout: <artifacts>/bin/Shell.Tests/<config>/ -> <artifacts>/bin/App/<config>/
                Path.Combine(here.Parent!.Parent!.FullName, "App", here.Name, "VyxShell.dll"),
                // default layout: tests/Shell.Tests/bin/<Config>/net10.0/ -> src/App/bin/<Config>/net10.0/
                Path.Combine(here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName, "src", "App", "bin", here.Parent!.Name, here.Name, "VyxShell.dll"),
            ];
            foreach (var c in candidates)
            {
                if (File.Exists(c) && File.Exists(Path.ChangeExtension(c, ".runtimeconfig.json")))
                    return c;
            }
            throw new Xunit.Sdk.XunitException("build the App first (VyxShell.dll not found at " + string.Join(", ", candidates) + ")");
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill();
                Process.WaitForExit();
            }
            Process.Dispose();
            _lines.Dispose();
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}
