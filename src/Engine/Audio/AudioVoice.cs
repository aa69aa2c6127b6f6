namespace VyxShell.Engine.Audio;

/// <summary>
/// One sound being mixed: a decoded clip or a streamed source, with its volume, pitch, loop, pause and
/// fade-out. The main thread changes it through these members (each takes the mixer's lock briefly);
/// the mixer advances it on the device's thread.
/// </summary>
public sealed class AudioVoice
{
    private const int WindowFrames = 4096;

    private readonly AudioMixer _mixer;
    private PcmClip? _clip;
    private readonly ISampleSource? _stream;
    private int _channels;
    private int _rate;
    private long _length;

    // Controlled by the main thread (under the mixer's lock).
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _paused;
    private float _fadeStep;     // fade decrease per output frame once stopping; 0 = not stopping
    private bool _ended;

    // Mixer state.
    private double _pos;         // frame position: within the clip, or in the stream's unrolled frames
    private float _gain;         // gain reached at the end of the last block
    private float _fade = 1f;
    private float[]? _window;    // streamed frames [_winStart, _winStart + _winCount)
    private long _winStart;
    private int _winCount;

    internal AudioVoice(AudioMixer mixer, PcmClip clip, bool loop, string tag)
    {
        _mixer = mixer;
        _clip = clip;
        _channels = clip.Channels;
        _rate = clip.SampleRate;
        _length = clip.Frames;
        Loop = loop;
        Tag = tag;
    }

    internal AudioMixer Mixer => _mixer;

    /// <summary>In the mixer's lists (pending or active); under the mixer's lock.</summary>
    internal bool Listed;

    /// <summary>An ended clip voice the mixer no longer holds can play again; under the mixer's lock.</summary>
    internal bool ReusableUnlocked => _ended && !Listed && _clip is not null;

    /// <summary>Makes an ended clip voice a fresh one of <paramref name="clip"/>; under the mixer's lock.</summary>
    internal void ResetUnlocked(PcmClip clip, bool loop, string tag)
    {
        _clip = clip;
        _channels = clip.Channels;
        _rate = clip.SampleRate;
        _length = clip.Frames;
        Loop = loop;
        Tag = tag;
        _volume = 1f;
        _pitch = 1f;
        _paused = false;
        _fadeStep = 0f;
        _ended = false;
        _pos = 0;
        _gain = 0f;
        _fade = 1f;
    }

    internal AudioVoice(AudioMixer mixer, ISampleSource stream, bool loop, string tag)
    {
        _mixer = mixer;
        _stream = stream;
        _channels = stream.Channels;
        _rate = stream.SampleRate;
        _length = stream.LengthFrames;
        Loop = loop;
        Tag = tag;
    }

    /// <summary>What the voice plays (an event name, a clip name), for records and logs.</summary>
    public string Tag { get; private set; }

    public bool Loop { get; private set; }

    /// <summary>Played by the engine itself (follows <see cref="AudioMixer.ListenerVolume"/>).</summary>
    public bool Direct { get; init; }

    public bool IsStreamed => _stream is not null;

    /// <summary>Length in seconds, or -1 when the source does not know it.</summary>
    public double LengthSeconds => Length > 0 ? (double)Length / _rate : -1;

    // a clip filled while it plays may end shorter than it was made for
    private long Length => _clip?.Frames ?? _length;

    public float Volume
    {
        get { lock (_mixer.Gate) return _volume; }
        set { lock (_mixer.Gate) _volume = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }
    }

