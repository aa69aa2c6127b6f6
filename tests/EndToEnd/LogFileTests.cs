/*
 * Exercises the log file on a real temporary data folder: rotation between runs, rotation by size
 * within a run, and a folder that cannot be created. Messages go through the static Log.Error,
 * which reaches whichever file LogFile.Open has set up.
 */
using VyxShell.App;
using VyxShell.Engine;

namespace VyxShell.EndToEnd;

public sealed class LogFileTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vyx-logfile-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private string Logs => Path.Combine(_data, LogFile.FolderName);

    [Fact]
    public void Each_run_starts_a_new_file_and_keeps_the_last_runs()
    {
        // The literal 7 below needs KeptFiles to be 5: of 5 + 2 runs, run 7 is in the current
        // file, runs 6 to 2 in backups 1 to 5, and run 1 is dropped.
        for (int run = 1; run <= LogFile.KeptFiles + 2; run++)
        {
            using var file = LogFile.Open(_data)!;
            Log.Error($"run {run} failed", "at the trace");
        }
        string Text(string name) => File.ReadAllText(Path.Combine(Logs, name));
        Assert.Contains("error run 7 failed\nat the trace", Text("vyxshell.log"));
        for (int back = 1; back <= LogFile.KeptFiles; back++)
            Assert.Contains($"run {7 - back} failed", Text($"vyxshell.{back}.log"));
        Assert.Equal(LogFile.KeptFiles + 1, Directory.GetFiles(Logs).Length);
        Assert.DoesNotContain("run 1 failed", string.Concat(Directory.GetFiles(Logs).Select(File.ReadAllText)));
    }

    [Fact]
    public void A_file_that_grows_too_big_is_rotated_during_the_run()
    {
        using (var file = LogFile.Open(_data, maxBytes: 1000)!)
        {
            // Each entry has at least 88 characters, so 40 of them pass 3,500 bytes and force
            // several rotations. The 1200 checked below leaves room for an entry that crosses the
            // limit.
            for (int i = 0; i < 40; i++) Log.Error($"line {i:D2} " + new string('x', 80));
        }
        var all = Directory.GetFiles(Logs);
        Assert.True(all.Length >= 3, string.Join(", ", all));
        Assert.All(all, f => Assert.InRange(new FileInfo(f).Length, 1, 1200));
        Assert.Contains("line 39", File.ReadAllText(Path.Combine(Logs, "vyxshell.log")));
    }

    [Fact]
    public void A_data_folder_that_cannot_hold_the_log_only_costs_the_file()
    {
        // A file occupying the folder's name blocks its creation; Open must then return null, not
        // throw.
        File.WriteAllText(Path.Combine(_data, LogFile.FolderName), "a file where the folder should be");
        Assert.Null(LogFile.Open(_data));
    }
}
