using VyxShell.Engine;

namespace VyxShell.EndToEnd;

/// <summary>
/// The hero gallery (start=gallery) in a real window with every figure frozen at a fixed moment
/// (still=1): the large figure filmed into a render texture, six portraits drawn straight into the
/// canvas and clipped to their cells, the two emotes, and the arena preview with two figures, their HP,
/// special and star bars mid-blow; compared with a golden picture. VYX_UPDATE_GOLDEN=1 rewrites it.
/// </summary>
public sealed class FigureScreenshotTests
{
    private static readonly string Golden = Path.Combine(DemoContent.RepoRoot, "tests", "EndToEnd", "Golden", "hero-gallery.png");

    [WindowFact]
    public void Hero_gallery_with_the_arena_preview_matches_the_golden_picture()
    {
        using var demo = new DemoContent();
        string output = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;
        string shot = Path.Combine(output, "hero-gallery.png");
        var r = AppProcess.Run([
            "--frames", "90", "--screenshot", shot, "--verbose",
            "--script-arg", "start=gallery", "--script-arg", "still=1", .. demo.Folders]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Gallery: open", r.Stdout);
        Assert.DoesNotContain("[Error]", r.Stdout);
        var tex = Texture2D.Decode(File.ReadAllBytes(shot))!;
        Assert.Equal((1334, 750), (tex.Width, tex.Height));
        GoldenPicture.Match(tex, Golden);
    }
}
