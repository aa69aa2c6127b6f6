/*
 * Plays short clips made by ffmpeg through a VideoPlay component, into a texture or behind a
 * camera, and checks its callbacks, buffer, picture and pausing. A test writes its clips with
 * Clip, builds the component with Make and lets StepUntil advance the world until a condition
 * holds. The callbacks write into _calls, which therefore holds their order for the whole test.
 * Clips are requested by a path without extension below the built-in resource folder, which is a
 * temporary directory here.
 */
using System.Diagnostics;
using VyxShell.Engine;
using VyxShell.Engine.Video;

namespace VyxShell.Shell.Tests.Audio;

public sealed class VideoPlayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vyx-videoplay").FullName;
    /// <summary>
    /// Saved before the constructor redirects the static folder, and restored by Dispose.
    /// </summary>
    private readonly string _folder = BuiltinResources.Folder;
    private readonly World _world = new();
    private readonly List<string> _calls = new();

    public VideoPlayTests() => BuiltinResources.Folder = _dir;

    public void Dispose()
    {
        // The world goes before the directory, since its players may still have clips from it
        // open.
        _world.Dispose();
        BuiltinResources.Folder = _folder;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The size is appended as a further option, so source must already contain one: "testsrc=r=24"
    /// becomes "testsrc=r=24:s=320x180".
    /// </summary>
    private void Clip(string name, string size, double seconds = 1, string source = "testsrc=r=24")
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Videos"));
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", ["-nostdin", "-loglevel", "error", "-y", "-f", "lavfi", "-i",
            $"{source}:s={size}", "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-pix_fmt", "yuv420p",
            "-c:v", "mpeg4", Path.Combine(_dir, "Videos", name + ".mp4")]) { RedirectStandardError = true })!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
    }

    private VideoPlay Make()
    {
        var go = new SceneObject("film");
        go.AddComponent<VideoPlayer>();
        var v = go.AddComponent<VideoPlay>();
        v.prepareCallBack = () => _calls.Add("prepared");
        v.endCallBack = () => _calls.Add("end");
        v.errorCallBack = m => _calls.Add("error " + m);
        return v;
    }

    /// <summary>
    /// Tests the condition before the first step, so one that already holds costs nothing. The
    /// limit is 30 s of real time, and a timeout reports the callbacks seen so far.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), "timed out: " + string.Join(", ", _calls));
            _world.Step(1f / 60);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_wrong_path_is_logged_and_calls_nothing()
    {
        var v = Make();
        using var logs = Log.Capture();
        v.PlayByTexture("Videos/none");
        v.PlayByCamera(new SceneObject("cam").AddComponent<Camera>(), "Videos/none");
        // Some steps pass so that a late callback would still be caught.
        for (int i = 0; i < 10; i++) _world.Step(1f / 60);
        Assert.Equal(2, logs.Entries.Count(e => e.Message == "video path is error: Videos/none"));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Texture_playback_sizes_the_kept_buffer_to_each_clip_and_unloads_the_previous_one()
    {
        Clip("wide", "320x180", 0.5);
        Clip("small", "128x72", 0.5);
        var v = Make();
        v.PlayByTexture("Videos/wide");
        var buffer = v.Buffer!;
        // The size is right before any step, so it is set within the play call. The RawImage is
        // also the component's work, as Make adds none.
        Assert.Equal((320, 180), (buffer.Width, buffer.Height));
        var raw = v.SceneObject.GetComponent<RawImage>()!;
        Assert.True(raw.Enabled);
        Assert.Same(buffer, raw.Texture);
        StepUntil(() => _calls.Contains("end"));
        Assert.Equal(["prepared", "end"], _calls);
        var first = v.Player!.Clip!;

        v.PlayByTexture("Videos/small");
        // The old clip is destroyed within the call, while the buffer object is kept and only
        // resized, so the RawImage's reference stays valid.
        Assert.True(first.IsDestroyed);
        Assert.Same(buffer, v.Buffer);
        Assert.Equal((128, 72), (buffer.Width, buffer.Height));
        // Two calls came from the first clip; the other two are prepared and end of the second.
        StepUntil(() => _calls.Count == 4);
        Assert.True(v.Player.FramesShown > 0);
    }

    [Fact]
    public void Texture_playback_fills_the_buffer_with_the_picture()
    {
        Clip("wide", "320x180", 0.5);
        // Rasterizing is switched on because the test reads pixels back.
        RenderSystem.Attach(_world, new HeadlessBackend(320, 180) { Rasterize = true });
        var v = Make();
        v.PlayByTexture("Videos/wide");
        StepUntil(() => v.Player!.FramesShown >= 2);
        var px = v.Buffer!.ReadPixels();
        Assert.NotNull(px);
        // the test picture's colour bars: saturated colours, several of them
        var sample = Enumerable.Range(0, 32).Select(i => px!.GetPixel32(10 * i, 120)).ToList();
        Assert.True(sample.Count(c => Math.Max(c.R, Math.Max(c.G, c.B)) > 240) > 20, string.Join(" ", sample));
        Assert.True(sample.Distinct().Count() > 5);
    }

    [Fact]
    public void Camera_playback_draws_behind_the_camera_and_errors_reach_the_script()
    {
        Clip("wide", "320x180", 0.5);
        // The file exists, so the path is accepted and the failure comes from opening it, through
        // the error callback and not the log message for a wrong path.
        File.WriteAllText(Path.Combine(_dir, "Videos", "junk.mp4"), "junk");
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var v = Make();
        v.PlayByCamera(cam, "Videos/wide");
        StepUntil(() => _calls.Contains("prepared"));
        Assert.Contains(cam.SceneObject.Children, c => c.Name == "VideoSurface");
        v.PlayByCamera(cam, "Videos/junk");
        StepUntil(() => _calls.Any(c => c.StartsWith("error", StringComparison.Ordinal)));
        Assert.Contains("not a readable media file", _calls[^1]);
    }

    [Fact]
    public void Camera_playback_fills_the_view_behind_what_the_camera_draws()
    {
        Clip("red", "320x180", 1, source: "color=c=red:r=24");
        var backend = new HeadlessBackend(320, 180) { Rasterize = true, CaptureFrames = true };
        RenderSystem.Attach(_world, backend);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        // A black background means that red in the corners can only come from the film.
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        var green = new Texture2D(100, 100);
        green.Pixels.Fill(new Color32(0, 255, 0, 255));
        green.Apply();
        var sprite = new SceneObject("front").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(green); // one unit square in the middle
        var v = Make();
        v.PlayByCamera(cam, "Videos/red");
        StepUntil(() => v.Player!.FramesShown >= 2);
        // One more step, so that the captured frame is drawn after the video picture was shown.
        _world.Step(1f / 60);
        var frame = backend.LastFrame!;
        var mid = frame.GetPixel32(160, 90);
        Assert.True(mid.G > 240 && mid.R < 20, $"the sprite in front: {mid}");
        // The points lie two pixels inside each corner of the 320x180 view. The colour limits
        // leave room for the losses of video compression.
        foreach (var c in new[] { frame.GetPixel32(2, 2), frame.GetPixel32(317, 2), frame.GetPixel32(2, 177), frame.GetPixel32(317, 177) })
            Assert.True(c.R > 230 && c.G < 30 && c.B < 30, $"the picture fills the view: {c}");
    }

    [Fact]
    public void Going_to_the_background_pauses_and_the_return_resumes_after_a_delay()
    {
        // Three seconds are long enough that the clip does not end during the pauses.
        Clip("long", "160x90", 3);
        var v = Make();
        v.PlayByTexture("Videos/long");
        StepUntil(() => v.Player!.FramesShown >= 3);
        _world.RaisePause(true);
        Assert.True(v.isPause);
        Assert.True(v.Player!.IsPaused);
        _world.RaisePause(false);
        // The flag clears at once, but the player itself starts again only about 0.3 s of world
        // time later, which is 18 to 21 steps.
        Assert.False(v.isPause);
        float back = _world.Time.TimeSinceStart;
        StepUntil(() => v.Player.IsPlaying);
        Assert.InRange(_world.Time.TimeSinceStart - back, 0.29f, 0.35f);

        // a clip the scripts paused is left paused
        v.Player.Pause();
        _world.RaisePause(true);
        _world.RaisePause(false);
        // Thirty steps are 0.5 s, longer than the delay, so a mistaken resume would have happened
        // by now.
        for (int i = 0; i < 30; i++) _world.Step(1f / 60);
        Assert.True(v.Player.IsPaused);
    }
}
