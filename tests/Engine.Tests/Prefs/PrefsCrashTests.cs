using System.Diagnostics;
using VyxShell.PrefsKiller;

namespace VyxShell.Engine.Tests.Prefs;

using Prefs = VyxShell.Engine.Prefs;

/// <summary>
/// A real child process saves the store in a loop and is killed with SIGKILL: either held at a
/// chosen point inside a save, or wherever it is after some saves. The file must always load as
/// one complete store, the old or the new one.
/// </summary>
public class PrefsCrashTests
{
    [Theory]
    // stage where the child is held, which save (1-based), whether that save's store is on disk
    [InlineData("temp-partial", 1, false)]
    [InlineData("temp-partial", 4, false)]
    [InlineData("temp-flushed", 2, false)]
    [InlineData("replaced", 1, true)]
    [InlineData("replaced", 3, true)]
    public void Store_killed_inside_a_save_holds_the_old_or_the_new_store(string stage, int saveNumber, bool newOnDisk)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        WriteInitialStore(path);

        var lines = RunAndKill(path, child => ReadUntil(child, "at " + stage), stage, saveNumber);

        Assert.Equal(saveNumber - 1, lines.Count(l => l.StartsWith("saved ", StringComparison.Ordinal)));
        // Counters run from 0; the held save writes counter saveNumber - 1.
        int expected = newOnDisk ? saveNumber - 1 : saveNumber - 2;
        Assert.Equal(expected, LoadComplete(path).GetInt("counter"));

        // A later run (after a crash that left a temp file) saves and loads normally.
        var next = new Prefs(path);
        PrefsStore.Fill(next, 100);
        Assert.True(next.Save());
        Assert.Equal(100, LoadComplete(path).GetInt("counter"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(25)]
    public void Store_killed_at_any_moment_is_complete(int savesBeforeKill)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        WriteInitialStore(path);

        for (int round = 0; round < 3; round++)
        {
            int before = new Prefs(path).GetInt("counter");
            var lines = RunAndKill(path, child =>
            {
                var seen = new List<string> { ReadLine(child) };
                for (int i = 0; i < savesBeforeKill; i++)
                    seen.Add(ReadLine(child));
                return seen;
            });
            var saves = lines.Where(l => l.StartsWith("saved ", StringComparison.Ordinal)).ToList();
            int lastReported = saves.Count == 0 ? before : int.Parse(saves[^1].AsSpan(6));
            // The store holds the last save the child reported, or the one it was writing.
            Assert.InRange(LoadComplete(path).GetInt("counter"), lastReported, lastReported + 1);
        }
    }

    private static void WriteInitialStore(string path)
    {
        var initial = new Prefs(path);
        PrefsStore.Fill(initial, -1);
        Assert.True(initial.Save());
    }

    private static Prefs LoadComplete(string path)
    {
        using var log = Log.Capture();
        var p = new Prefs(path);
        Assert.Null(p.LoadProblem);
        Assert.Empty(log.Entries);
        Assert.Null(PrefsStore.Check(p));
        return p;
    }

    private static string ReadLine(Process child) =>
        child.StandardOutput.ReadLine() ?? throw new Xunit.Sdk.XunitException(
            "child ended early: " + child.StandardError.ReadToEnd());

    private static List<string> ReadUntil(Process child, string last)
    {
        var seen = new List<string>();
        string line;
        do
        {
            line = ReadLine(child);
            seen.Add(line);
        }
        while (line != last);
        return seen;
    }

    // Starts the child, lets `observe` read its output, then SIGKILLs it; returns every line the child
    // printed: those read, then those still in the pipe (a busy parent may kill it several saves later).
    private static List<string> RunAndKill(string path, Func<Process, List<string>> observe, params object[] stageArgs)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "VyxShell.PrefsKiller.dll");
        Assert.True(File.Exists(dll), dll);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(path);
        foreach (var a in stageArgs)
            psi.ArgumentList.Add(Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture)!);
        using var child = Process.Start(psi)!;
        List<string> lines;
        try
        {
            lines = observe(child);
            Assert.Equal("ready", lines[0]);
        }
        finally
        {
            child.Kill(); // SIGKILL: no finally blocks, no flushing in the child
            child.WaitForExit();
        }
        for (string? rest; (rest = child.StandardOutput.ReadLine()) is not null;)
            lines.Add(rest);
        return lines;
    }
}
