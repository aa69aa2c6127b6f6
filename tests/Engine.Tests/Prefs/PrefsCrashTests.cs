using System.Diagnostics;
using VyxShell.PrefsKiller;

namespace VyxShell.Engine.Tests.Prefs;

using Prefs = VyxShell.Engine.Prefs;

/// <summary>
/// A real child process saves the store in a loop and is killed with SIGKILL after a given number
/// of saves (so the kill lands somewhere inside the next save); the file must always load as one
/// complete store, the old or the new.
/// </summary>
public class PrefsCrashTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(25)]
    public void Store_killed_mid_save_is_always_complete(int savesBeforeKill)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var initial = new Prefs(path);
        PrefsStore.Fill(initial, -1);
        Assert.True(initial.Save());

        for (int round = 0; round < 3; round++)
        {
            int lastReported = RunAndKill(path, savesBeforeKill);

            using var log = Log.Capture();
            var after = new Prefs(path);
            Assert.Null(after.LoadProblem);
            Assert.Empty(log.Entries);
            Assert.Null(PrefsStore.Check(after));
            // The store holds the last save the child reported, or the one it was writing.
            int c = after.GetInt("counter");
            Assert.InRange(c, lastReported, lastReported + 1);
        }
    }

    // Returns the counter of the last save the child reported before the kill.
    private static int RunAndKill(string path, int savesBeforeKill)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "VyxShell.PrefsKiller.dll");
        Assert.True(File.Exists(dll), dll);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(path);
        using var child = Process.Start(psi)!;
        int last = new Prefs(path).GetInt("counter", int.MinValue);
        try
        {
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            for (int seen = 0; seen < savesBeforeKill; seen++)
            {
                var line = child.StandardOutput.ReadLine();
                Assert.NotNull(line);
                Assert.StartsWith("saved ", line);
                last = int.Parse(line!.AsSpan(6));
            }
        }
        finally
        {
            child.Kill(); // SIGKILL
            child.WaitForExit();
        }
        return last;
    }
}
