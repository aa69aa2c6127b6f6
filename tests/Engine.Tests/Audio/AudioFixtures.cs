/*
 * Helpers for the audio tests: they synthesise WAV data, convert it to Ogg through an external
 * ffmpeg process, create and step a world, and estimate the pitch of decoded clips.
 */
using System.Diagnostics;
using VyxShell.Engine.Audio;

namespace VyxShell.Engine.Tests.Audio;

internal static class AudioFixtures
{
    /// <summary>A sine tone as 16-bit WAV bytes.</summary>
    public static byte[] SineWav(double seconds, double hz = 440, int rate = 48000, int channels = 1, float amp = 0.5f)
    {
        // A fractional frame is dropped. Samples are interleaved, so frame f of channel c sits at
        // f * channels + c, and all channels carry the same tone.
        int frames = (int)(seconds * rate);
        var s = new float[frames * channels];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
                s[f * channels + c] = amp * (float)Math.Sin(2 * Math.PI * hz * f / rate);
        return WavDecoder.Encode16(s, channels, rate);
    }

    /// <summary>Encodes WAV bytes to Ogg Vorbis with the ffmpeg tool.</summary>
    public static byte[] ToOgg(byte[] wav)
    {
        string dir = Directory.CreateTempSubdirectory("vyx-ogg").FullName;
        try
        {
            string inp = Path.Combine(dir, "in.wav"), outp = Path.Combine(dir, "out.ogg");
            File.WriteAllBytes(inp, wav);
            var psi = new ProcessStartInfo("ffmpeg", ["-nostdin", "-loglevel", "error", "-y", "-i", inp, "-c:a", "libvorbis", "-q:a", "4", outp])
            { RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            // Read the error output to its end before waiting; if the pipe filled up, ffmpeg would
            // block and never exit.
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
            return File.ReadAllBytes(outp);
        }
        finally
        {
            // Runs on failure too, and removes the directory together with both files.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A world with a fresh audio system on the null device.</summary>
    public static (World World, AudioSystem Audio, NullAudioDevice Device) NewWorld()
    {
        var w = new World();
        var a = AudioSystem.For(w);
        return (w, a, (NullAudioDevice)a.Device);
    }

    public static void Frames(World w, int n, float dt = 1f / 60)
    {
        for (int i = 0; i < n; i++) w.Step(dt);
    }

    /// <summary>Zero crossings per second of one channel, a cheap pitch measure.</summary>
    public static double CrossingsPerSecond(PcmClip clip)
    {
        // Only the first channel is looked at, and zero counts as positive. A sine changes sign
        // twice per cycle, so 440 Hz gives about 880.
        int n = 0;
        for (long f = 1; f < clip.Frames; f++)
        {
            float a = clip.Samples[(f - 1) * clip.Channels], b = clip.Samples[f * clip.Channels];
            if ((a < 0) != (b < 0)) n++;
        }
        return n / clip.Seconds;
    }
}
