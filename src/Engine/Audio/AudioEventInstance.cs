namespace VyxShell.Engine.Audio;

/// <summary>
/// One play of an event: it picks a clip (and its random volume and pitch) when started and then offers
/// is-playing, pause, timeline position, a volume and a pitch factor (1 = as authored) and stop with or
/// without the event's fade-out. An instance whose bank was unloaded is no longer valid.
/// </summary>
public sealed class AudioEventInstance
{
    private readonly AudioSystem _system;
    private AudioVoice? _voice;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _rolledVolume = 1f;
    private float _rolledPitch = 1f;
    private bool _paused;

    internal AudioEventInstance(AudioSystem system, AudioEventDescription description)
    {
        _system = system;
        Description = description;
    }

    public AudioEventDescription Description { get; }
    public string EventName => Description.Name;

    /// <summary>The clip chosen by the last start, or none.</summary>
    public string? ClipName { get; private set; }

    public bool IsValid => !Released;

    internal bool Released { get; set; }

    /// <summary>In the audio system's list of playing instances.</summary>
    internal bool Tracked { get; set; }

    internal AudioVoice? Voice => _voice;

    /// <summary>Started and not yet at its end (a paused or fading instance is still playing).</summary>
    public bool IsPlaying => _voice is { } v && !v.Ended;

    public bool Paused => _paused;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (_voice is { } v) v.Volume = _rolledVolume * _volume;
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) && value > 0f ? value : 1f;
            if (_voice is { } v) v.Pitch = _rolledPitch * _pitch;
        }
    }

    /// <summary>Milliseconds into the clip (wrapping when it loops); 0 before a start.</summary>
    public int TimelinePosition => _voice?.PositionMs ?? 0;

    /// <summary>Starts (or restarts) the event with a newly picked clip.</summary>
    public void Start()
    {
        if (Released) return;
        var previous = _voice; // an ended clip voice plays the new start
        previous?.Stop();
        _voice = null;
        _paused = false;
        var d = Description;
        int clip = d.NextClip(_system.Random);
        ClipName = d.Bank.ClipName(clip);
        _rolledVolume = d.RollVolume(_system.Random);
        _rolledPitch = d.RollPitch(_system.Random);
        var mixer = _system.Mixer;
        if (d.Bank.IsStreamed(clip))
        {
            if (d.Bank.GetWhole(clip) is { } whole)
                _voice = mixer.Replay(previous, whole, d.Loop, _rolledVolume * _volume, _rolledPitch * _pitch, d.Name);
            else if (d.Bank.OpenStream(clip) is { } src)
                _voice = mixer.Play(src, d.Loop, _rolledVolume * _volume, _rolledPitch * _pitch, d.Name);
        }
        else if (d.Bank.GetDecoded(clip) is { } pcm)
        {
            _voice = mixer.Replay(previous, pcm, d.Loop, _rolledVolume * _volume, _rolledPitch * _pitch, d.Name);
        }
        if (_voice is not null) _system.Track(this);
    }

    public void SetPaused(bool paused)
    {
        _paused = paused;
        if (_voice is { } v) v.Paused = paused;
    }

    /// <summary>Stops; with <paramref name="allowFadeOut"/> over the event's fade-out time.</summary>
    public void Stop(bool allowFadeOut)
    {
        _voice?.Stop(allowFadeOut ? Description.FadeOutSeconds : 0f);
    }

    internal float RolledVolume => _rolledVolume;
    internal float RolledPitch => _rolledPitch;
}
