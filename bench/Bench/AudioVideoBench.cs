using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using VyxShell.Engine;
using VyxShell.Engine.Audio;
using VyxShell.Engine.Video;

namespace VyxShell.Bench;

/// <summary>Test media made with the ffmpeg tool once per run, in a temp folder.</summary>
internal static class BenchMedia
{
    private static readonly Lazy<string> Dir = new(() => Directory.CreateTempSubdirectory("vyx-bench-media").FullName);

    public static string Make(string name, params string[] args)
    {
        string path = Path.Combine(Dir.Value, name);
        if (File.Exists(path)) return path;
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", ["-nostdin", "-loglevel", "error", "-y", .. args, path])
        { RedirectStandardError = true })!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg: " + err);
        return path;
    }

    /// <summary>A 720p, 30 fps, 5 second H.264 clip of a moving test picture (with sound when asked).</summary>
    public static string Clip720(bool sound) => sound
        ? Make("clip720a.mp4", "-f", "lavfi", "-i", "testsrc2=s=1280x720:r=30", "-f", "lavfi", "-i", "sine=f=330:sample_rate=48000",
            "-t", "5", "-pix_fmt", "yuv420p", "-c:v", "libx264", "-preset", "fast", "-c:a", "aac", "-shortest")
        : Make("clip720.mp4", "-f", "lavfi", "-i", "testsrc2=s=1280x720:r=30", "-t", "5", "-pix_fmt", "yuv420p", "-c:v", "libx264", "-preset", "fast");

    public static byte[] Tone(double seconds, double hz, int rate, int channels) =>
        WavDecoder.Encode16(Enumerable.Range(0, (int)(seconds * rate) * channels)
            .Select(i => 0.2f * MathF.Sin((float)(2 * Math.PI * hz * (i / channels) / rate))).ToArray(), channels, rate);
}

/// <summary>
/// One second of output (48 000 stereo frames in device-sized blocks of 1024) with 30 effects and two
/// music layers playing, against a plain loop that sums the same decoded samples into the output (no
/// resampling, gain or interpolation): the limit. The effects are 44.1 kHz clips (resampled as they
/// play), the music 48 kHz stereo, decoded in memory or streamed from Ogg Vorbis.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBench
{
    private const int Block = 1024;
    private const int Second = AudioMixer.OutputRate;

    private AudioMixer _decoded = null!;
    private AudioMixer _streamed = null!;
    private float[][] _sources = null!;
    private readonly float[] _out = new float[Block * 2];

    [GlobalSetup]
    public void Setup()
    {
        var fx = Enumerable.Range(0, 30).Select(i => PcmClip.Decode(BenchMedia.Tone(0.5 + 0.05 * i, 300 + 20 * i, 44100, 1))).ToArray();
        var music = new[] { PcmClip.Decode(BenchMedia.Tone(8, 110, 48000, 2)), PcmClip.Decode(BenchMedia.Tone(8, 165, 48000, 2)) };
        string wav = Path.Combine(Path.GetTempPath(), "vyx-bench-music.wav");
        File.WriteAllBytes(wav, BenchMedia.Tone(8, 110, 48000, 2));
        byte[] ogg = File.ReadAllBytes(BenchMedia.Make("music.ogg", "-i", wav, "-c:a", "libvorbis", "-q:a", "5"));
        File.Delete(wav);

        _decoded = new AudioMixer();
        _streamed = new AudioMixer();
        foreach (var c in fx)
        {
            _decoded.Play(c, loop: true, volume: 0.5f);
            _streamed.Play(c, loop: true, volume: 0.5f);
        }
        foreach (var m in music) _decoded.Play(m, loop: true, volume: 0.7f);
        for (int i = 0; i < 2; i++) _streamed.Play(new VorbisSource(ogg), loop: true, volume: 0.7f);
        _decoded.Commit();
        _streamed.Commit();

        // the same decoded samples, laid out as the output (stereo): what the plain loop sums
        _sources = fx.Select(c => ToStereo(c.Samples, 1)).Concat(music.Select(m => m.Samples)).ToArray();
    }

    private static float[] ToStereo(float[] mono, int ch)
    {
        var s = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++) s[2 * i] = s[2 * i + 1] = mono[i];
        return s;
    }

    private int _cursor;

    [Benchmark(Baseline = true, Description = "plain sum of the decoded samples, 1 s")]
    public float PlainSum()
    {
        float acc = 0;
        for (int done = 0; done < Second; done += Block)
        {
            var o = _out;
            Array.Clear(o);
            foreach (var src in _sources)
            {
                int at = (_cursor * 2) % (src.Length - o.Length);
                for (int i = 0; i < o.Length; i++) o[i] += src[at + i];
            }
            _cursor += Block;
            acc += o[0];
        }
        return acc;
    }

    [Benchmark(Description = "mixer, 30 effects + 2 music layers in memory, 1 s")]
    public float MixDecoded()
    {
        for (int done = 0; done < Second; done += Block) _decoded.Mix(_out);
        return _out[0];
    }

    [Benchmark(Description = "mixer, 30 effects + 2 music layers streamed from Ogg, 1 s")]
    public float MixStreamed()
    {
        for (int done = 0; done < Second; done += Block) _streamed.Mix(_out);
        return _out[0];
    }
}

