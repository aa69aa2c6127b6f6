/*
 * Boots the App headless on freshly built demo content and reads the boot from its log. With
 * --verbose the state changes must appear in their order, ending in the script's own line; without
 * it, those lines must be absent while the run still succeeds.
 */
using VyxShell.Engine;

namespace VyxShell.EndToEnd;

/// <summary>The App boots the shell on the demo content: the states in their order, then the scripts.</summary>
public sealed class BootTests
{
    [Fact]
    public void Headless_boot_walks_the_states_and_runs_the_demo_main()
    {
        using var demo = new DemoContent();
        var r = AppProcess.Run(["--headless", "--frames", "300", "--verbose", .. demo.Folders]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var lines = r.Stdout.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int At(string line)
        {
            // Matches a whole line and takes its first occurrence, which is why the line ends were
            // trimmed above.
            int i = lines.IndexOf(line);
            Assert.True(i >= 0, $"'{line}' is not in the output:\n{r.Stdout}");
            return i;
        }
        // Positions in the output, listed in the expected boot order. The state numbers do not
        // give that order: 2 comes before 1.
        int[] order =
        [
            At("SwitchState 0 StateStart"), At("SwitchState 2 StateInitGame"), At("SwitchState 1 StateInitSDK"),
            At("SwitchState 3 StateLoadAssetBundles"), At("SwitchState 4 StateLoadRemoteConfig"), At("SwitchState 5 StateLoadServerState"),
            At("SwitchState 6 StateGetUpdateInfo"), At("SwitchState 7 StateCheckUpdate"), At("SwitchState 8 StateInitI18n"),
            At("SwitchState 9 StateStartGame"), At("StartGame"), At("Main: demo title screen (content v1)"),
        ];
        // Sorting leaves the array unchanged only if it already rises: positions 4, 9, 7 would
        // sort to 4, 7, 9 and fail.
        Assert.Equal(order.Order(), order);
        Assert.Contains("Ran 300 frames (headless)", r.Stdout);
        Assert.DoesNotContain("[Error]", r.Stderr);
        Assert.DoesNotContain("[Exception]", r.Stderr);
    }

    [Fact]
    public void Without_verbose_the_boot_keeps_ordinary_lines_out_of_the_log()
    {
        using var demo = new DemoContent();
        var r = AppProcess.Run(["--headless", "--frames", "30", .. demo.Folders]);
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("SwitchState", r.Stdout);
        Assert.DoesNotContain("Main: demo title screen", r.Stdout);
        Assert.DoesNotContain("[Error]", r.Stderr);
    }
}
