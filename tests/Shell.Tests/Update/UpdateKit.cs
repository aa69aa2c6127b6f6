using DeviceConnector;
using Framework;
using VyxShell.ContentBuilder.Publish;
using VyxShell.DevServer.Content;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Update;

/// <summary>
/// Everything a hot-update test needs, real and in temp folders: data, cache and packaged folders,
/// a content-server tree published with the real publisher and served by the real content server
/// on 127.0.0.1, a signing key, the client configuration, a world on a hand-driven real-time clock
/// (it only moves when the test moves it), the headless dialog and a preference store.
/// Process-wide state (AppInfo, the update records) puts these tests in the "AppInfo" collection.
/// </summary>
public sealed class UpdateKit : IDisposable
{
    public const string ResourceType = "full";
    public const string Platform = "android";
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    readonly AppInfo _previous = AppInfo.Current;

    public UpdateKit(string appVersion = "1.2.0")
    {
        Root = Directory.CreateTempSubdirectory("vyx-update-").FullName.Replace('\\', '/');
        Directory.CreateDirectory(ServerRoot);
        AppInfo.Current = new AppInfo
        {
            PersistentDataPath = Root + "/data",
            TemporaryCachePath = Root + "/cache",
            PackagedContentPath = Packaged,
            Version = appVersion,
            InternetReachability = Reachability.ReachableViaLocalAreaNetwork,
        };
        ResetShared();
        Prefs = new Prefs(Root + "/prefs.json");
        UpdateHost.Prefs = Prefs;
        UpdateHost.Confirm = Dialog;
        UpdateHost.NativeDialog = NativeDialog;
        UpdateHost.Quit = () => QuitCount++;
        UpdateHost.OpenUrl = url =>
        {
            OpenedUrls.Add(url);
            return true;
        };
        UpdateHost.NetAvailable = () => NetAvailable;
        UpdateHost.IsWifi = () => Wifi;
        Key = ListSigningKey.CreateEphemeral();
        Server = ContentServer.StartAsync(ServerRoot).GetAwaiter().GetResult();
        World = new World(new WorldOptions { RealClock = () => Clock, Prefs = Prefs });
    }

    public string Root { get; }
    public string ServerRoot => Root + "/server";
    public string Tree => ServerRoot + "/" + ResourceType + "/" + Platform;
    public string Packaged => Root + "/packaged";
    public string DataRoot => Root + "/data/resources";
    public string TempRoot => Root + "/cache/resources";
    public string VersionFile => DataRoot + "/version";
    public string LocalListFile => DataRoot + "/" + Const.kABListFileName;
    public string TempListFile => TempRoot + "/" + Const.kABListFileName;

