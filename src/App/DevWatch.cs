using System.Collections.Concurrent;
using System.Diagnostics;
using VyxShell.Engine;

namespace VyxShell.App;

/// <summary>
/// The script author's loop (--watch DIR --watch-builder DLL): a background thread looks at the content
/// sources twice a second; once a change has settled it builds them with the content builder into a
/// folder beside the packaged content. The main thread (<see cref="Tick"/>, once per frame) swaps the new
/// build in and reloads the game in the same process, so what the next boot reads is always one whole
/// build. A failed build (a script syntax error, a broken template) changes nothing: its message is logged
/// and shown on the script error overlay, and the next save tries again.
/// </summary>
public sealed class DevWatch : IDisposable
{
    /// <summary>How often the sources are looked at.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(500);

    /// <summary>A bound on a hung build, not a speed target.</summary>
    public static readonly TimeSpan BuildTimeout = TimeSpan.FromMinutes(5);

    private readonly string _source;
    private readonly string _builder;
    private readonly string _packaged;
    private readonly string _next;
    private readonly ConcurrentQueue<BuildResult> _results = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;
    private BuildResult? _pending;

    private sealed record BuildResult(bool Ok, string Message, int Changed);

    private DevWatch(string source, string builder, string packaged)
    {
        _source = source;
        _builder = builder;
        _packaged = packaged;
        _next = packaged + ".dev-next";
        _thread = new Thread(Watch) { IsBackground = true, Name = "content watch" };
    }

    /// <summary>Builds and reloads so far (successful builds swapped in).</summary>
    public int Reloads { get; private set; }

    /// <summary>Starts watching when the options ask for it; null otherwise.</summary>
    public static DevWatch? Start(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.WatchDir is not { } dir || options.WatchBuilder is not { } builder) return null;
        var watch = new DevWatch(Path.GetFullPath(dir), Path.GetFullPath(builder), AppInfo.Current.PackagedContentPath);
        watch._thread.Start();
        Log.Info($"dev: watching {watch._source}; a saved change rebuilds the content and reloads the game");
        return watch;
    }

    /// <summary>Main thread, once per frame: swaps in a finished build and reloads, or shows why it failed.</summary>
    public void Tick()
    {
        if (_pending is null && _results.TryDequeue(out var r)) _pending = r;
        if (_pending is not { } result) return;
        if (!result.Ok)
        {
            _pending = null;
            Log.Error("dev: the content build failed; the game keeps the last good build\n" + result.Message);
            Framework.ScriptErrorOverlay.ShowProblem("content build: ", FirstLine(result.Message), result.Message);
            return;
        }
        var machine = MachineGame.Instance;
        if (machine is null || machine.IsGone) { _pending = null; return; }
        if (machine.IsReloading) return; // the reload in progress reads the old build; this one follows it
        _pending = null;
        if (!SwapIn()) return;
        Reloads++;
        Log.Info($"dev: content rebuilt ({result.Changed} source files changed); reloading");
        machine.StartReloadGame();
    }

    private bool SwapIn()
    {
        string old = _packaged + ".dev-old";
        try
        {
            if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
            Directory.Move(_packaged, old);
            Directory.Move(_next, _packaged);
            Directory.Delete(old, recursive: true);
            return true;
        }
        catch (IOException e)
        {
            Log.Error($"dev: could not swap the new build in ({e.Message}); the game keeps the last good build");
            if (!Directory.Exists(_packaged) && Directory.Exists(old)) Directory.Move(old, _packaged);
            return false;
        }
    }

    private void Watch()
    {
        var known = Snapshot();
        while (!_stop.IsCancellationRequested)
        {
            if (_stop.Token.WaitHandle.WaitOne(PollInterval)) return;
            var now = Snapshot();
            if (Same(known, now)) continue;
            // let a save that writes several files settle before building
            Dictionary<string, (long, DateTime)> settled;
            do
            {
                settled = now;
                if (_stop.Token.WaitHandle.WaitOne(PollInterval)) return;
                now = Snapshot();
            }
            while (!Same(settled, now));
            int changed = Changed(known, now);
            known = now;
            _results.Enqueue(Build(changed));
        }
    }

    private BuildResult Build(int changed)
    {
        try
        {
            if (Directory.Exists(_next)) Directory.Delete(_next, recursive: true);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { _builder, "build-content", "--source", _source, "--out", _next }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(BuildTimeout))
            {
                p.Kill(entireProcessTree: true);
                return new BuildResult(false, "the content builder did not finish", changed);
            }
            string output = (stderr.Result.Trim() + "\n" + stdout.Result.Trim()).Trim();
            if (p.ExitCode != 0 || !Directory.Exists(_next))
                return new BuildResult(false, output.Length > 0 ? output : $"the content builder exited with {p.ExitCode}", changed);
            return new BuildResult(true, "", changed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return new BuildResult(false, "the content builder could not run: " + e.Message, changed);
        }
    }

    // size and write time of every source file (editors' swap and backup files left out)
    private Dictionary<string, (long, DateTime)> Snapshot()
    {
        var files = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        try
        {
            foreach (var f in new DirectoryInfo(_source).EnumerateFiles("*", SearchOption.AllDirectories))
            {
                string n = f.Name;
                if (n.StartsWith('.') || n.EndsWith('~') || n.EndsWith(".swp", StringComparison.Ordinal) || n.EndsWith(".tmp", StringComparison.Ordinal)) continue;
                files[f.FullName] = (f.Length, f.LastWriteTimeUtc);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a file that vanished mid-walk: the next look sees the settled tree
        }
        return files;
    }

    private static bool Same(Dictionary<string, (long, DateTime)> a, Dictionary<string, (long, DateTime)> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    private static int Changed(Dictionary<string, (long, DateTime)> a, Dictionary<string, (long, DateTime)> b) =>
        a.Count(kv => !b.TryGetValue(kv.Key, out var v) || v != kv.Value) + b.Keys.Count(k => !a.ContainsKey(k));

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n', StringComparison.Ordinal);
        return nl < 0 ? text : text[..nl];
    }

    public void Dispose()
    {
        _stop.Cancel();
        _thread.Join(TimeSpan.FromSeconds(10));
        _stop.Dispose();
    }
}
