/*
 * Plays short clips, made on the spot with the ffmpeg tool, through a VideoPlayer in a stepped
 * World. MakeClip writes a clip into the test's temporary directory, VideoClip.Open reads its
 * properties or error, and a Rig owns the world and player and logs the player's notifications.
 * StepUntil runs frames until a condition holds, and the tests then compare the log, frame counts,
 * times and pixels. The ffmpeg command has to be found on the machine for the tests that make
 * clips.
 */
using System.Diagnostics;
using VyxShell.Engine.Audio;
using VyxShell.Engine.Video;

namespace VyxShell.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases do not share files. A
    /// test's rig is disposed when its method ends, before this directory is deleted.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vyx-video").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A clip made with the ffmpeg tool: top half red, bottom half blue, with a 440 Hz tone.</summary>
    internal static string MakeClip(string dir, string name, string size = "160x90", int rate = 24, double seconds = 1, bool sound = true)
    {
        string path = Path.Combine(dir, name);
        // The box starts at half height, counted from the top, which makes the lower half blue.
        var args = new List<string> { "-nostdin", "-loglevel", "error", "-y", "-f", "lavfi", "-i",
            $"color=red:s={size}:r={rate},drawbox=y=ih/2:h=ih/2:color=blue:t=fill" };
        if (sound) args.AddRange(["-f", "lavfi", "-i", "sine=f=440:sample_rate=48000"]);
        // Both generated sources are endless, so the duration is what ends the clip. The invariant
        // culture keeps 0.5 from being written as 0,5 on some systems.
        args.AddRange(["-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-pix_fmt", "yuv420p", "-c:v", "mpeg4", "-q:v", "3"]);
        if (sound) args.AddRange(["-c:a", "aac"]);
        args.Add(path);
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", args) { RedirectStandardError = true })!;
        // Read to the end before waiting: a full error pipe would block ffmpeg, and the wait would
        // not return. The text becomes the message if the exit code is not 0.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return path;
    }

    private sealed class Rig : IDisposable
    {
        public readonly World World = new();
        public readonly VideoPlayer Player;
        public readonly List<string> Events = new();
        /// <summary>
        /// The thread that builds the rig is also the one that steps the world.
        /// </summary>
        private readonly int _thread = Environment.CurrentManagedThreadId;

        public Rig()
        {
            var go = new SceneObject("video");
            Player = go.AddComponent<VideoPlayer>();
            Player.Prepared += _ => Note("prepared");
            Player.LoopPointReached += _ => Note("end");
            Player.ErrorReceived += (_, m) => Note("error: " + m);
        }

        private void Note(string e)
        {
            // Notifications must arrive on the stepping thread; one raised from another thread
            // fails here.
            Assert.Equal(_thread, Environment.CurrentManagedThreadId);
            Events.Add(e);
        }

        /// <summary>Frames until <paramref name="done"/>; <paramref name="paced"/> runs them in real time, as players see them.</summary>
        public void StepUntil(Func<bool> done, int maxFrames = 3000, bool paced = false)
        {
            // Two limits stop a hanging test, the frame count and 30 seconds of real time, and the
            // failure message lists the events seen so far.
            var sw = Stopwatch.StartNew();
            int n = 0;
            while (!done())
            {
                Assert.True(n++ < maxFrames && sw.Elapsed < TimeSpan.FromSeconds(30), "timed out: " + string.Join(", ", Events));
                World.Step(1f / 60);
                // The sleep gives other threads time to run. Paced frames wait 16 ms, close to the
                // 1/60 s each step adds, so world time and real time stay near each other.
                if (!done()) Thread.Sleep(paced ? 16 : 1);
            }
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_clip_decodes_every_frame_at_its_size_upright_with_its_sound_and_ends_once()
    {
        var clip = VideoClip.Open(MakeClip(_dir, "a.mp4"));
        Assert.Null(clip.Error);
        Assert.Equal((160, 90, 24.0, true), (clip.Width, clip.Height, clip.FrameRate, clip.HasAudio));
        using var rig = new Rig();
        rig.Player.Clip = clip;
        rig.Player.Play();
        rig.StepUntil(() => rig.Events.Contains("end"), paced: true);
        Assert.Equal(["prepared", "end"], rig.Events);
        // One second at 24 frames a second: a frame may be dropped when the machine is slow, but
        // it has to be counted. At least half must really be shown.
        Assert.Equal(24, rig.Player.FramesShown + rig.Player.FramesDropped);
        Assert.True(rig.Player.FramesShown >= 12, $"only {rig.Player.FramesShown} shown");
        var tex = rig.Player.Texture!;
        Assert.Equal((160, 90), (tex.Width, tex.Height));
        // Row 0 is the bottom of the texture, so y = 10 has to be blue and y = 80 red; a flipped
        // picture would swap them. The limits are loose because the encoding is lossy.
        var bottom = tex.GetPixel32(80, 10);
        var top = tex.GetPixel32(80, 80);
        Assert.True(bottom.B > 200 && bottom.R < 60, $"bottom {bottom}");
        Assert.True(top.R > 200 && top.B < 60, $"top {top}");
        // One second is 60 steps; 5 are allowed as slack. This catches a clip that is rushed
        // through.
        Assert.True(rig.World.Time.FrameCount >= 55, "a one-second clip took less than a second of frames");
        var rec = (NullAudioDevice)AudioSystem.For(rig.World).Device;
        // At least 43200 of the 48000 sample frames in a second, which shows that the audio was
        // mixed for about the length of the clip.
        Assert.True(rec.FramesMixed >= 48000 * 0.9);
        Assert.False(rig.Player.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_picture_and_play_resumes()
    {
        using var rig = new Rig();
        rig.Player.Clip = VideoClip.Open(MakeClip(_dir, "b.mp4", seconds: 2, sound: false));
        rig.Player.Play();
        // Five of the 48 frames leave plenty of the clip for the part after the pause.
        rig.StepUntil(() => rig.Player.FramesShown >= 5);
        rig.Player.Pause();
        Assert.True(rig.Player.IsPaused);
        long shown = rig.Player.FramesShown;
        double t = rig.Player.Time;
        // Half a second of steps, in which a running clip would move on by about 12 frames.
        for (int i = 0; i < 30; i++) rig.World.Step(1f / 60);
        Assert.Equal((shown, t), (rig.Player.FramesShown, rig.Player.Time));
        rig.Player.Play();
        rig.StepUntil(() => rig.Player.FramesShown > shown + 3);
        Assert.True(rig.Player.Time > t);
    }

    [Fact]
    public void A_looping_clip_reports_each_wrap()
    {
        using var rig = new Rig();
        // Five frames in half a second, so two wraps come quickly.
        rig.Player.Clip = VideoClip.Open(MakeClip(_dir, "c.mp4", rate: 10, seconds: 0.5, sound: false));
        rig.Player.IsLooping = true;
        rig.Player.Play();
        rig.StepUntil(() => rig.Events.Count(e => e == "end") >= 2);
        Assert.True(rig.Player.IsPlaying);
    }

    /// <summary>
    /// Pairs a file name with a part of the expected error. The name also selects how the test
    /// makes the file; missing.mp4 has no case there, so it does not exist when it is opened.
    /// </summary>
    public static TheoryData<string, string> BadClips() => new()
    {
        { "text.mp4", "not a readable media file" },
        { "big.mp4", "video size 5000x16 is outside" },
        { "fast.mp4", "video frame rate 1000 is outside" },
        { "missing.mp4", "not a readable media file" },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void Files_that_are_not_playable_videos_end_in_the_error_notification(string file, string message)
    {
        switch (file)
        {
            case "text.mp4": File.WriteAllText(Path.Combine(_dir, file), "this is not a video"); break;
            case "big.mp4": MakeClip(_dir, file, size: "5000x16", rate: 10, seconds: 0.3, sound: false); break;
            case "fast.mp4": MakeClip(_dir, file, size: "64x64", rate: 1000, seconds: 0.05, sound: false); break;
        }
        var clip = VideoClip.Open(Path.Combine(_dir, file));
        // Opening a bad file does not throw; the reason is kept on the clip, and the player later
        // reports the same text.
        Assert.Contains(message, clip.Error);
        using var rig = new Rig();
        rig.Player.Clip = clip;
        rig.Player.Play();
        Assert.Empty(rig.Events); // notifications come within a frame
        rig.StepUntil(() => rig.Events.Count > 0);
        // One frame more shows that the error is not reported again.
        rig.World.Step(1f / 60);
        var e = Assert.Single(rig.Events);
        Assert.StartsWith("error: ", e);
        Assert.Contains(message, e);
        Assert.False(rig.Player.IsPlaying);
    }
}
