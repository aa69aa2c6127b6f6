using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Framework;
using VyxShell.ContentBuilder.Publish;
using VyxShell.DevServer.Content;
using VyxShell.Engine;

namespace VyxShell.Bench;

/// <summary>
/// A published patch version on the dev content server (127.0.0.1) and empty client folders, in a
/// temp folder: what the hot-update benchmarks download from.
/// </summary>
internal sealed class UpdateBenchSite : IDisposable
{
    public const string Version = "1.0.1";

    public UpdateBenchSite(IEnumerable<(string Key, int Size)> bundles)
    {
        Log.ConsoleOutput = false;
        Log.Enabled = false;
        Root = Directory.CreateTempSubdirectory("vyx-update-bench-").FullName;
        string built = Path.Combine(Root, "built");
        var list = new ABList { platform = "android" };
        var rng = new Random(1);
        foreach (var (key, size) in bundles)
        {
            var bytes = new byte[size];
            rng.NextBytes(bytes);
            string file = Path.Combine(built, key);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            list.files[key] = new ABFileInfo { strmd5 = Util.GetMd5(bytes), size = size };
            TotalBytes += size;
        }
        Directory.CreateDirectory(Path.Combine(built, "assets"));
        File.WriteAllText(Path.Combine(built, "assets", Const.kABListFileName), list.ToJson());
        Directory.CreateDirectory(Packaged + "/assets");
        File.WriteAllText(Packaged + "/assets/" + Const.kABListFileName, new ABList().ToJson());
        Key = ListSigningKey.CreateEphemeral();
        var result = PatchPublisher.Publish(new PublishOptions
        {
            BuiltFolder = built, ServerRoot = Path.Combine(Root, "server"), Version = Version, SigningKey = Key,
        });
        Tree = result.VersionRoot;
        List = list;
        Server = ContentServer.StartAsync(Path.Combine(Root, "server")).GetAwaiter().GetResult();
    }

    public string Root { get; }
    public string Tree { get; }
    public string Packaged => Root + "/packaged";
    public ABList List { get; }
    public long TotalBytes { get; }
    public ListSigningKey Key { get; }
    public ContentServer Server { get; }

    public string ContentUrl => Server.BaseUrl + "full/android";

    /// <summary>Fresh client folders and configuration, and a new world on the real clock.</summary>
    public World NewClient()
    {
        foreach (var d in new[] { "data", "cache" })
        {
            if (Directory.Exists(Path.Combine(Root, d)))
                Directory.Delete(Path.Combine(Root, d), recursive: true);
        }
        AppInfo.Current = new AppInfo
        {
            PersistentDataPath = Root + "/data", TemporaryCachePath = Root + "/cache", PackagedContentPath = Packaged,
            Version = "1.2.0", InternetReachability = Reachability.ReachableViaLocalAreaNetwork,
        };
        var prefs = new Prefs(Root + "/data-prefs.json");
        prefs.DeleteAll();
        UpdateHost.Prefs = prefs;
        RemoteConfig.LoadFromText($$"""
            {"autoUpdate": "true", "resource_ip": "{{Server.BaseUrl}}", "resource_type": "full", "platform": "android",
             "bundle_list_public_key": "{{Key.PublicKeyBase64}}"}
            """);
        UpdateInfoConfig.LoadUpdateInfoConfig(File.ReadAllText(Path.Combine(Tree, "updateinfo.json")));
        return new World(new WorldOptions { Prefs = prefs });
    }

