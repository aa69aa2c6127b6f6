using VyxShell.Engine;

namespace VyxShell.EndToEnd;

/// <summary>
/// The lobby's world chat in a real window (start=lobby, still=1 freezes the animated emotes on their first
/// frame), cut out of the screenshot and compared with a golden picture per language: gradient and
/// coloured names, underlined links, static and animated emotes, a forced line break, the emote picker
/// button. VYX_UPDATE_GOLDEN=1 rewrites the goldens from the pictures drawn.
/// </summary>
public sealed class ChatPanelGoldenTests
{
    // the chat panel on the 1334 x 750 screen, from its top-left corner
    private const int X = 998, Top = 96, W = 316, H = 570;

    private static Texture2D Shoot(string language, params string[] extra)
    {
        using var demo = new DemoContent();
        string folder = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;
        string shot = Path.Combine(folder, $"chat-{language}-full.png");
        var r = AppProcess.Run([
            "--frames", "90", "--screenshot", shot, "--verbose", "--language", language,
            "--script-arg", "start=lobby", "--script-arg", "still=1", "--script-arg", "name=Aria", .. extra, .. demo.Folders]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.DoesNotContain("VyxRichText.LoadAsset", r.Stdout + r.Stderr); // every emote and image loaded
        var full = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(full);
        Assert.Equal((1334, 750), (full.Width, full.Height));
        return Crop(full);
    }

    /// <summary>The panel's pixels (rows of the picture run from the bottom up).</summary>
    private static Texture2D Crop(Texture2D full)
    {
        var panel = new Texture2D(W, H);
        int bottom = full.Height - Top - H;
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
            panel.Pixels[y * W + x] = full.GetPixel32(X + x, bottom + y);
        return panel;
    }

    [WindowFact]
    public void English_chat_matches_its_golden_picture() =>
        GoldenPicture.Match(Shoot("en"), Path.Combine(DemoContent.RepoRoot, "tests", "EndToEnd", "Golden", "chat-en.png"));

    [WindowFact]
    public void Vietnamese_chat_matches_its_golden_picture() =>
        GoldenPicture.Match(Shoot("vi"), Path.Combine(DemoContent.RepoRoot, "tests", "EndToEnd", "Golden", "chat-vi.png"));

    [WindowFact]
    public void The_emote_picker_opens_above_the_input()
    {
        var panel = Shoot("en", "--script-arg", "chatpicker=1");
        GoldenPicture.Match(panel, Path.Combine(DemoContent.RepoRoot, "tests", "EndToEnd", "Golden", "chat-picker-en.png"));
    }
}
