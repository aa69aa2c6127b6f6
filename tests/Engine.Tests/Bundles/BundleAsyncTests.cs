/*
 * Drives asynchronous bundle opens and loads with a hand-stepped world. A Loader behaviour yields
 * on the open request and then on the load request; a worker does the reading and decoding, and a
 * request becomes done only when the main thread takes the result over. Tests therefore wait for
 * the worker first and then step one frame. Where timing matters, a registered asset type blocks
 * its decoder on an event, which keeps the load pending for as long as the test needs.
 */
using System.Collections;
using VyxShell.ContentBuilder.Bundles;
using VyxShell.Engine.Bundles;

namespace VyxShell.Engine.Tests.Bundles;

/// <summary>Asynchronous open and load driven by a world's routines: work on a worker, results taken over on the main thread.</summary>
[Collection(BundleState.Name)]
public sealed class BundleAsyncTests : IDisposable
{
    private const float Dt = 1 / 60f;
    /// <summary>
    /// Upper limit for the gated decoders, so a test that fails before opening its gate does not
    /// block a worker for good.
    /// </summary>
    private static readonly TimeSpan WorkerTimeout = TimeSpan.FromSeconds(30);

    private readonly BundleTestKit _kit = new();
    private readonly World _world = new();

    public void Dispose()
    {
        // The world goes first, so its routines have ended before the kit cleans up the bundles
        // and files they use.
        _world.Dispose();
        _kit.Dispose();
    }

    /// <summary>Opens a bundle and loads one asset from a routine, recording what it saw.</summary>
    private sealed class Loader : Behaviour
    {
        public string Path = "";
        public string Asset = "";
        public Type AssetType = typeof(TextAsset);
        public AssetBundleCreateRequest? Open;
        public AssetBundleRequest? Load;
        public Asset? Result;
        public int ResumedOnThread;
        public bool Finished;

        protected override void OnStart() => StartRoutine(Run());

        private IEnumerator Run()
        {
            Open = AssetBundle.LoadFromFileAsync(Path);
            yield return Open;
            // A failed open leaves AssetBundle null. The routine then skips the load but still
            // sets Finished, which lets the failure test see that it was resumed.
            if (Open.AssetBundle is { } b)
            {
                Load = b.LoadAssetAsync(Asset, AssetType);
                yield return Load;
                Result = Load.Asset;
            }
            ResumedOnThread = Environment.CurrentManagedThreadId;
            Finished = true;
        }
    }

    private Loader StartLoader(string path, string asset, Type? type = null)
    {
        // The fields are filled between AddComponent and the first step because OnStart runs
        // inside that step and reads them. On return the open is under way and Load is still null.
        var l = new SceneObject("loader").AddComponent<Loader>();
        l.Path = path;
        l.Asset = asset;
        if (type != null) l.AssetType = type;
        _world.Step(Dt); // OnStart: the routine starts the open
        Assert.NotNull(l.Open);
        return l;
    }

    private static void WaitWorker(BundleAsyncOperation op) => BundleTestKit.WaitWorker(op);

    /// <summary>Waits for the worker, then steps one frame: the request is taken over and the routine resumes in it.</summary>
    private void Finish(BundleAsyncOperation op)
    {
        WaitWorker(op);
        _world.Step(Dt);
    }

    [Fact]
    public void Open_then_load_through_routines()
    {
        string name = BundleTestKit.UniqueName();
        string path = _kit.Write(new BundleWriter(name) { Compress = true }
            .AddText("Assets/Config/Lang.txt", string.Concat(Enumerable.Repeat("english ", 100)))
            .AddTexture("Assets/UI/Bg.png", BundleTestKit.Png(16, 16)));
        var l = StartLoader(path, "Assets/UI/Bg.png", typeof(Texture2D));

        // The step in Finish resumes the routine, which goes straight on to request the asset;
        // that is why Load is set right after the open is done.
        Finish(l.Open!);
        Assert.True(l.Open!.IsDone);
        Assert.Equal(1f, l.Open.Progress);
        Assert.Same(AssetBundle.FindLoaded(name), l.Open.AssetBundle);
        Assert.NotNull(l.Load);

        Finish(l.Load!);
        Assert.True(l.Finished);
        // The routine must continue on the thread that steps the world, even though a worker did
        // the work.
        Assert.Equal(Environment.CurrentManagedThreadId, l.ResumedOnThread);
        var tex = Assert.IsType<Texture2D>(l.Result);
        Assert.Equal(16, tex.Width);
        // The async result is the bundle's cached object.
        Assert.Same(tex, l.Open.AssetBundle!.LoadAsset<Texture2D>("assets/ui/bg.png"));
        // An asset already in the cache is available on the request at once, with no worker wait
        // or frame step.
        Assert.Same(tex, l.Open.AssetBundle.LoadAssetAsync<Texture2D>("assets/ui/bg.png").Asset);
    }