/// <summary>
/// Decoding a 720p 30 fps clip of 5 seconds to RGBA pictures: the video glue on a thread, against the
/// ffmpeg tool decoding the same file to nothing (its own process, one decoding thread as ours uses two).
/// Divide by 5 s for the share of one core per second of video.
/// </summary>
public class VideoDecodeBench
{
    private string _clip = null!;
    private byte[] _rgba = null!;
    private readonly float[] _audio = new float[8192];

    [GlobalSetup]
    public void Setup()
    {
        _clip = BenchMedia.Clip720(sound: false);
        _rgba = new byte[1280 * 720 * 4];
    }

    [Benchmark(Baseline = true, Description = "ffmpeg tool, decode 5 s of 720p30")]
    public int FfmpegTool()
    {
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", ["-nostdin", "-loglevel", "error", "-threads", "2", "-i", _clip,
            "-pix_fmt", "rgba", "-f", "null", "-"]))!;
        p.WaitForExit();
        return p.ExitCode;
    }

    [Benchmark(Description = "video glue, decode 5 s of 720p30 to RGBA")]
    public unsafe int Glue()
    {
        var h = VideoNative.Open(_clip, false, out _);
        int frames = 0;
        try
        {
            fixed (byte* px = _rgba)
            fixed (float* a = _audio)
            {
                while (VideoNative.Next(h, px, _rgba.Length, out _, a, 4096, out _) is > 0 and var r)
                    if (r == 1) frames++;
            }
        }
        finally
        {
            VideoNative.Close(h);
        }
        return frames;
    }
}

/// <summary>
/// Main-thread frame times while a looping 720p 30 fps clip with sound plays onto a camera's far plane,
/// next to the same scene (a camera and 200 sprites, headless drawing without rasterising) without the
/// video: 600 frames paced at 60 per second as players run them, the wait excluded from each frame's time;
/// the managed bytes the main thread allocated per frame once playback is steady.
///   dotnet run -c Release --project bench/Bench -- video-frames
/// </summary>
public static class VideoFrameTimes
{
    public static void Run()
    {
        var without = Measure(false);
        var with = Measure(true);
        Console.WriteLine("frame time (ms)        p50     p95     p99     max   alloc B/frame   process CPU (cores)");
        Print("scene without video", without);
        Print("scene with 720p video", with);
        Console.WriteLine($"the video's share of one core (decoding thread, upload, sound): {with.Cpu - without.Cpu:0.000}");
    }

    private static void Print(string name, (double[] Ms, double Alloc, double Cpu) r)
    {
        var s = r.Ms.Order().ToArray();
        double P(double q) => s[Math.Min(s.Length - 1, (int)(q * s.Length))];
        Console.WriteLine($"{name,-22} {P(0.5),7:0.000} {P(0.95),7:0.000} {P(0.99),7:0.000} {s[^1],7:0.000} {r.Alloc,10:0.0} {r.Cpu,16:0.000}");
    }

    private static (double[] Ms, double Alloc, double Cpu) Measure(bool video)
    {
        using var world = new World();
        RenderSystem.Attach(world, new HeadlessBackend());
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var sprite = Sprite.Create(Texture2D.WhiteTexture);
        for (int i = 0; i < 200; i++)
        {
            var s = new SceneObject("s" + i).AddComponent<SpriteRenderer>();
            s.Sprite = sprite;
            s.Transform.Position = new Vector3(i % 20 - 10, i / 20 - 5, 0);
        }
        VideoPlayer? player = null;
        if (video)
        {
            player = new SceneObject("video").AddComponent<VideoPlayer>();
            player.Clip = VideoClip.Open(BenchMedia.Clip720(sound: true));
            player.TargetCamera = cam;
            player.IsLooping = true;
            player.Play();
        }
        long last = Stopwatch.GetTimestamp();
        void Paced(List<double>? times)
        {
            long next = last + Stopwatch.Frequency / 60;
            while (Stopwatch.GetTimestamp() < next) Thread.SpinWait(20);
            long t0 = Stopwatch.GetTimestamp();
            world.Step(1 / 60f);
            last = t0;
            times?.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
        }
        for (int i = 0; i < 120; i++) Paced(null); // warm-up: playback running, caches grown
        if (player is { FramesShown: 0 }) throw new InvalidOperationException("the video did not play");
        var ms = new List<double>(600);
        var proc = Process.GetCurrentProcess();
        var cpu0 = proc.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Paced(ms);
        double alloc = (GC.GetAllocatedBytesForCurrentThread() - a0) / 600.0;
        proc.Refresh();
        // the pacing spins on the main thread; count only the frames' own time there
        double mainSpin = wall.Elapsed.TotalSeconds - ms.Sum() / 1000.0;
        double cpu = ((proc.TotalProcessorTime - cpu0).TotalSeconds - mainSpin) / wall.Elapsed.TotalSeconds;
        if (player is not null) Console.WriteLine($"video: {player.FramesShown} pictures shown, {player.FramesDropped} dropped");
        return (ms.ToArray(), alloc, cpu);
    }
}
