using VyxShell.Engine;

namespace VyxShell.EndToEnd;

/// <summary>
/// The demo's title screen as the scripts draw it, read back from screenshots: the dusk sky, the three
/// hero cards (sprites from one bundle placed by templates of another), the title text and the start
/// button on the UI canvas. Coordinates: world units are 100 pixels from the screen centre; canvas units
/// are pixels (rows bottom-up).
/// </summary>
public sealed class TitleScreenshotTests
{
    private static Texture2D Shoot(string backend, params string[] extra)
    {
        using var demo = new DemoContent();
        var shot = Path.Combine(demo.Root, "title.png");
        var r = AppProcess.Run([.. extra, "--frames", "120", "--screenshot", shot, "--verbose", .. demo.Folders]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains($"Ran 120 frames ({backend})", r.Stdout); // no silent fallback to another backend
        Assert.Contains("Main: demo title screen", r.Stdout);
        var tex = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(tex);
        Assert.Equal((1334, 750), (tex.Width, tex.Height));
        return tex;
    }

    private static Color32 World(Texture2D t, float x, float y) => t.GetPixel32((int)(667 + x * 100), (int)(375 + y * 100));

    private static int Count(Texture2D t, int x0, int y0, int x1, int y1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
            if (match(t.GetPixel32(x, y))) n++;
        return n;
    }

    private static void AssertTitleScreen(Texture2D shot)
    {
        var top = World(shot, -6.2f, 3.5f);
        Assert.True(top.B > top.R && top.R < 70 && top.G < 70, $"night sky at the top: {top}");
        var dusk = World(shot, -6.2f, -0.3f);
        Assert.True(dusk.R > top.R + 60 && dusk.R > dusk.G + 40, $"warm dusk above the hills: {dusk}");

        // card faces beside their emblems (the cards bob and sway a little)
        var red = World(shot, -3.05f, -1.6f);
        Assert.True(red.R > red.G + 80 && red.R > red.B + 80, $"red card: {red}");
        var green = World(shot, -0.55f, -1.6f);
        Assert.True(green.G > green.R + 80 && green.G > green.B + 40, $"green card: {green}");
        var blue = World(shot, 1.95f, -1.6f);
        Assert.True(blue.B > blue.R + 80 && blue.B > blue.G + 20, $"blue card: {blue}");

        // the title: many cream glyph pixels in its band; none in the empty band under the tagline
        int title = Count(shot, 330, 560, 1004, 680, c => c.R > 235 && c.G > 220 && c.B > 185);
        Assert.True(title > 8000, $"title glyph pixels: {title}");
        int empty = Count(shot, 330, 440, 1004, 490, c => c.R > 235 && c.G > 220 && c.B > 185);
        Assert.True(empty < 40, $"cream pixels under the tagline: {empty}");

        // the start button's orange beside its caption
        var button = shot.GetPixel32(667 - 135, 98);
        Assert.True(button.R > 200 && button.G > 90 && button.G < 170 && button.B < 110, $"start button: {button}");
    }

    [WindowFact]
    public void Window_screenshot_shows_the_title_screen() => AssertTitleScreen(Shoot("raylib"));

    [Fact]
    public void Headless_screenshot_shows_the_same_title_screen() => AssertTitleScreen(Shoot("headless", "--headless"));
}
