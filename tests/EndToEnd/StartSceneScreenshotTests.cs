using System.Numerics;
using VyxShell.App;
using VyxShell.Engine;

namespace VyxShell.EndToEnd;

/// <summary>
/// Runs the App on the start scene and reads its screenshot: the sky, and the three cards with
/// green drawn over red and blue over green where they overlap (the cards are created in the
/// opposite hierarchy order, so only sorting can get this right).
/// </summary>
public sealed class StartSceneScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vyx-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Texture2D RunAndLoad(string backend, params string[] extra)
    {
        var shot = Path.Combine(_dir, "shot.png");
        string[] args = [.. extra, "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--cache-dir", Path.Combine(_dir, "cache"), "--verbose"];
        var r = AppProcess.Run(args);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains($"Ran 120 frames ({backend})", r.Stdout); // no silent fallback to another backend
        var tex = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(tex);
        Assert.Equal((1334, 750), (tex.Width, tex.Height));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        return tex;
    }

    // World units to screenshot pixels: 100 px per unit, origin at the centre (rows bottom-up).
    private static Color32 At(Texture2D t, float x, float y) => t.GetPixel32((int)(667 + x * 100), (int)(375 + y * 100));

    private static void AssertCloseTo(Color32 expected, Color32 actual, string where)
    {
        bool close = Math.Abs(expected.R - actual.R) <= 6 && Math.Abs(expected.G - actual.G) <= 6 && Math.Abs(expected.B - actual.B) <= 6;
        Assert.True(close, $"{where}: expected about {expected}, got {actual}");
    }

    private static void AssertScene(Texture2D shot)
    {
        var red = StartScene.Cards[0].Fill;
        var green = StartScene.Cards[1].Fill;
        var blue = StartScene.Cards[2].Fill;
        AssertCloseTo(red, At(shot, -2.2f, -0.6f), "red card alone");
        AssertCloseTo(green, At(shot, -0.8f, 0f), "red under green");
        AssertCloseTo(blue, At(shot, 0.8f, 0f), "green under blue");
        AssertCloseTo(blue, At(shot, 2.2f, -0.6f), "blue card alone");
        var greenTop = At(shot, 0f, 1.2f);
        Assert.True(greenTop.G > 180 && greenTop.G > greenTop.R + 80 && greenTop.G > greenTop.B + 50, $"green card top: {greenTop}");
        var sky = At(shot, -6f, 3.3f);
        Assert.True(sky.B > sky.R && sky.R < 60 && sky.G < 60, $"night sky: {sky}");
        var dusk = At(shot, -6f, -0.6f);
        Assert.True(dusk.R > 120 && dusk.R > dusk.B, $"dusk sky near the horizon: {dusk}");
    }

    [WindowFact]
    public void Window_screenshot_shows_the_sorted_sprites() => AssertScene(RunAndLoad("raylib"));

    [Fact]
    public void Headless_screenshot_shows_the_same_scene() => AssertScene(RunAndLoad("headless", "--headless"));
}
