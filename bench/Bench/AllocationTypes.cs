using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace VyxShell.Bench;

/// <summary>
/// The runtime's allocation ticks (one about every 100 KB allocated) on the frame thread counted by
/// type, to see where a frame's managed allocation comes from (Linux: threads told apart by gettid). On when VYX_BENCH_ALLOC_TYPES=1; <see cref="Report"/> prints the
/// types that took the most ticks.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> _bytes = new();
    private long _mainThread = -1;
    private long _since = long.MaxValue;

    public static AllocationTypes? StartIfAsked() =>
        Environment.GetEnvironmentVariable("VYX_BENCH_ALLOC_TYPES") == "1" ? new AllocationTypes() : null;

    /// <summary>Counts, from now on, the allocations of the calling thread (the frame thread).</summary>
    public void Begin()
    {
        if (_mainThread >= 0) return;
        _mainThread = gettid();
        Interlocked.Exchange(ref _since, DateTime.UtcNow.Ticks);
    }

    [DllImport("libc")]
    private static extern int gettid();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.OSThreadId != Interlocked.Read(ref _mainThread) || e.TimeStamp.ToUniversalTime().Ticks < Interlocked.Read(ref _since) || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        int type = e.PayloadNames.IndexOf("TypeName");
        int amount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (type < 0) return;
        long bytes = amount >= 0 ? Convert.ToInt64(e.Payload![amount]) : 100_000;
        _bytes.AddOrUpdate(e.Payload![type]?.ToString() ?? "?", bytes, (_, v) => v + bytes);
    }

    public void Report(string what)
    {
        long total = _bytes.Values.Sum();
        Console.WriteLine($"// {what}: allocation ticks by type ({total / 1024} KB sampled)");
        foreach (var (type, bytes) in _bytes.OrderByDescending(p => p.Value).Take(15))
            Console.WriteLine($"//   {bytes * 100.0 / Math.Max(1, total),5:0.0}%  {type}");
    }
}
