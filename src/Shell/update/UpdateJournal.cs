using System.Diagnostics;

namespace Framework;

/// <summary>
/// Keeps the download's progress on disk while it runs: the local list (bundles finished so far)
/// and the temporary list (partial data and the revision it belongs to), each written atomically.
/// Writes are batched: at most one per <see cref="PeriodSeconds"/>, as soon as the lists changed,
/// from a snapshot the main thread takes, on a pool thread. Before a batch names bundles moved
/// into the data folder, one flush of that file system makes them durable (instead of one flush
/// per bundle). A state change writes at once (<see cref="FlushNow"/>).
/// </summary>
internal sealed class UpdateJournal
{
    public const double PeriodSeconds = 1.0;

    /// <summary>Switched off only to measure what the periodic writes cost.</summary>
    internal static bool Enabled = true;

    readonly string _localPath, _tempListPath, _dataFolder;
    readonly object _movedGate = new();
    readonly object _writeGate = new();
    bool _closed; // guarded by _writeGate
    List<string> _moved = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _lastStart = double.NegativeInfinity;
    bool _dirty;
    Task? _writing;

    public UpdateJournal(string localPath, string tempListPath, string dataFolder)
    {
        _localPath = localPath;
        _tempListPath = tempListPath;
        _dataFolder = dataFolder;
    }

    /// <summary>Batches written so far.</summary>
    public int Writes => Volatile.Read(ref _writes);

    int _writes;

    /// <summary>Any thread: a file was moved into the data folder.</summary>
    public void NoteMoved(string file)
    {
        lock (_movedGate)
            _moved.Add(file);
    }

    /// <summary>The files moved into the data folder that no batch has made durable yet; the caller
    /// makes them durable (<see cref="MakeDurable"/>) before anything names them.</summary>
    public List<string> TakeMoved()
    {
        lock (_movedGate)
        {
            var moved = _moved;
            _moved = new List<string>();
            return moved;
        }
    }

    /// <summary>Any thread: flushes the file system of <paramref name="dataFolder"/> once (Linux),
    /// else each of <paramref name="moved"/>. With <paramref name="always"/> the file system is
    /// flushed even without moved files (a closed batch may still be flushing its own).</summary>
    public static void MakeDurable(string dataFolder, List<string> moved, bool always = false)
    {
        if ((moved.Count == 0 && !always) || AtomicFile.SyncFileSystem(dataFolder))
            return;
        foreach (var f in moved)
        {
            if (File.Exists(f))
                AtomicFile.Flush(f);
        }
    }

    /// <summary>Main thread: the lists changed.</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>Main thread, once per frame: starts a batch when one is due. Returns the failure of
    /// the batch that ended since the last call (a full disk, a folder that cannot be written).</summary>
    public Exception? Tick(ABList local, ABList temp)
    {
        Exception? failure = null;
        if (_writing is { IsCompleted: true } done)
        {
            _writing = null;
            failure = done.Exception?.GetBaseException();
        }
        if (failure is null && _dirty && _writing is null && Enabled && _clock.Elapsed.TotalSeconds - _lastStart >= PeriodSeconds)
        {
            var (l, t, moved) = Snapshot(local, temp);
            _writing = Task.Run(() => Write(l, t, moved));
        }
        return failure;
    }

    /// <summary>Main thread: waits for a running batch, then writes both lists now. Throws what the
    /// write throws.</summary>
    public void FlushNow(ABList local, ABList temp)
    {
        Wait();
        var (l, t, moved) = Snapshot(local, temp);
        Write(l, t, moved);
    }

    /// <summary>Main thread: no batch writes a list after this returns (a running one may still be
    /// flushing the file system; it stops before its list writes). Waits at most for a list write
    /// under way, not for the flush.</summary>
    public void Close()
    {
        lock (_writeGate)
            _closed = true;
    }

    /// <summary>Main thread: waits for a running batch (it must not land after what follows).</summary>
    public void Wait()
    {
        var w = _writing;
        _writing = null;
        if (w is null)
            return;
        try
        {
            w.Wait();
        }
        catch (AggregateException)
        {
            // Reported by the write that follows, or already stale.
        }
    }

    (string Local, string Temp, List<string> Moved) Snapshot(ABList local, ABList temp)
    {
        _dirty = false;
        _lastStart = _clock.Elapsed.TotalSeconds;
        return (local.ToJson(), temp.ToJson(), TakeMoved());
    }

    void Write(string local, string temp, List<string> moved)
    {
        try
        {
            MakeDurable(_dataFolder, moved);
            lock (_writeGate)
            {
                if (_closed)
                    return;
                AtomicFile.WriteAllText(_localPath, local);
                AtomicFile.WriteAllText(_tempListPath, temp);
            }
            Interlocked.Increment(ref _writes);
        }
        catch
        {
            // The moved files are flushed by the next batch.
            lock (_movedGate)
                _moved.AddRange(moved);
            throw;
        }
    }
}
