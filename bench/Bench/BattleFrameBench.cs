using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Framework;
using VyxShell.App;
using VyxShell.ContentBuilder.Pipeline;
using VyxShell.Engine;

namespace VyxShell.Bench;

/// <summary>
/// Whole frames of the demo's battle (start=battle, seed fixed: six skeletal figures with their bars,
/// blow and cast effects, floating numbers, the rich-text log and the battle music) against whole frames
/// of the lobby, both booted in process from the packaged content, headless. Only frames of a running
/// fight count: when the fight is over it is closed and opened again (seed fixed) outside the
/// measurement, and the first frames after each opening are played unmeasured. Per-frame times and
/// allocations (median and mean; on the frame thread, and of the whole process) are printed at the end of each process; with
/// VYX_BENCH_ALLOC_TYPES=1 also the types the frames allocate, by the runtime's allocation ticks;
/// VYX_BENCH_LUA runs a chunk after the boot (switching parts off).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class BattleFrameBench
{
    private const int Frames = 120;
    private const int Seed = 7;
    private const int SettleFrames = 60;

    private string _dir = null!;
    private string _scene = "";
    private World _world = null!;
    private LuaEngine _lua = null!;
    private readonly List<double> _frameMs = new();
    private readonly List<long> _frameBytes = new();
    private readonly List<long> _processBytes = new();
    private int _reopened;
    private readonly AllocationTypes? _types = AllocationTypes.StartIfAsked();

    [GlobalSetup(Target = nameof(LobbyFrame))]
    public void SetupLobby() => Boot("lobby");

    [GlobalSetup(Target = nameof(BattleFrame))]
    public void SetupBattle()
    {
        Boot("battle");
        // true while a fight is on (not yet over); reopens a finished one with the same seed
        _lua.LuaState!.DoString(
            "local battle = require('game.battle')\n" +
            "function VyxBenchBattleRunning()\n" +
            "  local s = battle.state()\n" +
            "  return s ~= nil and not s.over\n" +
            "end\n" +
            "function VyxBenchBattleReopen()\n" +
            "  battle.close()\n" +
            $"  battle.open({{ seed = {Seed} }})\n" +
            "end", "bench");
        if (!_lua.Invoke<bool>("VyxBenchBattleRunning")) throw new InvalidOperationException("no battle is running after the boot");
    }

    private void Boot(string start)
    {
        _scene = start;
        _dir = Directory.CreateTempSubdirectory("vyx-battle-bench-").FullName;
        ContentPipeline.Build(Path.Combine(BenchPaths.RepoRoot(), "content"), Path.Combine(_dir, "packaged"));
        var app = AppInfo.Current;
        app.PackagedContentPath = Path.Combine(_dir, "packaged");
        app.PersistentDataPath = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        app.TemporaryCachePath = Directory.CreateDirectory(Path.Combine(_dir, "cache")).FullName;
        Log.ConsoleOutput = false;
        Tool.SetLaunchArgs([new("start", start), new("name", "Bench"), new("seed", Seed.ToString())]);
        var backend = new HeadlessBackend(1334, 750);
        _world = new World();
        RenderSystem.Attach(_world, backend);
        InputPhase.Attach(_world, null);
        app.ScreenWidth = backend.ScreenWidth;
        app.ScreenHeight = backend.ScreenHeight;
        ComponentTypes.RegisterAssembly(typeof(MachineGame).Assembly);
        _world.RegisterScene(StartScene.SceneName, 0, StartScene.Build);
        _world.LoadScene(StartScene.SceneName);
        for (int i = 0; i < 240; i++) _world.Step(1 / 60f);
        _lua = Game.Instance?.luaEngine is { IsRunning: true } lua
            ? lua
            : throw new InvalidOperationException($"the boot did not reach the {start}");
        // a chunk run after the boot, to switch parts off when looking for where a frame allocates,
        // e.g. VYX_BENCH_LUA='require("game.sound").stopMusic()'
        if (Environment.GetEnvironmentVariable("VYX_BENCH_LUA") is { Length: > 0 } chunk) _lua.LuaState!.DoString(chunk, "bench-env");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // each benchmark runs in a process of its own and prints its own figures
        if (_frameMs.Count > 0)
        {
            var t = _frameMs.Order().ToArray();
            var b = _frameBytes.Order().ToArray();
            Console.WriteLine($"// headless {_scene} frame: {t.Length} frames, time median {t[t.Length / 2]:0.000} ms " +
                              $"mean {_frameMs.Average():0.000} ms; allocated median {b[b.Length / 2]} B " +
                              $"mean {_frameBytes.Average():0} B, max {b[^1]} B, frames allocating {b.Count(x => x > 0)}" +
                              (_scene == "battle" ? $"; fight reopened {_reopened} times" : ""));
            // every thread of the process during the frames (audio decoding, sockets, the runtime's own; the
            // allocation-tick listener too when it is on)
            var w = _processBytes.Order().ToArray();
            Console.WriteLine($"// headless {_scene} frame, whole process: allocated median {w[w.Length / 2]} B mean {_processBytes.Average():0} B, max {w[^1]} B");
        }
        _types?.Report($"headless {_scene} frame");
        _types?.Dispose();
        _world.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Measure()
    {
        _types?.Begin();
        long p = GC.GetTotalAllocatedBytes(precise: true);
        long a = GC.GetAllocatedBytesForCurrentThread();
        long t = Stopwatch.GetTimestamp();
        _world.Step(1 / 60f);
        _frameMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        _frameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - a);
        _processBytes.Add(GC.GetTotalAllocatedBytes(precise: true) - p);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void LobbyFrame()
    {
        for (int i = 0; i < Frames; i++) Measure();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void BattleFrame()
    {
        for (int i = 0; i < Frames; i++)
        {
            if (!_lua.Invoke<bool>("VyxBenchBattleRunning"))
            {
                _lua.Call("VyxBenchBattleReopen");
                _reopened++;
                for (int k = 0; k < SettleFrames; k++) _world.Step(1 / 60f);
            }
            Measure();
        }
    }
}
