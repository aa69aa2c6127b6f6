namespace VyxShell.Engine.Audio;

/// <summary>Decoded audio held in memory: interleaved float samples, one or two channels.</summary>
public sealed class PcmClip
{
    /// <summary>Longest clip decoded into memory (10 minutes at 48 kHz stereo is about 220 MiB of floats).</summary>
    public const long MaxFrames = 48_000L * 600;

    public PcmClip(float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 or 2 channels");
        if (sampleRate is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate outside 1000..384000");
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public long Frames => Samples.Length / Channels;
    public double Seconds => (double)Frames / SampleRate;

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
