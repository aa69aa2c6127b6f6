namespace VyxShell.Engine.Bundles;

/// <summary>
/// Base of the asynchronous bundle requests: the work runs on a worker thread; the result is taken
/// over (registered, cached, logged) on the main thread: the world current when the request was
/// made gets it posted when the worker finishes (so it is done at the start of the next frame,
/// before routines resume), and without a world the first observer of <see cref="IsDone"/>,
/// <see cref="KeepWaiting"/> or the result property takes it over.
/// </summary>
public abstract class BundleAsyncOperation : IWaitObject
{
    private readonly Task? _task;
    private readonly object _gate = new();
    private volatile bool _done;

    private protected BundleAsyncOperation(Task? task)
    {
        _task = task;
        _done = task == null;
        if (task != null && World.Current is { } world)
            task.ContinueWith(_ => world.Post(Poll), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public bool IsDone
    {
        get
        {
            if (!_done) Poll();
            return _done;
        }
    }

    /// <summary>0 while the work runs, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Why the operation produced nothing (also logged), or null.</summary>
    public string? Error { get; private protected set; }

    public bool KeepWaiting => !IsDone;

    /// <summary>The worker task, for tests that need to wait for the worker without stepping frames.</summary>
    internal Task WorkerTask => _task ?? Task.CompletedTask;

    private void Poll()
    {
        if (_task is not { IsCompleted: true }) return;
        lock (_gate)
        {
            if (_done) return;
            try
            {
                if (_task.Exception?.GetBaseException() is { } e) Fail(e is BundleException ? e.Message : e.ToString());
                else TakeOver(_task);
            }
            catch (BundleException e)
            {
                Fail(e.Message);
            }
            catch (Exception e)
            {
                Fail($"{GetType().Name}: {e}");
            }
            _done = true;
        }
    }

    private void Fail(string message)
    {
        Error = message;
        Log.Error(message);
    }

    /// <summary>Takes over the finished work's result on the observing thread; may throw <see cref="BundleException"/>.</summary>
    private protected abstract void TakeOver(Task finished);
}

/// <summary>An asynchronous bundle open (<see cref="AssetBundle.LoadFromFileAsync"/>).</summary>
public sealed class AssetBundleCreateRequest : BundleAsyncOperation
{
    private AssetBundle? _bundle;

    internal AssetBundleCreateRequest(Task<AssetBundle> task, string path) : base(task) => FilePath = path;

    public string FilePath { get; }

    /// <summary>The open bundle once done, or null when it could not be opened (see <see cref="BundleAsyncOperation.Error"/>).</summary>
    public AssetBundle? AssetBundle => IsDone ? _bundle : null;

    private protected override void TakeOver(Task finished)
    {
        var bundle = ((Task<AssetBundle>)finished).Result;
        AssetBundle.Register(bundle);
        _bundle = bundle;
    }
}

/// <summary>An asynchronous asset load (<see cref="AssetBundle.LoadAssetAsync(string, Type)"/>).</summary>
public sealed class AssetBundleRequest : BundleAsyncOperation
{
    private readonly Func<object, Asset?>? _finish;
    private Asset? _asset;

    internal AssetBundleRequest(Task<object> task, Func<object, Asset?> finish) : base(task) => _finish = finish;

    private AssetBundleRequest(Asset? asset) : base(null) => _asset = asset;

    internal static AssetBundleRequest Completed(Asset? asset) => new(asset);

    /// <summary>The loaded asset once done, or null.</summary>
    public Asset? Asset => IsDone ? _asset : null;

    private protected override void TakeOver(Task finished) =>
        _asset = _finish!(((Task<object>)finished).Result);
}
