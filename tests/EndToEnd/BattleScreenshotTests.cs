using VyxShell.Engine;

namespace VyxShell.EndToEnd;

/// <summary>
/// The demo's battle in a real window (start=battle, seed 7, still=1): six figures facing each other with
/// their bars above their heads, a skill frozen mid-cast with its numbers in the air and the coloured
/// log; compared with a golden picture. VYX_UPDATE_GOLDEN=1 rewrites it.
/// </summary>
public sealed class BattleScreenshotTests
{
    private static readonly string Golden = Path.Combine(DemoContent.RepoRoot, "tests", "EndToEnd", "Golden", "battle-mid-skill.png");

    [WindowFact]
    public void Battle_mid_skill_matches_the_golden_picture()
    {
        using var demo = new DemoContent();
        string output = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;
        string shot = Path.Combine(output, "battle-mid-skill.png");
        var r = AppProcess.Run([
            "--frames", "90", "--screenshot", shot, "--verbose",
            "--script-arg", "start=battle", "--script-arg", "still=1", "--script-arg", "seed=7", .. demo.Folders]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Battle: open, seed 7", r.Stdout);
        Assert.DoesNotContain("[Error]", r.Stdout);
        var tex = Texture2D.Decode(File.ReadAllBytes(shot))!;
        Assert.Equal((1334, 750), (tex.Width, tex.Height));
        GoldenPicture.Match(tex, Golden);
    }
}
