using VyxShell.Engine.Web;

namespace Framework;

/// <summary>
/// The download of one bundle revision as the background pump runs it. The pump's slot writes
/// it; the main thread reads the counters each frame, asks for a stall restart or an abort, and
/// takes the outcome once <see cref="IsComplete"/> is set. Every member is safe from any thread.
/// </summary>
internal sealed class DownloadJob
{
    public const int TempUnknown = 0;
    public const int TempData = 1;
    public const int TempGone = 2;

    readonly object _gate = new();
    WebRequest? _request;
    TaskCompletionSource _stall = new(TaskCreationOptions.RunContinuationsAsynchronously);
    long _delivered; // guarded by _gate
    int _attempt;
    int _timeouts;
    int _tempState;
    volatile bool _aborted;
    volatile bool _complete;

    public DownloadJob(string key, ABFileInfo remote, string tempFile, string targetFile, string url)
    {
        Key = key;
        Remote = remote;
        TempFile = tempFile;
        TargetFile = targetFile;
        Url = url;
    }

    public string Key { get; }

    /// <summary>The remote list's entry (a copy owned by the job).</summary>
    public ABFileInfo Remote { get; }

    public string TempFile { get; }
    public string TargetFile { get; }
    public string Url { get; }

    /// <summary>Body bytes of the running request.</summary>
    public long Delivered
    {
        get
        {
            lock (_gate)
                return _request is { } r ? (long)r.DownloadedBytes : _delivered;
        }
    }

    /// <summary>Counts the requests sent; a new value means a new request (its bytes start at 0).</summary>
    public int Attempt => Volatile.Read(ref _attempt);

    /// <summary>Stalls and time-outs so far.</summary>
    public int TimeoutCount => Volatile.Read(ref _timeouts);

    /// <summary>What the temporary file holds: <see cref="TempUnknown"/> as before the job, <see cref="TempData"/>
    /// data of <see cref="Remote"/>, <see cref="TempGone"/> nothing.</summary>
    public int TempState => Volatile.Read(ref _tempState);

    public bool IsAborted => _aborted;
    public bool IsComplete => _complete;

    /// <summary>Set with <see cref="IsComplete"/>: None on success.</summary>
    public UpdateError Error { get; private set; }

    /// <summary>Why it failed, for the log.</summary>
    public string Reason { get; private set; } = "";

    /// <summary>The local failure behind an error, if any.</summary>
    public Exception? Failure { get; private set; }

    internal Task StallSignal
    {
        get
        {
            lock (_gate)
                return _stall.Task;
        }
    }

    /// <summary>Main thread: no byte arrived for the stall time; the slot restarts or gives up.</summary>
    public void RequestStallRestart()
    {
        lock (_gate)
            _stall.TrySetResult();
    }

    /// <summary>Any thread: stops the transfer at once; what arrived stays in the temporary file.
    /// After this returns nothing more is written to that file.</summary>
    public void Abort()
    {
        WebRequest? r;
        lock (_gate)
        {
            _aborted = true;
            r = _request;
        }
        r?.Abort();
    }

    /// <summary>Slot: makes <paramref name="request"/> the running one unless the job was aborted.</summary>
    internal bool Begin(WebRequest request)
    {
        lock (_gate)
        {
            if (_aborted)
                return false;
            _request = request;
            _stall = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _delivered = 0;
            Interlocked.Increment(ref _attempt);
            Volatile.Write(ref _tempState, TempData); // from now on the temporary file holds data of this revision
            return true;
        }
    }

    /// <summary>Slot: the request is over; its byte count stays readable.</summary>
    internal void Publish(long delivered)
    {
        lock (_gate)
        {
            _request = null;
            _delivered = delivered;
        }
    }

    internal int CountTimeout() => Interlocked.Increment(ref _timeouts);

    internal void SetTempState(int state) => Volatile.Write(ref _tempState, state);

    /// <summary>Slot: runs <paramref name="change"/> on the temporary file unless the job was aborted
    /// (after an abort the main thread owns what the file holds).</summary>
    internal bool WhileRunning(Action change)
    {
        lock (_gate)
        {
            if (_aborted)
                return false;
            change();
            return true;
        }
    }

    internal void Complete(UpdateError error, string reason = "", Exception? failure = null)
    {
        lock (_gate)
        {
            _request = null;
            Error = error;
            Reason = reason;
            Failure = failure;
        }
        _complete = true;
    }
}
