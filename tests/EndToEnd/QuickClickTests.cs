using System.Diagnostics;
using System.Text;

namespace VyxShell.EndToEnd;

/// <summary>Window tests that send real input: no other window of this assembly may open over theirs meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public static class RealInputCollection
{
    public const string Name = "real input";
}

/// <summary>Real clicks from the X server (xdotool) on the App's window: a press and release quicker than a frame still click.</summary>
[Collection(RealInputCollection.Name)]
public sealed class QuickClickTests
{
    private const string Reloaded = "Boot error screen: reload";
    private const string BootError = "cannot open Main.lua";

    [WindowFact]
    public void Quick_clicks_and_key_taps_on_the_window_all_register()
    {
        var dir = Directory.CreateTempSubdirectory("vyx-clicks-").FullName;
        // Content without Main.lua: the boot stops on the error screen, whose Reload button logs each click.
        Directory.CreateDirectory(Path.Combine(dir, "packaged", "assets"));
        File.WriteAllText(Path.Combine(dir, "packaged", "assets", "placeholder"), "");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppProcess.AppDll, "--verbose", "--packaged-dir", Path.Combine(dir, "packaged"),
                     "--data-dir", Path.Combine(dir, "data"), "--cache-dir", Path.Combine(dir, "cache") })
            psi.ArgumentList.Add(a);
        var output = new StringBuilder();
        int Count(string text)
        {
            lock (output) return output.ToString().Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));
        }
        using var app = Process.Start(psi)!;
        app.OutputDataReceived += (_, e) => { lock (output) output.Append(e.Data).Append('\n'); };
        app.ErrorDataReceived += (_, e) => { lock (output) output.Append(e.Data).Append('\n'); };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            WaitFor(() => Count(BootError) >= 1, output);
            Assert.Equal(1, Count("Mouse buttons from X input events."));
            string window = Xdotool("search", "--sync", "--pid", app.Id.ToString()).Split('\n')[0].Trim();
            for (int click = 1; click <= 5; click++)
            {
                // The Reload button sits at 64..284 x 40..96 from the bottom-left of the 1334x750 window.
                Xdotool("windowraise", window);
                Xdotool("mousemove", "--window", window, "150", "680", "click", "1");
                int n = click;
                WaitFor(() => Count(Reloaded) >= n && Count(BootError) >= n + 1, output);
            }
            Assert.Equal(5, Count(Reloaded));
            // A key tapped quicker than a frame: R reloads too.
            Xdotool("windowraise", window);
            Xdotool("key", "r");
            WaitFor(() => Count(Reloaded) >= 6, output);
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            app.WaitForExit();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void WaitFor(Func<bool> done, StringBuilder output)
    {
        // A bound on a stuck App, not a speed check.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                lock (output) Assert.Fail("the App did not get there; its output:\n" + output);
            }
            Thread.Sleep(50);
        }
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("xdotool is missing (scripts/deps.sh installs it): " + e.Message);
        }
        using (p)
        {
            string stdout = p.StandardOutput.ReadToEnd();
            string stderr = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {stderr}");
            return stdout;
        }
    }
}
