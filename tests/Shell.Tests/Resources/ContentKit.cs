using Framework;
using VyxShell.ContentBuilder.Pipeline;
using VyxShell.Engine;
using VyxShell.Engine.Bundles;

namespace VyxShell.Shell.Tests.Resources;

/// <summary>
/// A temp folder with content sources, the packaged folder the pipeline builds from them, a data
/// folder, a world on a hand-driven real-time clock and (on demand) a resource manager on "Game".
/// AppInfo.Current and the bundle registry are process-wide, hence the shared "AppInfo" collection.
/// </summary>
public sealed class ContentKit : IDisposable
{
    public const float Dt = 1 / 60f;
    private static readonly TimeSpan WorkerTimeout = TimeSpan.FromSeconds(30);

    private readonly AppInfo _previous = AppInfo.Current;

    public ContentKit()
    {
        Root = Directory.CreateTempSubdirectory("vyx-res-").FullName.Replace('\\', '/');
        AppInfo.Current = new AppInfo { PersistentDataPath = Data, PackagedContentPath = Packaged, TemporaryCachePath = Root + "/cache" };
        World = new World(new WorldOptions { RealClock = () => Clock });
    }

    public string Root { get; }
    public string Content => Root + "/content";
    public string Packaged => Root + "/packaged";
    public string Data => Root + "/data";
    /// <summary>The downloaded-content root: data folder + "resources".</summary>
    public string Downloaded => Data + "/" + Const.kLocalRootName;

    /// <summary>Real time since start-up as the world sees it (seconds).</summary>
    public double Clock { get; set; } = 1;

    public World World { get; }

    public ResourceManager? Manager { get; private set; }

    public ContentKit Source(string projectPath, string text)
    {
        string file = Content + "/" + projectPath;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    public ContentKit Source(string projectPath, byte[] bytes)
    {
        string file = Content + "/" + projectPath;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return this;
    }

    public ContentBuildResult Build(ContentBuildOptions? options = null) => ContentPipeline.Build(Content, Packaged, options ?? Options);

    /// <summary>Options of <see cref="Build"/> when it is given none.</summary>
    public ContentBuildOptions? Options { get; set; }

    /// <summary>Copies a packaged bundle into the downloaded-content root (as a hot update would).</summary>
    public string Download(string key, Func<byte[], byte[]>? change = null)
    {
        string to = Downloaded + "/" + key;
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        byte[] bytes = File.ReadAllBytes(Packaged + "/" + key);
        File.WriteAllBytes(to, change?.Invoke(bytes) ?? bytes);
        return to;
    }

    /// <summary>Adds a resource manager to a new "Game" object (its creation loads the configuration).</summary>
    public ResourceManager StartManager()
    {
        var game = new SceneObject("Game");
        Manager = game.AddComponent<ResourceManager>();
        return Manager;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            World.Step(Dt);
    }

    /// <summary>Moves the real clock on and runs one frame.</summary>
    public void Wait(double seconds)
    {
        Clock += seconds;
        World.Step(Dt);
    }

    /// <summary>Runs frames until <paramref name="done"/> (asynchronous opens finish on worker threads).</summary>
    public void StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow + WorkerTimeout;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "the asynchronous work did not finish");
            World.Step(Dt);
            if (!done())
                Thread.Sleep(1);
        }
    }

    public static AssetBundle? Open(string key) => AssetBundle.FindLoaded(key);

    public void Dispose()
    {
        World.Dispose();
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (b.FilePath.StartsWith(Root, StringComparison.Ordinal))
                b.Unload(true);
        }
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
