using System.Collections.Concurrent;

namespace VyxShell.DevServer.Content;

/// <summary>One answered request: path relative to the root, the Range header, the status, the
/// body bytes sent, and whether a fault rule applied.</summary>
public sealed record RequestRecord(string Path, string? Range, int Status, long BytesSent, bool Faulted, bool Stalled);

/// <summary>What the content server answered, and how many requests ran at once. Thread-safe.</summary>
public sealed class RequestLog
{
    readonly ConcurrentQueue<RequestRecord> _records = new();
    int _inFlight;
    int _maxInFlight;
    int _stalling;

    public IReadOnlyList<RequestRecord> Records => _records.ToArray();

    /// <summary>Requests whose body is being sent now.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>The most requests that were in flight at the same time.</summary>
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    /// <summary>Requests now held by a stall fault (their bytes are sent).</summary>
    public int Stalling => Volatile.Read(ref _stalling);

    /// <summary>The records whose path matches a pattern of the fault table ("*" wildcards).</summary>
    public IEnumerable<RequestRecord> Matching(string pattern) =>
        Records.Where(r => FaultTable.Matches(pattern.TrimStart('/'), r.Path));

    public void Clear()
    {
        while (_records.TryDequeue(out _))
        {
        }
        Interlocked.Exchange(ref _maxInFlight, Volatile.Read(ref _inFlight));
    }

    internal void Add(RequestRecord r) => _records.Enqueue(r);

    internal void Enter()
    {
        int now = Interlocked.Increment(ref _inFlight);
        int max;
        while (now > (max = Volatile.Read(ref _maxInFlight)) && Interlocked.CompareExchange(ref _maxInFlight, now, max) != max)
        {
        }
    }

    internal void Leave() => Interlocked.Decrement(ref _inFlight);

    internal void StallBegins() => Interlocked.Increment(ref _stalling);

    internal void StallEnds() => Interlocked.Decrement(ref _stalling);
}
