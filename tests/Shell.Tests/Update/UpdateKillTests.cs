using System.Diagnostics;
using System.Runtime.InteropServices;
using Framework;

namespace VyxShell.Shell.Tests.Update;

/// <summary>
/// The update step in a child process (the kill harness) against the throttled content server of
/// this process: killed with SIGKILL at chosen moments and started again, it must always end with
/// every bundle matching the remote list and the version file naming the remote version; killed
/// with SIGTERM it saves its partial downloads and the next start resumes them with range requests.
/// </summary>
[Collection("AppInfo")]
public sealed partial class UpdateKillTests : IDisposable
{
    const string Version = KillFixture.Version;
    static readonly TimeSpan LineBound = TimeSpan.FromSeconds(60);

    readonly KillFixture _fixture = new(isInternal: false);
    UpdateKit _kit => _fixture.Kit;
    Dictionary<string, byte[]> _v2 => _fixture.V2;
    string _config => _fixture.Config;

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void KilledAtRandomMoments_TheUpdateAlwaysEndsComplete()
    {
        _kit.Server.Throttle = 250_000; // per transfer: about four seconds for the whole update
        var random = new Random(20240611);
        int killedWhileReceiving = 0;
        for (int round = 0; round < 8; round++)
        {
            using var child = Start();
            // A moment chosen by progress: after 0 to 40 progress lines (0: during the server checks).
            int lines = random.Next(0, 41);
            var seen = ReadLines(child, lines);
            if (seen.Any(l => l.StartsWith("done ", StringComparison.Ordinal)))
                break; // finished before the chosen moment
            if (seen.Any(l => l.StartsWith("receiving ", StringComparison.Ordinal) && l != "receiving 0"))
                killedWhileReceiving++;
            child.Kill(); // SIGKILL: no handler, no flushing in the child
            child.WaitForExit();
            AssertConsistentOnDisk();
        }
        Assert.True(killedWhileReceiving >= 3, $"only {killedWhileReceiving} kills landed while bundles arrived");

        _kit.Server.Throttle = null;
        using var last = Start();
        var output = ReadToExit(last);
        Assert.Equal(0, last.ExitCode);
        Assert.Contains("done " + Version, output);
        Assert.DoesNotContain(output, l => l.StartsWith("prompt ", StringComparison.Ordinal));
        AssertInstalledOnDisk();
    }

    /// <summary>Killed again and again a second or two into the download, each restart fetches no
    /// bundle that is already in, resumes every partial file the temporary list names with a range
    /// request from its length, and leaves more on disk than it found.</summary>
    [Fact]
    public void KilledRepeatedly_EachRestartKeepsWhatWasFetched_AndMakesProgress()
    {
        _kit.Server.Throttle = 150_000; // per transfer: about six seconds for the whole update
        var random = new Random(7);
        int rounds = 0;
        bool finished = false;
        while (!finished && rounds < 12)
        {
            var before = OnDisk();
            _kit.Server.Requests.Clear();
            using var child = Start();
            finished = RunForAWhile(child, TimeSpan.FromSeconds(1.1 + random.NextDouble()));
            if (!finished)
            {
                child.Kill(); // SIGKILL: no handler, no flushing in the child
                child.WaitForExit();
            }
            rounds++;
            AssertConsistentOnDisk();
            var requests = _kit.AllBundleRequests().ToList();
            foreach (var key in before.Finished)
                Assert.DoesNotContain(requests, r => r.Path.Contains("/" + key + ".", StringComparison.Ordinal));
            foreach (var (key, length) in before.Partial)
            {
                var first = requests.FirstOrDefault(r => r.Path.Contains("/" + key + ".", StringComparison.Ordinal));
                if (length == _v2[key].Length)
                    Assert.Null(first); // complete: checked and moved without a request
                else if (first is not null)
                    Assert.Equal($"bytes={length}-", first.Range);
            }
            var after = OnDisk();
            if (!finished)
                Assert.True(after.Bytes > before.Bytes, $"round {rounds}: {after.Bytes} bytes on disk after the kill, {before.Bytes} before");
        }
        Assert.True(rounds >= 3, $"the update finished after {rounds} rounds; the kills did not land while it ran");

        _kit.Server.Throttle = null;
        using var last = Start();
        Assert.Equal(0, ReadToExitCode(last));
        AssertInstalledOnDisk();
    }

    /// <summary>What a restart may keep: bundles in the data folder with the new bytes, and partial
    /// files that the temporary list on disk names with the new digest (their length).</summary>
    (HashSet<string> Finished, Dictionary<string, long> Partial, long Bytes) OnDisk()
    {
        var finished = new HashSet<string>(StringComparer.Ordinal);
        var partial = new Dictionary<string, long>(StringComparer.Ordinal);
        long bytes = 0;
        var temp = File.Exists(_kit.TempListFile) ? ABList.Parse(File.ReadAllText(_kit.TempListFile)) : null;
        foreach (var (key, v2) in _v2)
        {
            if (_fixture.V1.TryGetValue(key, out var v1) && v1.AsSpan().SequenceEqual(v2))
                continue; // not part of the update
            string data = _kit.DataRoot + "/" + key;
            if (File.Exists(data) && File.ReadAllBytes(data).AsSpan().SequenceEqual(v2))
            {
                finished.Add(key);
                bytes += v2.Length;
                continue;
            }
            string part = _kit.TempRoot + "/" + key;
            if (temp?.Get(key)?.strmd5 == Util.GetMd5(v2) && File.Exists(part))
            {
                var kept = File.ReadAllBytes(part);
                Assert.True(kept.Length <= v2.Length && v2.AsSpan(0, kept.Length).SequenceEqual(kept), key + " holds other bytes than its revision");
                partial[key] = kept.Length;
                bytes += kept.Length;
            }
        }
        return (finished, partial, bytes);
    }

