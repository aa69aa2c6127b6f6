using System.Runtime.CompilerServices;

namespace VyxShell.Engine.Tests.UI;

/// <summary>
/// The settings panel rendered by the software rasterizer against a committed golden PNG, with a tolerance
/// (a channel may differ by a few steps on a few pixels). Set VYX_UPDATE_GOLDEN=1 to write the golden anew;
/// a mismatch leaves the rendered picture in the temp folder.
/// </summary>
public class GoldenScreenTests
{
    private static string GoldenPath([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Golden", "ui-screen.png");

    [Fact]
    public void The_settings_panel_matches_its_golden_picture()
    {
        using var f = new UiFixture(640, 360);
        f.Backend.CaptureFrames = true;
        UiScreen.Build(f);
        f.Frame(12); // the check mark's fade is over
        var frame = f.Backend.LastFrame!;
        string golden = GoldenPath();
        if (Environment.GetEnvironmentVariable("VYX_UPDATE_GOLDEN") == "1")
        {
            File.WriteAllBytes(golden, frame.EncodeToPng());
            return;
        }
        Assert.True(File.Exists(golden), $"no golden picture at {golden}");
        var expected = Texture2D.Decode(File.ReadAllBytes(golden))!;
        Assert.Equal((expected.Width, expected.Height), (frame.Width, frame.Height));
        var a = expected.Pixels;
        var b = frame.Pixels;
        int off = 0, maxDiff = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int d = Math.Max(Math.Max(Math.Abs(a[i].R - b[i].R), Math.Abs(a[i].G - b[i].G)), Math.Abs(a[i].B - b[i].B));
            maxDiff = Math.Max(maxDiff, d);
            if (d > 24) off++;
        }
        if (off > a.Length / 500)
        {
            string actual = Path.Combine(Path.GetTempPath(), "ui-screen-actual.png");
            File.WriteAllBytes(actual, frame.EncodeToPng());
            Assert.Fail($"{off} pixels differ by more than 24 (largest {maxDiff}); rendered picture: {actual}");
        }
    }
}
