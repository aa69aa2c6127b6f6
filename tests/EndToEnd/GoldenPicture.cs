/*
 * Decides whether a screenshot still looks like its stored golden PNG. Match first handles the
 * update mode, then compares sizes, then lets Difference count the pixels that are off; a mismatch
 * saves the drawn picture and fails the test with its path.
 */
using VyxShell.Engine;

namespace VyxShell.EndToEnd;

/// <summary>
/// Compares a drawn picture with a golden PNG: a pixel differs when a colour channel is off by more than
/// <see cref="ChannelTolerance"/>; the picture matches while at most <see cref="AllowedFraction"/> of its pixels differ.
/// </summary>
internal static class GoldenPicture
{
    /// <summary>
    /// A difference of 24 still passes; 25 counts as off.
    /// </summary>
    public const int ChannelTolerance = 24;
    /// <summary>
    /// For a 1334 x 750 picture, 1,000,500 pixels, up to 2001 may differ.
    /// </summary>
    public const double AllowedFraction = 1.0 / 500;

    public static void Match(Texture2D actual, string goldenPath)
    {
        // In this mode nothing is compared, so the test passes with whatever was drawn.
        if (Environment.GetEnvironmentVariable("VYX_UPDATE_GOLDEN") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(goldenPath)!);
            File.WriteAllBytes(goldenPath, actual.EncodeToPng());
            return;
        }
        Assert.True(File.Exists(goldenPath), $"no golden picture at {goldenPath} (VYX_UPDATE_GOLDEN=1 writes it)");
        var expected = Texture2D.Decode(File.ReadAllBytes(goldenPath)) ?? throw new InvalidDataException($"{goldenPath} is not a picture");
        string failure;
        // Sizes come first because Difference walks both pixel spans by the length of the first.
        if ((expected.Width, expected.Height) != (actual.Width, actual.Height))
        {
            failure = $"size {actual.Width}x{actual.Height}, golden {expected.Width}x{expected.Height}";
        }
        else
        {
            var (off, largest) = Difference(expected.Pixels, actual.Pixels);
            if (off <= expected.Pixels.Length * AllowedFraction) return;
            failure = $"{off} pixels differ by more than {ChannelTolerance} (largest {largest})";
        }
        string folder = Directory.CreateDirectory(Path.Combine(System.AppContext.BaseDirectory, "golden-actual")).FullName;
        string written = Path.Combine(folder, Path.GetFileNameWithoutExtension(goldenPath) + "-actual.png");
        File.WriteAllBytes(written, actual.EncodeToPng());
        Assert.Fail($"{Path.GetFileName(goldenPath)}: {failure}; drawn picture: {written}");
    }

    public static (int Off, int Largest) Difference(ReadOnlySpan<Color32> a, ReadOnlySpan<Color32> b)
    {
        int off = 0, largest = 0;
        for (int i = 0; i < a.Length; i++)
        {
            // The worst of the three colour channels decides, and alpha is ignored: differences of
            // 10, 30 and 5 give 30, one pixel off.
            int d = Math.Max(Math.Max(Math.Abs(a[i].R - b[i].R), Math.Abs(a[i].G - b[i].G)), Math.Abs(a[i].B - b[i].B));
            largest = Math.Max(largest, d);
            if (d > ChannelTolerance) off++;
        }
        return (off, largest);
    }
}