    /// <summary>Reads the child's lines until <paramref name="downloading"/> has passed since the first
    /// byte arrived; true when it finished first.</summary>
    static bool RunForAWhile(Process child, TimeSpan downloading)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan? firstByte = null;
        while (true)
        {
            var line = ReadLine(child) ?? throw new Xunit.Sdk.XunitException("the harness ended early");
            if (line.StartsWith("done ", StringComparison.Ordinal))
                return true;
            Assert.False(line.StartsWith("prompt ", StringComparison.Ordinal), line);
            if (firstByte is null && line.StartsWith("receiving ", StringComparison.Ordinal) && line != "receiving 0")
                firstByte = clock.Elapsed;
            if (firstByte is { } t && clock.Elapsed - t >= downloading)
                return false;
        }
    }

    static int ReadToExitCode(Process child)
    {
        var output = ReadToExit(child);
        Assert.Contains("done " + Version, output);
        return child.ExitCode;
    }

    [Fact]
    public void Terminated_SavesPartialDownloads_AndTheNextRunResumesThem()
    {
        _kit.Server.Throttle = 150_000;
        using (var child = Start())
        {
            // Three transfers under way, each with some bytes in.
            ReadUntil(child, l => l.StartsWith("receiving ", StringComparison.Ordinal) && long.Parse(l.AsSpan(10)) >= 150_000);
            Assert.Equal(0, kill(child.Id, 15)); // SIGTERM
            var rest = ReadToExit(child);
            Assert.Equal(143, child.ExitCode);
            Assert.Contains("terminated", rest);
        }
        var temp = _kit.ReadList(_kit.TempListFile)!;
        var kept = temp.Keys.ToDictionary(k => k, k => new FileInfo(_kit.TempRoot + "/" + k).Length);
        Assert.Equal(3, kept.Count);
        foreach (var (key, length) in kept)
        {
            Assert.InRange(length, 1, _v2[key].Length - 1);
            Assert.True(_v2[key].AsSpan(0, (int)length).SequenceEqual(File.ReadAllBytes(_kit.TempRoot + "/" + key)), key);
        }
        Assert.False(File.Exists(_kit.VersionFile));

        _kit.Server.Throttle = null;
        using var again = Start();
        var output = ReadToExit(again);
        Assert.Equal(0, again.ExitCode);
        Assert.Contains("done " + Version, output);
        AssertInstalledOnDisk();
        foreach (var (key, length) in kept)
        {
            var resumed = _kit.BundleRequests(key).Last();
            Assert.Equal($"bytes={length}-", resumed.Range);
            Assert.Equal(206, resumed.Status);
            Assert.Equal(_v2[key].Length - length, resumed.BytesSent);
        }
    }

    void AssertConsistentOnDisk() => _fixture.AssertConsistentOnDisk();

    void AssertInstalledOnDisk() => _fixture.AssertInstalledOnDisk();

    Process Start()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "VyxShell.UpdateKillHarness.dll");
        Assert.True(File.Exists(dll), dll);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in new[] { _kit.Root + "/data", _kit.Root + "/cache", _kit.Packaged, "1.2.0", _config })
            psi.ArgumentList.Add(a);
        var child = Process.Start(psi)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        Assert.Equal("ready", ReadLine(child));
        return child;
    }

    static string? ReadLine(Process child)
    {
        var task = child.StandardOutput.ReadLineAsync();
        if (!task.Wait(LineBound))
        {
            child.Kill();
            throw new Xunit.Sdk.XunitException("the harness printed nothing for a minute");
        }
        return task.Result;
    }

    static List<string> ReadLines(Process child, int count)
    {
        var lines = new List<string>();
        for (int i = 0; i < count; i++)
        {
            var line = ReadLine(child);
            if (line is null)
                break;
            lines.Add(line);
            if (line.StartsWith("done ", StringComparison.Ordinal))
                break;
        }
        return lines;
    }

    static void ReadUntil(Process child, Func<string, bool> stop)
    {
        while (true)
        {
            var line = ReadLine(child) ?? throw new Xunit.Sdk.XunitException("the harness ended early");
            if (stop(line))
                return;
            Assert.False(line.StartsWith("done ", StringComparison.Ordinal), "the harness finished before the moment");
        }
    }

    static List<string> ReadToExit(Process child)
    {
        var lines = new List<string>();
        while (ReadLine(child) is { } line)
            lines.Add(line);
        Assert.True(child.WaitForExit(LineBound));
        return lines;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}