    [Fact]
    public void Load_waits_frame_after_frame_until_the_worker_is_done()
    {
        using var gate = new ManualResetEventSlim(false);
        int decodeThread = 0;
        // Stands in for a slow decode: it notes the worker's thread and then blocks until the gate
        // opens. The gated tests register different type names, so neither replaces the other's
        // decoder.
        AssetTypes.Register("test-gated", ctx =>
        {
            decodeThread = Environment.CurrentManagedThreadId;
            gate.Wait(WorkerTimeout);
            return new TextAsset(ctx.Data);
        });
        string path = _kit.Write(new BundleWriter(BundleTestKit.UniqueName()).Add("Assets/Slow.txt", "test-gated", "done"u8.ToArray()));
        var l = StartLoader(path, "Assets/Slow.txt");
        // After this the open is done and the gated load has been requested. The five steps below
        // must leave it pending without blocking the main thread.
        Finish(l.Open!);

        for (int i = 0; i < 5; i++)
        {
            _world.Step(Dt);
            Assert.False(l.Load!.IsDone);
            Assert.True(l.Load.KeepWaiting);
            Assert.Equal(0f, l.Load.Progress);
            Assert.Null(l.Load.Asset);
            Assert.False(l.Finished);
        }
        gate.Set();
        Finish(l.Load!);
        Assert.True(l.Finished);
        Assert.Equal("done", ((TextAsset)l.Result!).Text);
        Assert.NotEqual(Environment.CurrentManagedThreadId, decodeThread);
    }

    [Fact]
    public void Failed_async_open_is_done_with_an_error_logged_on_the_main_thread()
    {
        string path = _kit.File("broken.bundle");
        // The magic is right but the file ends inside the header, so the open gets past the first
        // check and then fails.
        File.WriteAllBytes(path, "VYXB junk"u8.ToArray());
        using var log = Log.Capture();
        var l = StartLoader(path, "x");
        Finish(l.Open!);
        Assert.True(l.Finished);
        Assert.Null(l.Open!.AssetBundle);
        Assert.Contains(path, l.Open.Error);
        Assert.True(log.Contains(LogLevel.Error, path));
    }

    [Fact]
    public void Unload_during_an_async_load_yields_null()
    {
        using var gate = new ManualResetEventSlim(false);
        AssetTypes.Register("test-gated-unload", ctx => { gate.Wait(WorkerTimeout); return new TextAsset(ctx.Data); });
        var b = AssetBundle.LoadFromFile(_kit.Write(new BundleWriter(BundleTestKit.UniqueName())
            .Add("Assets/Slow.txt", "test-gated-unload", "x"u8.ToArray())))!;
        var req = b.LoadAssetAsync<TextAsset>("Assets/Slow.txt");
        // The order is the point: the request is pending at the unload and its decoder finishes
        // only afterwards, so a decoded asset arrives for a bundle that is gone and has to be
        // dropped.
        b.Unload(true);
        gate.Set();
        Finish(req);
        Assert.True(req.IsDone);
        Assert.Null(req.Asset);
    }

    [Fact]
    public void Without_a_world_the_first_observer_takes_the_result_over()
    {
        string path = _kit.Write(new BundleWriter(BundleTestKit.UniqueName()).AddText("a.txt", "a"));
        var saved = World.Current;
        // With no current world there is no frame step to take the result over, so reading IsDone
        // has to do it. The static is restored in the finally block because other tests need it.
        World.Current = null;
        try
        {
            var open = AssetBundle.LoadFromFileAsync(path);
            WaitWorker(open);
            Assert.True(open.IsDone);
            Assert.Equal("a", open.AssetBundle!.LoadAsset<TextAsset>("a.txt")!.Text);
        }
        finally
        {
            World.Current = saved;
        }
    }
}
