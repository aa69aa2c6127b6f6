using System.Diagnostics;
using System.Globalization;

namespace VyxShell.Engine;

/// <summary>
/// Start-up marks for the log (the App's --verbose): each <see cref="Mark"/> logs the time since the
/// process started, the time the JIT has spent so far and the methods it compiled, the collections of
/// each generation and the time the GC paused the program, so a slow boot shows
/// where it goes. Off (the default) a mark costs one branch.
/// </summary>
public static class BootTimeline
{
    private static long startTicks;
    private static double baseMs;

    public static bool Enabled { get; private set; }

    /// <summary>Starts the timeline; the first mark counts from the process's start as the system recorded it.</summary>
    public static void Start()
    {
        startTicks = Stopwatch.GetTimestamp();
        try
        {
            using var self = Process.GetCurrentProcess();
            baseMs = Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            baseMs = 0;
        }
        Enabled = true;
    }

    /// <summary>Milliseconds since the process started (0 when the timeline is off).</summary>
    public static double ElapsedMs => Enabled ? baseMs + Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds : 0;

    public static void Mark(string what)
    {
        if (!Enabled) return;
        var c = CultureInfo.InvariantCulture;
        double jit = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount();
        string gcs = $"{GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}";
        double paused = GC.GetTotalPauseDuration().TotalMilliseconds;
        Log.Info(string.Create(c, $"[boot] {ElapsedMs,7:0.0} ms  jit {jit,6:0.0} ms {methods,5} methods  gc {gcs,-6} {paused,5:0.0} ms  {what}"));
    }
}
