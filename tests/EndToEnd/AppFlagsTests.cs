/*
 * Runs the App as a child process through AppProcess.Run and checks its command line from outside:
 * by exit code, by what lands on stdout and stderr, and by the files it leaves behind. A refused
 * argument or packaged folder ends with 2, an unwritable screenshot with 1, a good run with 0. The
 * tests that look at a drawn screen build a DemoContent and append its Folders to the arguments;
 * the others need no built content.
 */
namespace VyxShell.EndToEnd;

public class AppFlagsTests
{
    /// <summary>
    /// Each row is a whole command line, gathered into the params array, so a flag that ends the
    /// line without its value is covered as well as one with a bad value.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames")]
    [InlineData("--screenshot")]
    [InlineData("--bogus")]
    [InlineData("--language")]
    [InlineData("--language", "klingon")]
    [InlineData("--language", "Unknown")]
    [InlineData("--script-arg")]
    [InlineData("--script-arg", "start")]
    [InlineData("--script-arg", "=lobby")]
    [InlineData("--script-arg", "a b=c")]
    [InlineData("--window-size", "1024")]
    [InlineData("--window-size", "100x100")]
    [InlineData("--window-size", "1024x-768")]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "abc")]
    [InlineData("--seconds")]
    public void Bad_arguments_exit_2_with_the_usage(params string[] args)
    {
        var r = AppProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        // A refused command line puts the usage on stderr, while --help prints the flags to stdout
        // and exits with 0.
        Assert.Contains("Usage: VyxShell", r.Stderr);
    }

    [Fact]
    public void Help_prints_every_flag()
    {
        var r = AppProcess.Run("--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var flag in new[] { "--headless", "--frames", "--seconds", "--screenshot", "--data-dir", "--cache-dir", "--packaged-dir", "--verbose",
                     "--language", "--script-arg", "--window-size" })
            Assert.Contains(flag, r.Stdout);
    }

    [Fact]
    public void Headless_run_sets_the_folders_and_reports_an_unwritable_screenshot()
    {
        var dir = Directory.CreateTempSubdirectory("vyx-flags-").FullName;
        try
        {
            // The data folder is only named here, not created, so finding it at the end proves
            // that the App made it.
            var data = Path.Combine(dir, "d");
            // Nothing creates the "missing" folder, so saving the picture fails after the frames
            // have run. That is why exit code 1 goes together with the "Ran 3 frames" line.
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

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("empty", "is empty")]
    [InlineData("file", "is a file")]
    public void A_packaged_folder_that_cannot_hold_content_is_refused_before_the_boot(string kind, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("vyx-packaged-").FullName;
        try
        {
            var packaged = Path.Combine(dir, "packaged");
            // The "missing" kind matches neither line, so its path stays absent.
            if (kind == "empty") Directory.CreateDirectory(packaged);
            if (kind == "file") File.WriteAllText(packaged, "not a folder");
            var r = AppProcess.Run("--headless", "--frames", "3", "--packaged-dir", packaged, "--data-dir", Path.Combine(dir, "d"));
            Assert.Equal(2, r.ExitCode);
            Assert.Contains($"--packaged-dir '{packaged}' {expected}", r.Stderr);
            // The absent "Ran " line shows that the App stopped before it reported any frames.
            Assert.DoesNotContain("Ran ", r.Stdout);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Seconds_run_headless_frames_in_real_time_and_capture_only_the_saved_frame()
    {
        using var demo = new DemoContent();
        var shot = Path.Combine(demo.Root, "seconds.png");
        // This clock includes process start and boot, so it can only give a lower bound; the App's
        // own figure is read from its output below.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var r = AppProcess.Run(["--headless", "--seconds", "8", "--verbose", "--screenshot", shot, .. demo.Folders]);
        clock.Stop();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(8), $"the run ended after {clock.Elapsed}");
        var ran = System.Text.RegularExpressions.Regex.Match(r.Stdout, @"Ran (\d+) frames \(headless\) in ([\d.]+) s");
        Assert.True(ran.Success, r.Stdout);
        // The invariant culture matches the dot in the pattern; a culture with a decimal comma
        // could misread "8.1".
        Assert.True(double.Parse(ran.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) >= 8);
        // Paced at 60 fps after a boot of 2 s (up to about 7 s on a loaded machine): well over 30 frames; drawing
        // every frame in software (about 5 fps) would give at most about 30.
        Assert.True(int.Parse(ran.Groups[1].Value) > 30, ran.Value);
        var tex = VyxShell.Engine.Texture2D.Decode(File.ReadAllBytes(shot))!;
        Assert.Equal((1334, 750), (tex.Width, tex.Height));
        // The centre of the 1334 x 750 picture. A sum over 30 rules out black and nearly black:
        // (10, 10, 10) gives exactly 30 and fails.
        var middle = tex.GetPixel32(667, 375);
        Assert.True(middle.R + middle.G + middle.B > 30, $"the title screen was drawn: {middle}");
    }

    [Fact]
    public void Language_and_script_arguments_reach_the_scripts_and_the_window_size_the_screen()
    {
        using var demo = new DemoContent();
        var shot = Path.Combine(demo.Root, "lobby.png");
        var r = AppProcess.Run([
            "--headless", "--frames", "5", "--verbose", "--language", "vi_VN", "--window-size", "1024x768", "--screenshot", shot,
            "--script-arg", "start=login", "--script-arg", "start=lobby", "--script-arg", "name=Linh=1", .. demo.Folders]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Lobby: open for Linh=1 (Vietnamese)", r.Stdout); // the later start wins; a value may hold '='
        Assert.DoesNotContain("Login: open", r.Stdout);
        var tex = VyxShell.Engine.Texture2D.Decode(File.ReadAllBytes(shot))!;
        // Runs without --window-size give 1334 x 750, so this size can only come from the flag.
        Assert.Equal((1024, 768), (tex.Width, tex.Height));
    }
}
