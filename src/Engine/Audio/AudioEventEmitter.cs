namespace VyxShell.Engine.Audio;

/// <summary>
/// Plays a named event for its scene object: started when the object is enabled
/// (<see cref="PlayOnEnable"/>), stopped when it is disabled (<see cref="StopOnDisable"/>) and when it is
/// destroyed, with the event's fade-out when <see cref="AllowFadeOut"/>. A start plays the last instance
/// again when it has ended (nothing new is made for a sound played over and over), else a new instance;
/// an instance stopped with a fade finishes on its own. An event that no loaded bank has plays nothing.
/// </summary>
public sealed class AudioEventEmitter : Behaviour
{
    private string _eventName = "";

    public string EventName
    {
        get => _eventName;
        set => _eventName = value ?? "";
    }

    public bool PlayOnEnable { get; set; }
    public bool StopOnDisable { get; set; }
    public bool AllowFadeOut { get; set; } = true;

    /// <summary>The instance of the last start, or none.</summary>
    public AudioEventInstance? Instance { get; private set; }

    public bool IsPlaying() => Instance is { IsPlaying: true };

    public void Play()
    {
        if (Instance is { IsValid: true, IsPlaying: false } ended && ended.EventName == _eventName && !IsDestroyed
            && AudioSystem.For(World).FindEvent(_eventName) == ended.Description)
        {
            ended.Start();
            return;
        }
        Instance?.Stop(AllowFadeOut);
        Instance = null;
        if (_eventName.Length == 0 || IsDestroyed) return;
        var inst = AudioSystem.For(World).CreateInstance(_eventName);
        if (inst is null) return;
        inst.Start();
        Instance = inst;
    }

    public void Stop() => Instance?.Stop(AllowFadeOut);

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        if (StopOnDisable) Stop();
    }

    protected override void OnDestroy() => Stop();
}