    /// <summary>Runs the updater until every bundle is downloaded, written and listed (the
    /// verification pass is not part of it). <paramref name="frameRate"/> 0 steps frames back to
    /// back; otherwise frames are paced. Each frame's main-thread time goes to <paramref name="frames"/>.</summary>
    public void Download(int frameRate, List<double>? frames = null)
    {
        using var world = NewClient();
        var updater = AssetUpdater.Instance;
        updater.StartRoutine(updater.Init());
        var clock = Stopwatch.StartNew();
        double period = frameRate > 0 ? 1.0 / frameRate : 0;
        double next = 0;
        var info = UpdateInfo.Instance;
        while (info.state != UpdateState.CheckAssets)
        {
            if (updater.isError)
                throw new InvalidOperationException($"update failed: {info.error} {info.errorName}");
            long t0 = Stopwatch.GetTimestamp();
            world.Step(frameRate > 0 ? (float)period : 0.001f);
            frames?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (period > 0)
            {
                next += period;
                double wait = next - clock.Elapsed.TotalSeconds;
                if (wait > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        updater.StopAllRoutines();
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Key.Dispose();
        Directory.Delete(Root, recursive: true);
    }

    public static string Percentiles(List<double> ms)
    {
        if (ms.Count == 0)
            return "no frames";
        var s = ms.Order().ToArray();
        double P(double p) => s[Math.Min(s.Length - 1, (int)Math.Ceiling(p * s.Length) - 1)];
        return $"{s.Length} frames: p50 {P(0.50):0.000} ms, p90 {P(0.90):0.000} ms, p99 {P(0.99):0.000} ms, max {s[^1]:0.000} ms";
    }
}

/// <summary>The two bundle sets of the hot-update benchmarks.</summary>
internal static class UpdateBenchSets
{
    public const string Mixed = "200x256KiB+4x16MiB";
    public const string Small = "1200x16KiB";

    public static IEnumerable<(string Key, int Size)> Bundles(string set) => set switch
    {
        Mixed => Enumerable.Range(0, 200).Select(i => ($"assets/patchresource/small{i:000}_ab", 256 * 1024))
            .Concat(Enumerable.Range(0, 4).Select(i => ($"assets/patchresource/big{i}_ab", 16 * 1024 * 1024))),
        Small => Enumerable.Range(0, 1200).Select(i => ($"assets/patchresource/s{i / 100}/tiny{i:0000}_ab", 16 * 1024)),
        _ => throw new ArgumentException("unknown set " + set),
    };
}

/// <summary>
/// Download of a bundle set from the dev content server on loopback by the asset updater, paced at
/// 60 frames per second as players run it (three background transfers back to back, each finished
/// bundle checked and moved on the thread pool, progress written to disk within a second), against
/// curl fetching the same files from the same server with three parallel connections into files.
/// Equal bytes, so the time ratio is the inverse of the bytes-per-second ratio. The same download
/// without the periodic progress writes shows what they cost.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class UpdateDownloadBench
{
    UpdateBenchSite _site = null!;
    string _curlConfig = "";

    [Params(UpdateBenchSets.Mixed, UpdateBenchSets.Small)]
    public string Set { get; set; } = UpdateBenchSets.Mixed;

    [GlobalSetup]
    public void Setup()
    {
        _site = new UpdateBenchSite(UpdateBenchSets.Bundles(Set));
        var config = new StringBuilder();
        string outDir = Path.Combine(_site.Root, "curl-out");
        foreach (var (key, info) in _site.List.files)
        {
            config.Append("url = \"").Append(_site.ContentUrl).Append('/').Append(key).Append('.').Append(info!.strmd5).Append("\"\n");
            config.Append("output = \"").Append(Path.Combine(outDir, key.Replace('/', '_'))).Append("\"\n");
        }
        _curlConfig = Path.Combine(_site.Root, "curl.cfg");
        File.WriteAllText(_curlConfig, config.ToString());
        Directory.CreateDirectory(outDir);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        UpdateJournal.Enabled = true;
        _site.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Curl3Connections()
    {
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-s", "-S", "--fail", "--parallel", "--parallel-max", "3", "-K", _curlConfig })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("curl failed: " + err);
    }

    [Benchmark]
    public void UpdaterAt60Fps()
    {
        UpdateJournal.Enabled = true;
        _site.Download(frameRate: 60);
    }

    [Benchmark]
    public void UpdaterAt60FpsWithoutProgressWrites()
    {
        UpdateJournal.Enabled = false;
        try
        {
            _site.Download(frameRate: 60);
        }
        finally
        {
            UpdateJournal.Enabled = true;
        }
    }
}

/// <summary>
/// The verification pass over the files of a bundle set as a finished download leaves them (in the
/// data folder, page-cached), paced at 60 frames per second, against MD5 of the same bytes held in
/// memory on all cores in a plain parallel loop.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class UpdateVerifyBench
{
    byte[][] _bytes = null!;
    string _root = "";

    [Params(UpdateBenchSets.Mixed, UpdateBenchSets.Small)]
    public string Set { get; set; } = UpdateBenchSets.Mixed;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleOutput = false;
        Log.Enabled = false;
        _root = Directory.CreateTempSubdirectory("vyx-verify-bench-").FullName;
        AppInfo.Current = new AppInfo { PersistentDataPath = _root + "/data", TemporaryCachePath = _root + "/cache", PackagedContentPath = _root + "/packaged" };
        var list = new ABList();
        var rng = new Random(2);
        var bundles = UpdateBenchSets.Bundles(Set).ToList();
        _bytes = new byte[bundles.Count][];
        for (int i = 0; i < bundles.Count; i++)
        {
            var (key, size) = bundles[i];
            var b = new byte[size];
            rng.NextBytes(b);
            _bytes[i] = b;
            string file = Path.Combine(_root, "data", "resources", key);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, b);
            list.files[key] = new ABFileInfo { strmd5 = Util.GetMd5(b), size = size };
        }
        File.WriteAllText(Path.Combine(_root, "data", "resources", Const.kABListFileName), list.ToJson());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true)]
    public void Md5InMemoryAllCores() => Parallel.For(0, _bytes.Length, i => MD5.HashData(_bytes[i]));

    [Benchmark]
    public void VerificationPassAt60Fps()
    {
        using var world = new World();
        var updater = AssetUpdater.Instance;
        updater.InitPaths();
        var info = UpdateInfo.Instance;
        info.state = UpdateState.CheckAssets;
        updater.StartRoutine(updater.CheckAssets());
        var clock = Stopwatch.StartNew();
        double next = 0;
        while (info.state != UpdateState.Ended)
        {
            if (updater.isError)
                throw new InvalidOperationException("verification failed");
            world.Step(1 / 60f);
            next += 1 / 60.0;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }
}

/// <summary>
/// Main-thread frame times at 60 frames per second while three workers download the bundles of
/// <see cref="UpdateDownloadBench"/>, next to the same number of idle frames. The distributions are
/// printed at the end. A finished bundle is checked (MD5) and moved into place on the thread pool;
/// what that work would cost a frame for one 16 MiB bundle is measured alone and printed too.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class UpdateFrameTimeBench
{
    UpdateBenchSite _site = null!;
    readonly List<double> _downloading = new();
    readonly List<double> _idle = new();

    [GlobalSetup]
    public void Setup()
    {
        var bundles = Enumerable.Range(0, 200).Select(i => ($"assets/patchresource/small{i:000}_ab", 256 * 1024))
            .Concat(Enumerable.Range(0, 4).Select(i => ($"assets/patchresource/big{i}_ab", 16 * 1024 * 1024)));
        _site = new UpdateBenchSite(bundles);
    }

    // Each benchmark runs in a process of its own: each prints its own distribution.
    [GlobalCleanup]
    public void Cleanup()
    {
        if (_idle.Count > 0)
            Console.WriteLine("// frame times idle at 60 fps:             " + UpdateBenchSite.Percentiles(_idle));
        if (_downloading.Count > 0)
        {
            Console.WriteLine("// frame times downloading at 60 fps:      " + UpdateBenchSite.Percentiles(_downloading));
            var big = new byte[16 * 1024 * 1024];
            new Random(3).NextBytes(big);
            string file = Path.Combine(_site.Root, "one-big");
            var hash = new List<double>();
            var write = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Util.GetMd5(big);
                hash.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                t0 = Stopwatch.GetTimestamp();
                AtomicFile.WriteAllBytes(file, big);
                write.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            Console.WriteLine($"// one 16 MiB bundle if checked and written on the main thread: MD5 {hash.Order().ElementAt(2):0.0} ms + " +
                              $"atomic write flushed to disk {write.Order().ElementAt(2):0.0} ms (medians of 5)");
        }
        _site.Dispose();
    }

    [Benchmark]
    public void DownloadingAt60Fps()
    {
        _downloading.Clear();
        _site.Download(frameRate: 60, _downloading);
    }

    [Benchmark(Baseline = true)]
    public void IdleAt60Fps()
    {
        _idle.Clear();
        using var world = _site.NewClient();
        var clock = Stopwatch.StartNew();
        const int frames = 90; // about as many as the download takes
        double next = 0;
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(1 / 60f);
            _idle.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            next += 1 / 60.0;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }
}
