namespace VyxShell.Engine.Audio;

/// <summary>
/// Sums the playing voices into interleaved stereo float frames at <see cref="OutputRate"/>.
/// Voices started during a frame wait in a pending list and join together when the frame commits
/// (<see cref="Commit"/>), so layers started in one frame stay sample-aligned. <see cref="Mix"/> runs
/// on whichever thread the device uses; everything shares one lock, held briefly. No allocation per
/// mix once the voice list has grown.
/// </summary>
public sealed class AudioMixer
{
    public const int OutputRate = 48_000;

    internal readonly object Gate = new();
    private readonly List<AudioVoice> _active = new(64);
    private readonly List<AudioVoice> _pending = new(16);
    private float _master = 1f;
    private float _listener = 1f;

    /// <summary>Gain of everything (the listener's master volume), 0..1.</summary>
    public float MasterVolume
    {
        get { lock (Gate) return _master; }
        set { lock (Gate) _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    }

    internal float MasterVolumeUnlocked => _master;

    /// <summary>
    /// Gain of the engine's own listener, 0..1: it scales only the voices played directly by the engine
    /// (a video's sound track), not the events of the banks.
    /// </summary>
    public float ListenerVolume
    {
        get { lock (Gate) return _listener; }
        set { lock (Gate) _listener = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    }

    internal float ListenerVolumeUnlocked => _listener;

    public int VoiceCount
    {
        get { lock (Gate) return _active.Count + _pending.Count; }
    }

    /// <summary>Starts a decoded clip (it joins the mix at the next commit).</summary>
    public AudioVoice Play(PcmClip clip, bool loop = false, float volume = 1f, float pitch = 1f, string tag = "")
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Add(new AudioVoice(this, clip, loop, tag), volume, pitch);
    }

    /// <summary>Starts a streamed source; the voice owns it and disposes it when it ends.</summary>
    public AudioVoice Play(ISampleSource source, bool loop = false, float volume = 1f, float pitch = 1f, string tag = "", bool direct = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Add(new AudioVoice(this, source, loop, tag) { Direct = direct }, volume, pitch);
    }

    /// <summary>
    /// <see cref="Play(PcmClip, bool, float, float, string)"/> that takes <paramref name="previous"/> (a voice of
    /// the caller's) as the new voice when it has ended and left the mix, so replaying a sound makes nothing new.
    /// </summary>
    public AudioVoice Replay(AudioVoice? previous, PcmClip clip, bool loop = false, float volume = 1f, float pitch = 1f, string tag = "")
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (previous is not null && previous.Mixer == this)
        {
            lock (Gate)
            {
                if (previous.ReusableUnlocked)
                {
                    previous.ResetUnlocked(clip, loop, tag);
                    return Add(previous, volume, pitch);
                }
            }
        }
        return Play(clip, loop, volume, pitch, tag);
    }

    private AudioVoice Add(AudioVoice v, float volume, float pitch)
    {
        v.Volume = volume;
        v.Pitch = pitch;
        lock (Gate)
        {
            v.Listed = true;
            _pending.Add(v);
        }
        return v;
    }

    /// <summary>Lets the voices started since the last commit join the mix, all at once.</summary>
    public void Commit()
    {
        lock (Gate)
        {
            for (int i = 0; i < _pending.Count; i++) _active.Add(_pending[i]);
            _pending.Clear();
        }
    }

    /// <summary>Fills <paramref name="stereo"/> (interleaved L, R) with the sum of the voices, clamped to ±1.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        lock (Gate)
        {
            float master = _master;
            for (int i = 0; i < _active.Count; i++)
                _active[i].MixInto(stereo, master);
            for (int i = _active.Count - 1; i >= 0; i--)
            {
                if (!_active[i].EndedUnlocked) continue;
                _active[i].Listed = false;
                _active.RemoveAt(i);
            }
        }
        for (int i = 0; i < stereo.Length; i++)
        {
            float s = stereo[i];
            stereo[i] = s > 1f ? 1f : s < -1f ? -1f : s;
        }
    }

    /// <summary>Ends every voice at once.</summary>
    public void StopAll()
    {
        lock (Gate)
        {
            foreach (var v in _active)
            {
                v.StopUnlocked();
                v.Listed = false;
            }
            foreach (var v in _pending)
            {
                v.StopUnlocked();
                v.Listed = false;
            }
            _active.Clear();
            _pending.Clear();
        }
    }
}
