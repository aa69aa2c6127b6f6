using BenchmarkDotNet.Attributes;
using Framework;
using VyxShell.ContentBuilder.Pipeline;
using VyxShell.Engine;
using VyxShell.Lua;

namespace VyxShell.Bench;

/// <summary>
/// Boot to "Main" with the demo content, headless and in process: a fresh world with the start scene's
/// boot driver, stepped until the start-up states are through and the script host has run Main.lua and
/// "Main" (two frames: the SDK state waits one). Everything a boot pass makes is new each time: the
/// framework root, managers, bundles opened from the packaged folder, a Lua state with the shell's
/// bindings. The baseline creates a bare Lua state (libraries only) and runs one chunk.
/// </summary>
public class BootBench
{
    private string _dir = null!;
    private World? _world;
    private AppInfo _previous = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("vyx-boot-bench-").FullName;
        ContentPipeline.Build(Path.Combine(RepoRoot(), "content"), Path.Combine(_dir, "packaged"));
        _previous = AppInfo.Current;
        AppInfo.Current = new AppInfo
        {
            PackagedContentPath = Path.Combine(_dir, "packaged"),
            PersistentDataPath = Path.Combine(_dir, "data"),
            TemporaryCachePath = Path.Combine(_dir, "cache"),
        };
        ComponentTypes.RegisterAssembly(typeof(MachineGame).Assembly);
        Log.ConsoleOutput = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AppInfo.Current = _previous;
        Directory.Delete(_dir, recursive: true);
    }

    // for both benchmarks: one given only to the target runs it apart from its baseline (no ratio)
    [IterationSetup]
    public void NewWorld() => _world = new World();

    [IterationCleanup]
    public void DisposeWorld()
    {
        _world?.Dispose();
        _world = null;
        foreach (var b in VyxShell.Engine.Bundles.AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
    }

    [Benchmark(Baseline = true)]
    public int BareLuaState()
    {
        using var s = new LuaState();
        return s.DoString<int>("return 1 + 1");
    }

    [Benchmark]
    public bool BootToMain()
    {
        var world = _world!;
        var main = new SceneObject("Main Script");
        main.AddComponent<LanguageManager>();
        var machine = main.AddComponent<MachineGame>();
        for (int i = 0; i < 10 && machine.CurrentState != StartUpState.StateStartGame; i++)
            world.Step(1f / 60f);
        if (Game.Instance?.luaEngine?.IsRunning != true) throw new InvalidOperationException("the boot did not reach Main");
        return true;
    }

    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(here)!); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "VyxShell.slnx"))) return d.FullName;
        }
        throw new DirectoryNotFoundException("the repository root was not found above " + here);
    }
}
