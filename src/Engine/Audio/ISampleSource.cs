namespace VyxShell.Engine.Audio;

/// <summary>
/// A source of interleaved float frames read by the mixer (on the device's thread). Implementations
/// never block: a read returns what is there now, and <see cref="Finished"/> says whether a short read
/// is the end or only a gap (a stream that is still being fed).
/// </summary>
public interface ISampleSource : IDisposable
{
    int Channels { get; }
    int SampleRate { get; }

    /// <summary>Total frames when known, else -1.</summary>
    long LengthFrames { get; }

    /// <summary>Reads up to <c>dst.Length / Channels</c> frames; returns the frames read.</summary>
    int Read(Span<float> dst);

    /// <summary>True once a short read means the end of the source.</summary>
    bool Finished { get; }

    /// <summary>Back to the first frame; false when the source cannot rewind.</summary>
    bool Rewind();
}
