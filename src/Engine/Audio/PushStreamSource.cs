namespace VyxShell.Engine.Audio;

/// <summary>
/// A stream fed by a producer thread (a video's sound track): a bounded ring of stereo frames at the
/// output rate. The producer never waits: <see cref="Write"/> takes what fits and returns the count.
/// An empty ring is a gap (silence), not the end, until <see cref="Complete"/> is called.
/// <see cref="FramesRead"/> is the clock a video keeps its pictures in step with.
/// </summary>
public sealed class PushStreamSource : ISampleSource
{
    private readonly float[] _ring;
    private readonly int _capacityFrames;
    private long _written;   // frames ever written
    private long _read;      // frames ever read
    private volatile bool _complete;
    private readonly object _gate = new();

    public PushStreamSource(int capacityFrames = AudioMixer.OutputRate)
    {
        if (capacityFrames < 256) throw new ArgumentOutOfRangeException(nameof(capacityFrames));
        _capacityFrames = capacityFrames;
        _ring = new float[capacityFrames * 2];
    }

    public int Channels => 2;
    public int SampleRate => AudioMixer.OutputRate;
    public long LengthFrames => -1;
    public bool Finished => _complete && Volatile.Read(ref _read) >= Volatile.Read(ref _written);

    /// <summary>Frames handed to the mixer so far.</summary>
    public long FramesRead => Volatile.Read(ref _read);

    public long FramesWritten => Volatile.Read(ref _written);

    /// <summary>Room left in frames.</summary>
    public int Free
    {
        get { lock (_gate) return _capacityFrames - (int)(_written - _read); }
    }

    public int Write(ReadOnlySpan<float> stereo)
    {
        lock (_gate)
        {
            int frames = Math.Min(stereo.Length / 2, _capacityFrames - (int)(_written - _read));
            for (int f = 0; f < frames; f++)
            {
                int at = (int)((_written + f) % _capacityFrames) * 2;
                _ring[at] = stereo[f * 2];
                _ring[at + 1] = stereo[f * 2 + 1];
            }
            _written += frames;
            return frames;
        }
    }

    public void Complete() => _complete = true;

    public int Read(Span<float> dst)
    {
        lock (_gate)
        {
            int frames = (int)Math.Min(dst.Length / 2, _written - _read);
            for (int f = 0; f < frames; f++)
            {
                int at = (int)((_read + f) % _capacityFrames) * 2;
                dst[f * 2] = _ring[at];
                dst[f * 2 + 1] = _ring[at + 1];
            }
            _read += frames;
            return frames;
        }
    }

    public bool Rewind() => false;

    public void Dispose() { }
}
