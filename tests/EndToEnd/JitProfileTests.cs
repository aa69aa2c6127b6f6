/*
 * Tests the profile at two levels. The theory works on bare files: it lays out an app and a cache
 * folder under a temporary root, calls JitProfile.Seed and reads back what the cache holds. The
 * fact runs the whole App twice over one demo folder and overwrites the cached profile in between,
 * so the second start meets random bytes.
 */
using VyxShell.App;

namespace VyxShell.EndToEnd;

/// <summary>The start-up JIT profile: which file a start plays back, and that a bad one changes nothing.</summary>
public sealed class JitProfileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vyx-jitprofile-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    // cached: none, or written this many minutes after the shipped file
    [InlineData(false, null, false)]
    [InlineData(true, null, true)]
    [InlineData(true, -10, true)]
    [InlineData(true, 10, false)]
    [InlineData(true, 0, false)]
    public void The_shipped_profile_seeds_a_cache_without_a_newer_one(bool shippedExists, int? cachedMinutes, bool copied)
    {
        string app = Directory.CreateDirectory(Path.Combine(_root, "app")).FullName;
        string cache = Directory.CreateDirectory(Path.Combine(_root, "cache")).FullName;
        string shipped = Path.Combine(app, JitProfile.FileName), cached = Path.Combine(cache, JitProfile.FileName);
        // Both timestamps derive from this fixed instant, so no case depends on the clock. An
        // offset of 0 makes them equal and expects no copy: a shipped file replaces a cached one
        // when it is strictly newer, as with -10.
        var shippedTime = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        if (shippedExists)
        {
            File.WriteAllText(shipped, "shipped");
            File.SetLastWriteTimeUtc(shipped, shippedTime);
        }
        if (cachedMinutes is int m)
        {
            File.WriteAllText(cached, "cached");
            File.SetLastWriteTimeUtc(cached, shippedTime.AddMinutes(m));
        }

        Assert.Equal(copied, JitProfile.Seed(cache, app));

        string? expected = copied ? "shipped" : cachedMinutes is null ? null : "cached";
        Assert.Equal(expected, File.Exists(cached) ? File.ReadAllText(cached) : null);
        // The cache may end up empty or holding the profile alone; a leftover temporary copy under
        // another name would fail here.
        Assert.All(Directory.GetFiles(cache), f => Assert.Equal(JitProfile.FileName, Path.GetFileName(f)));
    }

    [Fact]
    public void A_damaged_cached_profile_boots_the_same_and_is_recorded_anew()
    {
        using var demo = new DemoContent();
        string[] args = ["--headless", "--frames", "3", "--script-arg", "start=lobby", "--verbose", .. demo.Folders];
        var clean = AppProcess.Run(args);
        Assert.True(clean.ExitCode == 0, $"exit {clean.ExitCode}\n{clean.Stdout}\n{clean.Stderr}");
        Assert.Contains("Lobby: open", clean.Stdout);
        string profile = Path.Combine(demo.Root, "cache", JitProfile.FileName);
        Assert.True(new FileInfo(profile).Length > 0, "the run left no profile in the cache folder");

        // Keeps the real profile's length, so the size does not give the damage away; the fixed
        // seed repeats the same bytes in every test run.
        var damaged = new byte[new FileInfo(profile).Length];
        new Random(7).NextBytes(damaged);
        File.WriteAllBytes(profile, damaged);
        var again = AppProcess.Run(args);

        Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}\n{again.Stdout}\n{again.Stderr}");
        Assert.Contains("Lobby: open", again.Stdout);
        Assert.DoesNotContain("[Error]", again.Stderr);
        Assert.DoesNotContain("[Exception]", again.Stderr);
        // Compares contents, so it passes when the second run has replaced the damaged bytes.
        Assert.NotEqual(damaged, File.ReadAllBytes(profile));
    }
}