    public ContentServer Server { get; }
    public ListSigningKey Key { get; }
    public World World { get; }
    public Prefs Prefs { get; }
    public TestDialog Dialog { get; } = new();
    public TestNativeDialog NativeDialog { get; } = new();
    public int QuitCount { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public bool NetAvailable { get; set; } = true;
    public bool Wifi { get; set; } = true;

    /// <summary>Real time since start-up as the world sees it; moves only when the test moves it.</summary>
    public double Clock { get; set; } = 1;

    public UpdateInfo Info => UpdateInfo.Instance;

    public string ContentUrl => Server.BaseUrl + ResourceType + "/" + Platform;

    /// <summary>Deterministic bytes for a bundle.</summary>
    public static byte[] Bytes(int size, int seed)
    {
        var b = new byte[size];
        new Random(seed).NextBytes(b);
        return b;
    }

    public static Dictionary<string, byte[]> Content(params (string Key, int Size, int Seed)[] bundles) =>
        bundles.ToDictionary(b => b.Key, b => Bytes(b.Size, b.Seed), StringComparer.Ordinal);

    public static ABList ListOf(IReadOnlyDictionary<string, byte[]> files)
    {
        var list = new ABList { platform = Platform };
        foreach (var (k, v) in files.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            list.files[k] = new ABFileInfo { strmd5 = Util.GetMd5(v), size = v.Length };
        return list;
    }

    /// <summary>Writes a built content folder: the bundles at their keys and the bundle list.</summary>
    public static void WriteBuilt(string folder, IReadOnlyDictionary<string, byte[]> files)
    {
        foreach (var (k, v) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(folder + "/" + k)!);
            File.WriteAllBytes(folder + "/" + k, v);
        }
        Directory.CreateDirectory(folder + "/assets");
        File.WriteAllText(folder + "/assets/" + Const.kABListFileName, ListOf(files).ToJson());
    }

    /// <summary>The first-install set packed with the application.</summary>
    public void Pack(IReadOnlyDictionary<string, byte[]> files) => WriteBuilt(Packaged, files);

    /// <summary>Publishes a patch version with the real publisher (signed unless <paramref name="signed"/> is false).</summary>
    public PublishResult Publish(string version, IReadOnlyDictionary<string, byte[]> files, string minVersion = "0.0.0", bool signed = true,
        IReadOnlyDictionary<string, string>? extra = null, int? serverState = null, string openTime = "")
    {
        string built = Root + "/built-" + version + "-" + Guid.NewGuid().ToString("N")[..6];
        WriteBuilt(built, files);
        return PatchPublisher.Publish(new PublishOptions
        {
            BuiltFolder = built,
            ServerRoot = ServerRoot,
            Version = version,
            MinVersion = minVersion,
            ResourceType = ResourceType,
            Platform = Platform,
            SigningKey = signed ? Key : null,
            ExtraInfo = extra,
            ServerState = serverState,
            ServerOpenTime = openTime,
        });
    }

    /// <summary>The client configuration ("remote_config") pointing at the content server.</summary>
    public void Configure(bool publicKey = true, bool allowUnsigned = false, string autoUpdate = "true", string? keyOverride = null,
        string isInternal = "false")
    {
        string key = keyOverride ?? (publicKey ? Key.PublicKeyBase64 : "");
        RemoteConfig.LoadFromText($$"""
            {"isInternal": "{{isInternal}}", "autoUpdate": "{{autoUpdate}}", "resource_ip": "{{Server.BaseUrl.TrimEnd('/')}}",
             "sdk": "", "platform": "{{Platform}}", "httpaddr": "http://127.0.0.1:9/web", "channel": "test",
             "resource_type": "{{ResourceType}}", "bundle_list_public_key": "{{key}}",
             "allow_unsigned_bundle_list": "{{(allowUnsigned ? "true" : "false")}}"}
            """);
    }

    /// <summary>Runs the boot's two server routines to their end (they must not prompt).</summary>
    public void FetchServerInfo()
    {
        int next = 0;
        World.StartRoutine(ServerStatus.RequireServerState(() => next++));
        RunUntil(() => next == 1, "server state");
        World.StartRoutine(ServerStatus.RequireUpdateInfo(() => next++));
        RunUntil(() => next == 2, "update information");
    }

    /// <summary>Configures, fetches the server information and starts the updater's Init routine.</summary>
    public AssetUpdater StartUpdate(bool fetch = true)
    {
        if (fetch)
            FetchServerInfo();
        var updater = AssetUpdater.Instance;
        updater.StartRoutine(updater.Init());
        return updater;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            World.Step(1 / 60f);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after a generous wall-clock bound.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow + Bound;
        while (!done())
        {
            if (DateTime.UtcNow > until)
                throw new Xunit.Sdk.XunitException($"'{what}' did not happen; state {Info.state}, error {Info.error} '{Info.errorName}'");
            World.Step(1 / 60f);
            Thread.Yield();
        }
    }

    /// <summary>Runs the updater until its run ends (Ended with no routine left) or stops with an error.</summary>
    public void RunToEnd(AssetUpdater updater) =>
        RunUntil(() => updater.isError || (Info.state == UpdateState.Ended && updater.RoutineCount == 0), "the update run to end");

    /// <summary>The server's records once no body is being sent any more (a client can see the end of
    /// a body a moment before the server records it).</summary>
    public IReadOnlyList<RequestRecord> Requests()
    {
        Assert.True(SpinWait.SpinUntil(() => Server.Requests.InFlight == 0, TimeSpan.FromSeconds(10)), "requests still in flight");
        return Server.Requests.Records;
    }

    public IEnumerable<RequestRecord> BundleRequests(string key) =>
        Requests().Where(r => r.Path.StartsWith(ResourceType + "/" + Platform + "/" + key + ".", StringComparison.Ordinal));

    public IEnumerable<RequestRecord> AllBundleRequests() =>
        Requests().Where(r => !r.Path.EndsWith(".json", StringComparison.Ordinal) && !r.Path.EndsWith(".sig", StringComparison.Ordinal));

    /// <summary>Every bundle of <paramref name="files"/> is where the resource manager loads it
    /// (downloaded copy, else packaged copy) with the right bytes; the local list and the version
    /// file describe <paramref name="version"/>.</summary>
    public void AssertInstalled(string version, IReadOnlyDictionary<string, byte[]> files)
    {
        Assert.Equal(UpdateError.None, Info.error);
        Assert.Equal(UpdateState.Ended, Info.state);
        Assert.Equal(version, File.ReadAllText(VersionFile));
        Assert.Equal(version, ContentVersion.Current);
        var local = ABList.Parse(File.ReadAllText(LocalListFile))!;
        Assert.Equal(files.Keys.OrderBy(k => k, StringComparer.Ordinal), local.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach (var (k, v) in files)
        {
            string path = File.Exists(DataRoot + "/" + k) ? DataRoot + "/" + k : Packaged + "/" + k;
            Assert.True(File.Exists(path), k + " is missing");
            Assert.True(v.AsSpan().SequenceEqual(File.ReadAllBytes(path)), k + " has other bytes");
            Assert.Equal(Util.GetMd5(v), local.Get(k)!.strmd5);
        }
    }

    public ABList? ReadList(string path) => File.Exists(path) ? ABList.Parse(File.ReadAllText(path)) : null;

    static void ResetShared()
    {
        UpdateHost.Reset();
        RemoteConfig.Clear();
        UpdateInfoConfig.Clear();
        UpdateExtraInfo.Clear();
        UpdateInfo.ResetInstance();
        ContentVersion.Reset();
        Device.m_Instance = null;
        AssetUpdater.EngineBuild = typeof(World).Assembly.GetName().Version?.ToString() ?? "0";
    }

    public void Dispose()
    {
        World.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Key.Dispose();
        ResetShared();
        AppInfo.Current = _previous;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
