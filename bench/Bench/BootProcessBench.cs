using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using VyxShell.ContentBuilder.Pipeline;

namespace VyxShell.Bench;

/// <summary>
/// Start-up as a player sees it: whole App processes (dotnet VyxShell.dll, headless, fresh data and cache
/// folders each run) from launch until they exit after the first frame, and after the first lobby frame
/// (start=lobby: the boot states take two frames, the third runs Main and draws the lobby; checked once at
/// setup). The baseline is a .NET hello-world started the same way. Each iteration is one process; the
/// median is the figure to read.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7)]
[MedianColumn]
public class BootProcessBench
{
    private const int LobbyFrames = 3;

    private string _dir = null!;
    private string _app = null!;
    private string _hello = null!;
    private int _run;

    [GlobalSetup]
    public void Setup()
    {
        string root = BenchPaths.RepoRoot();
        _app = Built(Path.Combine(root, "src/App/bin/Release/net10.0/VyxShell.dll"));
        _hello = Built(Path.Combine(root, "bench/Hello/bin/Release/net10.0/VyxShell.Hello.dll"));
        _dir = Directory.CreateTempSubdirectory("vyx-start-bench-").FullName;
        ContentPipeline.Build(Path.Combine(root, "content"), Path.Combine(_dir, "packaged"));
        var output = Run(_app, AppArgs(LobbyFrames, lobby: true) + " --verbose");
        if (!output.Contains("Main: demo", StringComparison.Ordinal))
            throw new InvalidOperationException($"the App did not reach Main in {LobbyFrames} frames:\n{output}");
    }

    private static string Built(string path) =>
        File.Exists(path) ? path : throw new FileNotFoundException($"build it first (dotnet build -c Release): {path}");

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    private string AppArgs(int frames, bool lobby)
    {
        string run = Path.Combine(_dir, "run" + _run++);
        return $"--headless --frames {frames} --packaged-dir \"{Path.Combine(_dir, "packaged")}\" " +
               $"--data-dir \"{run}/data\" --cache-dir \"{run}/cache\"" + (lobby ? " --script-arg start=lobby" : "");
    }

    private static string Run(string dll, string args)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{dll} exited with {p.ExitCode}: {stderr.Result}");
        return stdout + stderr.Result;
    }

    [Benchmark(Baseline = true)]
    public string HelloWorld() => Run(_hello, "");

    [Benchmark]
    public string AppToFirstFrame() => Run(_app, AppArgs(1, lobby: false));

    [Benchmark]
    public string AppToFirstLobbyFrame() => Run(_app, AppArgs(LobbyFrames, lobby: true));
}
