using BenchmarkDotNet.Attributes;
using Framework;
using Framework.Resource;
using VyxShell.ContentBuilder.Bundles;
using VyxShell.Engine;

namespace VyxShell.Bench;

/// <summary>
/// A resource manager over one content bundle of 10 000 small text assets, all loaded and cached,
/// with a configuration bundle mapping each of them. Shared by the two suites below.
/// </summary>
public sealed class ResourceBenchContent : IDisposable
{
    public const int Count = 10_000;

    private readonly string _dir;
    private readonly AppInfo _previousApp = AppInfo.Current;
    private readonly World _world;

    public ResourceBenchContent()
    {
        _dir = Directory.CreateTempSubdirectory("vyx-res-bench-").FullName;
        string packaged = Path.Combine(_dir, "packaged");
        AppInfo.Current = new AppInfo { PersistentDataPath = Path.Combine(_dir, "data"), PackagedContentPath = packaged };
        Paths = new string[Count];
        var bundle = new BundleWriter("assets/patchresource/many_ab");
        var cfg = new System.Text.StringBuilder();
        for (int i = 0; i < Count; i++)
        {
            Paths[i] = $"Assets/PatchResources/Config/Text_{i:D5}.txt";
            bundle.AddText(Paths[i], "text " + i);
            cfg.Append("[AssetToBundle]").Append(Paths[i].ToLowerInvariant()).Append("=many_ab\n");
        }
        bundle.Write(Path.Combine(packaged, "assets/patchresource/many_ab"));
        new BundleWriter(ResourceManager.CfgBundleKey)
            .AddText("patchresource_cfg.txt", cfg.ToString())
            .Write(Path.Combine(packaged, ResourceManager.CfgBundleKey));

        _world = new World(new WorldOptions { RealClock = () => 10.0 });
        Manager = new SceneObject("Game").AddComponent<ResourceManager>();
        foreach (var p in Paths)
        {
            var w = Manager.LoadAssetFromAB(p, typeof(TextAsset)) ?? throw new InvalidOperationException("not loaded: " + p);
            Wraps[p] = w;
        }
    }

    public string[] Paths { get; }

    public ResourceManager Manager { get; }

    /// <summary>The same path -> wrap entries in a plain dictionary.</summary>
    public Dictionary<string, AssetWrap> Wraps { get; } = new(StringComparer.Ordinal);

    public void Dispose()
    {
        _world.Dispose();
        AppInfo.Current = _previousApp;
        Directory.Delete(_dir, true);
    }
}

/// <summary>
/// A cached <see cref="ResourceManager.LoadAssetFromAB"/> of an asset that is already loaded (path as
/// requested -> lower-case path -> bundle key check -> cached wrap, last-use times renewed) against one
/// plain dictionary lookup of the same path. Neither allocates.
/// </summary>
[MemoryDiagnoser]
public class ResourceCachedLoadBench
{
    private const int Ops = 1000;
    private ResourceBenchContent _content = null!;
    private string[] _paths = null!;

    [GlobalSetup]
    public void Setup()
    {
        _content = new ResourceBenchContent();
        _paths = _content.Paths.Take(Ops).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Ops)]
    public int DictionaryLookup()
    {
        int n = 0;
        var d = _content.Wraps;
        foreach (var p in _paths)
        {
            if (d.TryGetValue(p, out var w))
                n += w.GetRetainCount();
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public int CachedLoadAssetFromAB()
    {
        int n = 0;
        var m = _content.Manager;
        foreach (var p in _paths)
            n += m.LoadAssetFromAB(p, typeof(TextAsset))!.GetRetainCount();
        return n;
    }
}

/// <summary>
/// One timed release check over 10 000 cached assets (none idle long enough, so every entry is visited
/// and kept) against iterating the asset dictionary once.
/// </summary>
[MemoryDiagnoser]
public class ResourceReleaseCheckBench
{
    private ResourceBenchContent _content = null!;

    [GlobalSetup]
    public void Setup()
    {
        _content = new ResourceBenchContent();
        _content.Manager.SetCheckInterval(0);   // every call is a full check
        _content.Manager.CheckUnusedAssets();    // the first call only records the time
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [Benchmark(Baseline = true)]
    public int IterateDictionaryOnce()
    {
        int n = 0;
        foreach (var (_, w) in _content.Wraps)
            n += w.GetRetainCount();
        return n;
    }

    [Benchmark]
    public void TimedReleaseCheck() => _content.Manager.CheckUnusedAssets();
}
