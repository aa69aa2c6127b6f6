/*
 * Times the demo lobby as whole frames and as the draw pass alone. Setup packs the content into a
 * temporary directory, points the application paths at it, attaches a headless or windowed backend
 * to a new world and steps that world until the lobby's script engine runs. Frame and RenderPass
 * then work on this one world and append a sample per frame to the lists, which Cleanup reduces to
 * medians and means before disposing everything. BenchPaths locates the content by walking up from
 * the source file's directory.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Framework;
using VyxShell.App;
using VyxShell.ContentBuilder.Pipeline;
using VyxShell.Engine;
using VyxShell.Engine.Raylib;

namespace VyxShell.Bench;

/// <summary>
/// The demo's lobby (start=lobby, animations running) booted in process from the packaged demo content,
/// headless and in a window (under Xvfb: Mesa's software GL; no frame-rate cap so the work shows). Frame:
/// whole frames; RenderPass: the draw pass alone over the same world (its share of a frame is the ratio).
/// Per-frame times and allocations (median and mean) are printed at the end of each process.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class LobbyFrameBench
{
    /// <summary>
    /// Passed as OperationsPerInvoke too, so the reported figures are per frame: an invocation of
    /// 1200 ms shows as 10 ms.
    /// </summary>
    private const int Frames = 120;

    private string _dir = null!;
    private World _world = null!;
    private RenderSystem _render = null!;
    private RaylibPlatform? _window;
    /// <summary>
    /// Samples pile up over all invocations in the process, warmup included, so the printed
    /// summaries cover more frames than the benchmark table.
    /// </summary>
    private readonly List<double> _frameMs = new(), _renderMs = new(), _inFrameRenderMs = new();
    private readonly List<int> _emitted = new(), _items = new(), _reused = new();
    private readonly List<long> _frameBytes = new(), _renderBytes = new();

    [Params("headless", "window")]
    public string Backend { get; set; } = "headless";

    /// <summary>
    /// The paths and launch arguments are set before the scene loads, because the boot starts from
    /// them.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("vyx-lobby-bench-").FullName;
        ContentPipeline.Build(Path.Combine(BenchPaths.RepoRoot(), "content"), Path.Combine(_dir, "packaged"));
        var app = AppInfo.Current;
        app.PackagedContentPath = Path.Combine(_dir, "packaged");
        app.PersistentDataPath = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        app.TemporaryCachePath = Directory.CreateDirectory(Path.Combine(_dir, "cache")).FullName;
        Log.ConsoleOutput = false;
        Tool.SetLaunchArgs([new("start", "lobby"), new("name", "Bench")]);
        IRenderBackend backend;
        IInputSource? input = null;
        if (Backend == "window")
        {
            // Checked before opening the window, so that a missing display gives an instruction
            // instead of a failure inside the windowing library.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                throw new InvalidOperationException("the window case needs a display: run under xvfb-run -a -s \"-screen 0 1334x750x24\"");
            _window = RaylibPlatform.Open(1334, 750, "VyxShell lobby bench", targetFps: 0);
            backend = _window.Backend;
            input = _window.Input;
        }
        else
        {
            backend = new HeadlessBackend(1334, 750);
        }
        _world = new World();
        _render = RenderSystem.Attach(_world, backend);
        InputPhase.Attach(_world, input);
        app.ScreenWidth = backend.ScreenWidth;
        app.ScreenHeight = backend.ScreenHeight;
        ComponentTypes.RegisterAssembly(typeof(MachineGame).Assembly);
        _world.RegisterScene(StartScene.SceneName, 0, StartScene.Build);
        _world.LoadScene(StartScene.SceneName);
        // 240 steps of 1/60 s are four seconds of game time, which carry the boot into the lobby
        // before anything is measured.
        for (int i = 0; i < 240; i++) Step();
        // A null at any link of the chain compares unequal to true, so an unfinished boot throws
        // here and no half-loaded scene gets timed.
        if (Game.Instance?.luaEngine?.IsRunning != true) throw new InvalidOperationException("the boot did not reach the lobby");
    }

    private void Step()
    {
        // Window events are pumped before the step so that it sees this frame's input; headless
        // runs have no window and skip this.
        _window?.PumpEvents(_world);
        _world.Step(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // each benchmark runs in a process of its own and prints its own figures
        if (_frameMs.Count > 0) Console.WriteLine($"// {Backend} lobby frame:       {Summary(_frameMs, _frameBytes)}");
        if (_renderMs.Count > 0) Console.WriteLine($"// {Backend} lobby render pass: {Summary(_renderMs, _renderBytes)}");
        if (_inFrameRenderMs.Count > 0)
        {
            // the render pass as it runs inside those frames (the UI rebuild before it included)
            var r = _inFrameRenderMs.Order().ToArray();
            Console.WriteLine($"// {Backend} lobby render pass in frames: median {r[r.Length / 2]:0.000} ms mean {r.Average():0.000} ms; " +
                $"items emitted per frame {_emitted.Average():0.0} of {_items.Average():0.0} drawn; camera canvases kept {_reused.Average():0.0}");
        }
        // The world goes first, while the window whose backend it was attached to still exists.
        _world.Dispose();
        _window?.Dispose();
        try
        {
            // A file still in use only leaves a temporary directory behind; it does not fail a
            // finished run.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string Summary(List<double> ms, List<long> bytes)
    {
        // Sorted copies give the median as the element at half the length, the upper of the two
        // middle ones for an even count: index 360 of 720.
        var t = ms.Order().ToArray();
        var b = bytes.Order().ToArray();
        return $"{ms.Count} frames, time median {t[t.Length / 2]:0.000} ms mean {ms.Average():0.000} ms; " +
               $"allocated median {b[b.Length / 2]} B mean {bytes.Average():0} B";
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void Frame()
    {
        for (int i = 0; i < Frames; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            Step();
            _frameMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            _frameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - a);
            // Stopwatch ticks become milliseconds: at 1,000,000,000 ticks per second, 2,000,000
            // ticks give 2 ms.
            _inFrameRenderMs.Add(_render.LastFrameTicks * 1000.0 / Stopwatch.Frequency);
            _emitted.Add(_render.LastEmittedItems);
            _items.Add(_render.LastFrame.DrawItems);
            _reused.Add(_render.LastReusedCanvases);
        }
    }

    /// <summary>
    /// The world is not stepped between passes, so the same scene state is drawn again and again.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void RenderPass()
    {
        for (int i = 0; i < Frames; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            _render.RenderFrame(_world);
            _renderMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            _renderBytes.Add(GC.GetAllocatedBytesForCurrentThread() - a);
        }
    }
}

internal static class BenchPaths
{
    /// <summary>
    /// The compiler fills in the caller's source path when the argument is omitted, so the source
    /// tree must still exist where it was built.
    /// </summary>
    public static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(here)!); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "VyxShell.slnx"))) return d.FullName;
        }
        throw new DirectoryNotFoundException("the repository root was not found above " + here);
    }
}
