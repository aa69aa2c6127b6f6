namespace VyxShell.Engine.Video;

/// <summary>
/// A video file that can be played: its path, and what a look at its header found (picture size, frame
/// rate, length, sound track), or why it cannot be played. Built-in resources of the types .mp4, .webm,
/// .mkv, .mov and .ogv load as clips (<see cref="RegisterLoader"/>).
/// </summary>
public sealed class VideoClip : Asset
{
    /// <summary>Largest picture side accepted.</summary>
    public const int MaxSide = 4096;

    /// <summary>Highest frame rate accepted.</summary>
    public const double MaxFrameRate = 240;

    private VideoClip(string path, string name)
    {
        FilePath = path;
        Name = name;
    }

    public string FilePath { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public double FrameRate { get; private set; }
    public double Length { get; private set; }
    public bool HasAudio { get; private set; }

    /// <summary>Why the clip cannot be played, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Reads the header of <paramref name="path"/>; a clip whose <see cref="Error"/> says what is wrong when it is not a playable video.</summary>
    public static VideoClip Open(string path, string? name = null)
    {
        var clip = new VideoClip(path, name ?? Path.GetFileNameWithoutExtension(path));
        var h = VideoNative.Open(path, wantAudio: true, out var error);
        if (h == IntPtr.Zero)
        {
            clip.Error = error;
            return clip;
        }
        try
        {
            VideoNative.Info(h, out int w, out int ht, out double fps, out double duration, out int audio);
            clip.Width = w;
            clip.Height = ht;
            clip.FrameRate = fps;
            clip.Length = duration;
            clip.HasAudio = audio != 0;
            clip.Error = Check(w, ht, fps);
        }
        finally
        {
            VideoNative.Close(h);
        }
        return clip;
    }

    internal static string? Check(int w, int h, double fps)
    {
        if (w < 1 || h < 1 || w > MaxSide || h > MaxSide) return $"video size {w}x{h} is outside 1..{MaxSide}";
        if (!(fps > 0) || fps > MaxFrameRate) return $"video frame rate {fps:0.###} is outside 0..{MaxFrameRate}";
        return null;
    }

    private static int _registered;

    /// <summary>Lets built-in resources load video files as clips (once per process).</summary>
    public static void RegisterLoaderOnce()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 0)
            BuiltinResources.RegisterLoader(typeof(VideoClip), [".mp4", ".webm", ".mkv", ".mov", ".ogv"], (f, n) => Open(f, n));
    }
}
