namespace VyxShell.Engine.Audio;

/// <summary>
/// Decoded audio held in memory: interleaved float samples, one or two channels. A clip may be filled
/// while it plays (<see cref="Filling"/>): a decoder on another thread writes frames in order and
/// publishes how many are ready; voices hold at the ready edge until more arrive.
/// </summary>
public sealed class PcmClip
{
    /// <summary>Longest clip decoded into memory (10 minutes at 48 kHz stereo is about 220 MiB of floats).</summary>
    public const long MaxFrames = 48_000L * 600;

    private long _frames;
    private long _ready;

    public PcmClip(float[] samples, int channels, int sampleRate)
        : this(samples, channels, sampleRate, samples?.Length / Math.Max(1, channels) ?? 0)
    {
    }

    private PcmClip(float[] samples, int channels, int sampleRate, long ready)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 or 2 channels");
        if (sampleRate is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate outside 1000..384000");
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        _frames = samples.Length / channels;
        _ready = ready;
    }

    /// <summary>An empty clip of <paramref name="frames"/> frames that a decoder fills with <see cref="Publish"/> and <see cref="Complete"/>.</summary>
    internal static PcmClip Filling(long frames, int channels, int sampleRate)
    {
        if (frames < 1 || frames > MaxFrames) throw new ArgumentOutOfRangeException(nameof(frames), frames, "1.." + MaxFrames + " frames");
        // Not cleared: the decoder writes every frame before it publishes it, and no frame past the
        // published edge is read (a decoder that stops early ends the clip where it stopped).
        return new PcmClip(GC.AllocateUninitializedArray<float>(checked((int)(frames * channels))), channels, sampleRate, 0);
    }

    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Length in frames (a filling clip may end shorter than it was made for).</summary>
    public long Frames => Volatile.Read(ref _frames);

    /// <summary>Frames that hold decoded sound; equal to <see cref="Frames"/> once complete.</summary>
    public long ReadyFrames => Volatile.Read(ref _ready);

    public bool IsComplete => ReadyFrames >= Frames;
    public double Seconds => (double)Frames / SampleRate;

    /// <summary>Makes the first <paramref name="ready"/> frames visible to voices (decoder thread).</summary>
    internal void Publish(long ready) => Volatile.Write(ref _ready, Math.Min(ready, Frames));

    /// <summary>The decoder is done: the clip ends after <paramref name="frames"/> frames.</summary>
    internal void Complete(long frames)
    {
        frames = Math.Clamp(frames, 0, Samples.Length / Channels);
        Volatile.Write(ref _frames, frames);
        Volatile.Write(ref _ready, frames);
    }

    /// <summary>Decodes WAV or Ogg Vorbis by its leading bytes; an <see cref="AudioException"/> when neither decodes.</summary>
    public static PcmClip Decode(ReadOnlyMemory<byte> data)
    {
        var span = data.Span;
        if (span.Length >= 4 && span[0] == 'R' && span[1] == 'I' && span[2] == 'F' && span[3] == 'F')
            return WavDecoder.Decode(span);
        if (span.Length >= 4 && span[0] == 'O' && span[1] == 'g' && span[2] == 'g' && span[3] == 'S')
            return VorbisSource.DecodeAll(data);
        throw new AudioException("the clip is neither WAV nor Ogg Vorbis");
    }
}
