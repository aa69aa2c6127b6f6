namespace VyxShell.EndToEnd;

public class AppFlagsTests
{
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames")]
    [InlineData("--screenshot")]
    [InlineData("--bogus")]
    public void Bad_arguments_exit_2_with_the_usage(params string[] args)
    {
        var r = AppProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage: VyxShell", r.Stderr);
    }

    [Fact]
    public void Help_prints_every_flag()
    {
        var r = AppProcess.Run("--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var flag in new[] { "--headless", "--frames", "--screenshot", "--data-dir", "--cache-dir", "--packaged-dir", "--verbose" })
            Assert.Contains(flag, r.Stdout);
    }

    [Fact]
    public void Headless_run_sets_the_folders_and_reports_an_unwritable_screenshot()
    {
        var dir = Directory.CreateTempSubdirectory("vyx-flags-").FullName;
        try
        {
            var data = Path.Combine(dir, "d");
            var r = AppProcess.Run("--headless", "--frames", "3", "--verbose", "--data-dir", data,
                "--screenshot", Path.Combine(dir, "missing", "shot.png"));
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("does not exist", r.Stderr);
            Assert.Contains("Ran 3 frames (headless)", r.Stdout);
            Assert.True(Directory.Exists(data));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
