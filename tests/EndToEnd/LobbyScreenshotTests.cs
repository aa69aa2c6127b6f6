using VyxShell.Engine;

namespace VyxShell.EndToEnd;

/// <summary>
/// The demo lobby in a real window, opened directly (start=lobby) with its own animations frozen
/// (still=1): the English lobby against a golden picture, and the Vietnamese and Chinese lobbies saved
/// beside the test assembly (screenshots/) and checked for content and glyph coverage. Those two are
/// not goldens: their text comes partly from the machine's CJK fallback font, which may differ between
/// machines. VYX_UPDATE_GOLDEN=1 rewrites the golden from the picture drawn.
/// </summary>
public sealed class LobbyScreenshotTests
{
    private static readonly string Golden = Path.Combine(DemoContent.RepoRoot, "tests", "EndToEnd", "Golden", "lobby-en.png");
    private static readonly string Output = Path.Combine(AppContext.BaseDirectory, "screenshots");

    private static (Texture2D Shot, string Stdout) Shoot(string language, string file, params string[] more)
    {
        using var demo = new DemoContent();
        Directory.CreateDirectory(Output);
        var shot = Path.Combine(Output, file);
        var r = AppProcess.Run([
            "--frames", "90", "--screenshot", shot, "--verbose", "--language", language,
            "--script-arg", "start=lobby", "--script-arg", "still=1", "--script-arg", "name=Aria",
            "--script-arg", "glyphcheck=1", .. more, .. demo.Folders]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Ran 90 frames (raylib)", r.Stdout);
        Assert.Contains("Lobby: open for Aria", r.Stdout);
        var tex = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(tex);
        Assert.Equal((1334, 750), (tex.Width, tex.Height));
        return (tex, r.Stdout);
    }

    /// <summary>A picture with content everywhere: many colours, and no band of the screen in one flat colour.</summary>
    private static void AssertNotBlank(Texture2D t)
    {
        var colours = new HashSet<int>();
        foreach (var p in t.Pixels) colours.Add(p.R << 16 | p.G << 8 | p.B);
        Assert.True(colours.Count > 2000, $"distinct colours: {colours.Count}");
        for (int band = 0; band < 5; band++)
        {
            var seen = new HashSet<int>();
            for (int y = band * 150; y < band * 150 + 150; y += 3)
            for (int x = 0; x < t.Width; x += 3)
            {
                var p = t.GetPixel32(x, y);
                seen.Add(p.R << 16 | p.G << 8 | p.B);
            }
            Assert.True(seen.Count > 100, $"band {band} has {seen.Count} colours");
        }
    }

    private static void AssertGlyphs(string stdout)
    {
        var line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith("Glyph check:", StringComparison.Ordinal));
        Assert.True(line is not null, "the demo did not report its glyph check:\n" + stdout);
        Assert.EndsWith(" 0 missing", line.TrimEnd());
        Assert.DoesNotContain("Glyph missing:", stdout);
    }

    [WindowFact]
    public void English_lobby_matches_the_golden_picture()
    {
        var (shot, stdout) = Shoot("en", "lobby-en.png");
        AssertGlyphs(stdout);
        GoldenPicture.Match(shot, Golden);
    }

    /// <summary>The daily reward just claimed: its coins on their way from the claim button over the pop-up to the wallet.</summary>
    [WindowFact]
    public void Claimed_reward_coins_fly_over_the_pop_up_in_the_golden_picture()
    {
        var (shot, stdout) = Shoot("en", "lobby-claim-en.png", "--script-arg", "popup=claimed");
        Assert.Contains("Popup: claimed 200", stdout);
        GoldenPicture.Match(shot, Path.Combine(Path.GetDirectoryName(Golden)!, "lobby-claim-en.png"));
    }

    [WindowFact]
    public void Vietnamese_and_Chinese_lobbies_draw_every_character()
    {
        var texts = new Dictionary<string, Texture2D>();
        foreach (var (language, key, file) in new[] { ("vi", "Vietnamese", "lobby-vi.png"), ("zh-CN", "ChineseSimplified", "lobby-zh.png") })
        {
            var (shot, stdout) = Shoot(language, file);
            AssertNotBlank(shot);
            AssertGlyphs(stdout);
            Assert.Contains($"Lobby: open for Aria ({key})", stdout);
            texts[language] = shot;
        }
        // the same layout in other words: the pictures differ where the texts are
        var (different, _) = GoldenPicture.Difference(texts["vi"].Pixels, texts["zh-CN"].Pixels);
        Assert.True(different > 5000, $"the Vietnamese and Chinese lobbies differ in only {different} pixels");
    }

    [Fact]
    public void Same_pictures_compare_equal_and_a_moved_panel_does_not()
    {
        var a = new Texture2D(200, 100);
        var b = new Texture2D(200, 100);
        for (int y = 0; y < 100; y++)
        for (int x = 0; x < 200; x++)
        {
            var c = new Color32((byte)x, (byte)y, 90, 255);
            a.Pixels[y * 200 + x] = c;
            b.Pixels[y * 200 + x] = c;
        }
        Assert.Equal((0, 0), GoldenPicture.Difference(a.Pixels, b.Pixels));
        for (int y = 40; y < 60; y++)
        for (int x = 20; x < 60; x++)
            b.Pixels[y * 200 + x] = new Color32(255, 255, 255, 255);
        var (different, largest) = GoldenPicture.Difference(a.Pixels, b.Pixels);
        Assert.Equal(800, different);
        Assert.True(different > a.Pixels.Length * GoldenPicture.AllowedFraction, "a moved panel is more than the allowed share");
        Assert.True(largest > GoldenPicture.ChannelTolerance);
    }
}