    public float Pitch
    {
        get { lock (_mixer.Gate) return _pitch; }
        set { lock (_mixer.Gate) _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 16f) : 1f; }
    }

    public bool Paused
    {
        get { lock (_mixer.Gate) return _paused; }
        set { lock (_mixer.Gate) _paused = value; }
    }

    /// <summary>Finished: played to its end, faded out, or stopped at once.</summary>
    public bool Ended
    {
        get { lock (_mixer.Gate) return _ended; }
    }

    /// <summary>True while a fade-out runs.</summary>
    public bool Stopping
    {
        get { lock (_mixer.Gate) return _fadeStep > 0f && !_ended; }
    }

    /// <summary>Position in milliseconds (wrapping with a loop).</summary>
    public int PositionMs
    {
        get
        {
            lock (_mixer.Gate)
            {
                double frames = _pos;
                long length = Length;
                if (length > 0 && Loop) frames %= length;
                else if (length > 0) frames = Math.Min(frames, length);
                return (int)(frames * 1000.0 / _rate);
            }
        }
    }

    /// <summary>Seconds of the source played so far (not wrapped): the clock of a stream such as a video's sound.</summary>
    public double PlayedSeconds
    {
        get { lock (_mixer.Gate) return _pos / _rate; }
    }

    /// <summary>Current gain (volume × fade × master) the mixer reached, for records.</summary>
    public float EffectiveGain
    {
        get { lock (_mixer.Gate) return _ended || _paused ? 0f : _volume * _fade * _mixer.MasterVolumeUnlocked * (Direct ? _mixer.ListenerVolumeUnlocked : 1f); }
    }

    /// <summary>Stops at once, or fades out over <paramref name="fadeSeconds"/>.</summary>
    public void Stop(float fadeSeconds = 0f)
    {
        lock (_mixer.Gate)
        {
            if (_ended) return;
            if (fadeSeconds > 0f && float.IsFinite(fadeSeconds) && !_paused)
                _fadeStep = 1f / (fadeSeconds * AudioMixer.OutputRate);
            else
                EndUnlocked();
        }
    }

    internal bool EndedUnlocked => _ended;

    internal void StopUnlocked()
    {
        if (!_ended) EndUnlocked();
    }

    private void EndUnlocked()
    {
        _ended = true;
        _stream?.Dispose();
    }

    /// <summary>Adds this voice into <paramref name="output"/> (stereo); called under the mixer's lock.</summary>
    internal void MixInto(Span<float> output, float master)
    {
        if (_ended) return;
        int frames = output.Length / 2;
        if (_paused)
        {
            _gain = 0f;
            return;
        }
        float target = _volume * master * (Direct ? _mixer.ListenerVolumeUnlocked : 1f);
        float fadeEnd = _fadeStep > 0f ? Math.Max(0f, _fade - _fadeStep * frames) : _fade;
        float g0 = _gain * _fade;
        float g1 = target * fadeEnd;
        double step = (double)_rate / AudioMixer.OutputRate * _pitch;
        int done = _clip is not null ? MixClip(output, frames, step, g0, g1) : MixStream(output, frames, step, g0, g1);
        _gain = target;
        _fade = fadeEnd;
        if (done < frames || (_fadeStep > 0f && _fade <= 0f))
            EndUnlocked();
    }

    private int MixClip(Span<float> o, int frames, double step, float g0, float g1)
    {
        var clip = _clip!;
        var d = clip.Samples;
        long len = clip.Frames;
        long ready = clip.ReadyFrames;
        double p = _pos;
        float g = g0, dg = (g1 - g0) / frames;
        int j = 0;
        for (; j < frames; j++)
        {
            if (p >= len)
            {
                if (!Loop || len == 0) break;
                p %= len;
            }
            int i = (int)p;
            // A clip still being decoded: hold at the ready edge (silent) until more frames arrive.
            if (ready < len && i + 1 >= ready)
            {
                _pos = p;
                return frames;
            }
            float t = (float)(p - i);
            int i2 = i + 1 < len ? i + 1 : (Loop ? 0 : i);
            AddFrame(o, j, d, i, i2, t, g, _channels);
            g += dg;
            p += step;
        }
        _pos = p;
        return j;
    }

    // Adds source frame i, moved t of the way to frame i2, at gain g into stereo output frame j.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void AddFrame(Span<float> o, int j, float[] d, int i, int i2, float t, float g, int channels)
    {
        if (channels == 1)
        {
            float a = d[i];
            float s = (a + (d[i2] - a) * t) * g;
            o[2 * j] += s;
            o[2 * j + 1] += s;
        }
        else
        {
            float l = d[2 * i], r = d[2 * i + 1];
            o[2 * j] += (l + (d[2 * i2] - l) * t) * g;
            o[2 * j + 1] += (r + (d[2 * i2 + 1] - r) * t) * g;
        }
    }

    private int MixStream(Span<float> o, int frames, double step, float g0, float g1)
    {
        var src = _stream!;
        _window ??= new float[WindowFrames * _channels];
        var w = _window;
        double p = _pos;
        float g = g0, dg = (g1 - g0) / frames;
        int j = 0;
        for (; j < frames; j++)
        {
            long i = (long)p;
            if (i + 1 >= _winStart + _winCount && !Refill(src, i))
            {
                // The stream ended or has a gap: the last frame plays once, then end (or wait for more).
                if (i >= _winStart + _winCount)
                {
                    if (src.Finished) break;
                    _pos = p;
                    return frames;
                }
            }
            int k = (int)(i - _winStart);
            int k2 = k + 1 < _winCount ? k + 1 : k;
            float t = (float)(p - i);
            AddFrame(o, j, w, k, k2, t, g, _channels);
            g += dg;
            p += step;
        }
        _pos = p;
        return j;
    }

    /// <summary>Moves the window to start at frame <paramref name="from"/> and reads more; false when nothing new came.</summary>
    private bool Refill(ISampleSource src, long from)
    {
        var w = _window!;
        int keep = (int)Math.Clamp(_winStart + _winCount - from, 0, _winCount);
        if (keep > 0 && from > _winStart)
            w.AsSpan((int)(from - _winStart) * _channels, keep * _channels).CopyTo(w);
        if (from > _winStart)
        {
            _winStart = Math.Max(from, _winStart);
            _winCount = keep;
            if (keep == 0) _winStart = from;
        }
        int before = _winCount;
        bool rewound = false;
        while (_winCount < WindowFrames)
        {
            int n = src.Read(w.AsSpan(_winCount * _channels, (WindowFrames - _winCount) * _channels));
            _winCount += n;
            if (n > 0)
            {
                rewound = false;
                continue;
            }
            // One rewind per empty read, so an empty looped stream cannot spin.
            if (src.Finished && Loop && !rewound && src.Rewind())
            {
                rewound = true;
                continue;
            }
            break;
        }
        return _winCount > before;
    }
}
