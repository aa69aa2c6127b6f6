/*
 * Runs the App on demo content and counts the lines of its output that carry the missing-device
 * warning. The windowed run's expected count depends on a probe of this machine for sound output,
 * while the headless run must never warn.
 */
namespace VyxShell.EndToEnd;

/// <summary>The App's sound output: the window opens the sound device, or (no sound card, CI) the null device with one warning.</summary>
public sealed class SoundDeviceTests
{
    private const string Warning = "No sound device";

    private static bool MachineHasSoundOutput()
    {
        // ALSA names playback nodes with a final p and capture nodes with c: pcmC0D0p counts,
        // pcmC0D0c does not.
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        // Without a sound card node, a PulseAudio or PipeWire socket in the user's runtime
        // directory also counts as output.
        return !string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")));
    }

    private static int Count(string text, string what) => text.Split('\n').Count(l => l.Contains(what, StringComparison.Ordinal));

    [WindowFact]
    public void The_window_falls_back_to_the_null_device_with_one_warning_and_plays_on()
    {
        using var demo = new DemoContent();
        var r = AppProcess.Run(["--frames", "90", "--verbose", "--script-arg", "start=lobby", .. demo.Folders]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        int warnings = Count(r.Stdout + r.Stderr, Warning);
        // The probe does not prove that the device opens, so one warning is still accepted here.
        if (MachineHasSoundOutput()) Assert.InRange(warnings, 0, 1);
        else Assert.Equal(1, warnings);
        Assert.Contains("Ran 90 frames", r.Stdout + r.Stderr);
    }

    [Fact]
    public void Headless_runs_on_the_null_device_without_a_warning()
    {
        using var demo = new DemoContent();
        var r = AppProcess.Run(["--headless", "--frames", "30", "--verbose", .. demo.Folders]);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(0, Count(r.Stdout + r.Stderr, Warning));
    }
}
