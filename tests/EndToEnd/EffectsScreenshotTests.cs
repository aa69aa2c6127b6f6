using VyxShell.Engine;

namespace VyxShell.EndToEnd;

/// <summary>
/// The effects gallery (start=effects) in a real window with every effect run ahead to a fixed moment
/// and held (still=1): hit sparks, a fireball with its trail, a heal aura, a shield bubble, a level-up
/// burst and coins on their way to the wallet; compared with a golden picture. VYX_UPDATE_GOLDEN=1 rewrites it.
/// </summary>
public sealed class EffectsScreenshotTests
{
    private static readonly string Golden = Path.Combine(DemoContent.RepoRoot, "tests", "EndToEnd", "Golden", "effects-gallery.png");

    [WindowFact]
    public void Effects_gallery_matches_the_golden_picture()
    {
        using var demo = new DemoContent();
        string output = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;
        string shot = Path.Combine(output, "effects-gallery.png");
        var r = AppProcess.Run([
            "--frames", "90", "--screenshot", shot, "--verbose",
            "--script-arg", "start=effects", "--script-arg", "still=1", .. demo.Folders]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Effects gallery: open", r.Stdout);
        Assert.DoesNotContain("[Error]", r.Stdout);
        Assert.DoesNotContain("[Warning] Animator", r.Stdout);
        var tex = Texture2D.Decode(File.ReadAllBytes(shot))!;
        Assert.Equal((1334, 750), (tex.Width, tex.Height));
        GoldenPicture.Match(tex, Golden);
    }
}
