/*
 * Damages a temp copy of the demo scripts, builds it, boots the App headless on the result and
 * checks the failure from three sides. The exit code must be 3, the error must stand in both
 * stderr and the log file, and the screenshot must show the error screen. The screen is judged by
 * a few sample pixels and not by a golden picture; pixel rows count from the bottom up.
 */
using VyxShell.ContentBuilder.Pipeline;
using VyxShell.Engine;

namespace VyxShell.EndToEnd;

/// <summary>Content that cannot boot: the error is logged and a plain error screen with a reload button is drawn.</summary>
public sealed class BootErrorScreenTests
{
    [Theory]
    [InlineData("no-main", "cannot open Main.lua")]
    [InlineData("syntax", "game/titleui.lua:")]
    public void Broken_content_shows_the_error_screen_and_keeps_the_log_line(string kind, string expected)
    {
        // The callback runs after the sources are copied and before they are built, so the
        // repository's own content stays untouched.
        using var demo = new DemoContent(source =>
        {
            string lua = Path.Combine(source, "Assets", "LuaBundle");
            if (kind == "no-main") File.Delete(Path.Combine(lua, "Main.lua"));
            if (kind == "syntax") File.AppendAllText(Path.Combine(lua, "game", "titleui.lua"), "\nthis is not lua\n");
        }, new ContentBuildOptions { CompileScripts = false }); // the builder refuses broken scripts; content built elsewhere may not
        var shot = Path.Combine(demo.Root, "error.png");
        var r = AppProcess.Run(["--headless", "--frames", "20", "--screenshot", shot, .. demo.Folders]);
        Assert.True(r.ExitCode == 3, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains(expected, r.Stderr); // the error line is in the log, filter or not
        var logFile = Path.Combine(demo.Root, "data", "logs", "vyxshell.log");
        Assert.Contains($"the boot failed: ", r.Stderr);
        Assert.Contains($"(the log is {logFile})", r.Stderr);
        Assert.Contains(expected, File.ReadAllText(logFile));
        var tex = Texture2D.Decode(File.ReadAllBytes(shot))!;
        var corner = tex.GetPixel32(20, 300);
        Assert.True(corner.R < 30 && corner.G < 30 && corner.B < 50, $"error screen background: {corner}");
        // The point (76, 68) lies near the bottom left; the ranges accept an orange.
        var reload = tex.GetPixel32(64 + 12, 40 + 28);
        Assert.True(reload.R > 200 && reload.G > 100 && reload.G < 170 && reload.B < 100, $"reload button: {reload}");
        var headline = 0;
        for (int x = 64; x < 600; x++)
        for (int y = 640; y < 700; y++)
        {
            var c = tex.GetPixel32(x, y);
            // Counts warm, light pixels in the headline band: (255, 140, 120) counts, but white
            // does not, as its red is not 60 above its blue.
            if (c.R > 200 && c.G > 110 && c.B > 80 && c.R > c.B + 60) headline++;
        }
        Assert.True(headline > 500, $"headline pixels: {headline}");
    }
}
