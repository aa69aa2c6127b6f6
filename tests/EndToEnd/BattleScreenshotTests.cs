using VyxShell.Engine;

namespace VyxShell.EndToEnd;

/// <summary>
/// The demo's battle in a real window (start=battle, seed 7, still=1): six figures facing each other with
/// their bars above their heads, a skill frozen mid-cast with its numbers in the air and the coloured
/// log; and the same battle's results screen. Compared with golden pictures; VYX_UPDATE_GOLDEN=1 rewrites them.
/// </summary>
public sealed class BattleScreenshotTests
{
    [WindowFact]
    public void Battle_mid_skill_matches_the_golden_picture() => Match("battle-mid-skill", "battle=");

    [WindowFact]
    public void Battle_results_match_the_golden_picture() => Match("battle-results", "battle=result");

    private static void Match(string name, string moment)
    {
        string golden = Path.Combine(DemoContent.RepoRoot, "tests", "EndToEnd", "Golden", name + ".png");
        using var demo = new DemoContent();
        string output = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;
        string shot = Path.Combine(output, name + ".png");
        var r = AppProcess.Run([
            "--frames", "90", "--screenshot", shot, "--verbose",
            "--script-arg", "start=battle", "--script-arg", "still=1", "--script-arg", "seed=7", "--script-arg", moment, .. demo.Folders]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Battle: open, seed 7", r.Stdout);
        Assert.DoesNotContain("[Error]", r.Stdout);
        var tex = Texture2D.Decode(File.ReadAllBytes(shot))!;
        Assert.Equal((1334, 750), (tex.Width, tex.Height));
        GoldenPicture.Match(tex, golden);
    }
}
