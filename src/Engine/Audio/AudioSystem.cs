using System.Runtime.CompilerServices;

namespace VyxShell.Engine.Audio;

/// <summary>
/// The audio of one <see cref="World"/>: the loaded banks and their events, the mixer, the device and the
/// listener's master volume. Made on first use with the device from <see cref="DeviceFactory"/> (the null
/// device unless the App installs a real one). Once per frame (render phase) the voices started during the
/// frame join the mix together, the device advances, and finished instances are let go.
/// </summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<World, AudioSystem> Systems = new();

    private readonly World _world;
    private readonly Dictionary<string, AudioBank> _banks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioEventDescription> _events = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingLogged = new(StringComparer.Ordinal);
    private readonly List<AudioEventInstance> _tracked = new(64);
    private readonly List<AudioEventInstance> _started = new(16);
    private bool _disposed;

    /// <summary>Opens the device for a new audio system; null or a failure selects the null device.</summary>
    public static Func<IAudioDevice?>? DeviceFactory { get; set; }

    private AudioSystem(World world, IAudioDevice device)
    {
        _world = world;
        Device = device;
        Device.Start(Mixer);
        world.Render += OnRender;
    }

    public AudioMixer Mixer { get; } = new();
    public IAudioDevice Device { get; private set; }
    internal Random Random { get; } = new();

    /// <summary>Master volume of the listener, 0..1.</summary>
    public float MasterVolume
    {
        get => Mixer.MasterVolume;
        set => Mixer.MasterVolume = value;
    }

    /// <summary>Volume of the engine's own listener (sound the engine plays directly, such as a video's), 0..1.</summary>
    public float ListenerVolume
    {
        get => Mixer.ListenerVolume;
        set => Mixer.ListenerVolume = value;
    }

    public IReadOnlyDictionary<string, AudioBank> Banks => _banks;

    /// <summary>The audio of <paramref name="world"/>, made on first use.</summary>
    public static AudioSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        lock (Systems)
        {
            if (Systems.TryGetValue(world, out var s)) return s;
            s = new AudioSystem(world, OpenDevice());
            Systems.Add(world, s);
            return s;
        }
    }

    /// <summary>The audio of the calling thread's world, or none.</summary>
    public static AudioSystem? Current => World.Current is { IsDisposed: false } w ? For(w) : null;

    /// <summary>Stops the audio of <paramref name="world"/> and closes its device.</summary>
    public static void Detach(World world)
    {
        AudioSystem? s;
        lock (Systems)
        {
            if (!Systems.TryGetValue(world, out s)) return;
            Systems.Remove(world);
        }
        s.Dispose();
    }

    private static IAudioDevice OpenDevice()
    {
        var f = DeviceFactory;
        if (f is null) return new NullAudioDevice();
        try
        {
            return f() ?? new NullAudioDevice();
        }
        catch (Exception e)
        {
            Log.Warning("No sound device (" + e.Message + "); audio runs on the null device.");
            return new NullAudioDevice();
        }
    }

    /// <summary>Loads a bank from bytes; an <see cref="AudioException"/> when it is unreadable or its name or events are taken.</summary>
    public AudioBank LoadBank(string name, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_banks.ContainsKey(name)) throw new AudioException($"bank '{name}' is already loaded");
        var bank = AudioBank.Parse(name, bytes);
        foreach (var e in bank.Events.Keys)
            if (_events.TryGetValue(e, out var other))
                throw new AudioException($"bank '{name}': event '{e}' is already defined by bank '{other.Bank.Name}'");
        _banks.Add(name, bank);
        foreach (var (k, v) in bank.Events) _events.Add(k, v);
        bank.IsLoaded = true;
        bank.DecodeAhead();
        _missingLogged.Clear();
        return bank;
    }

    /// <summary>Unloads a bank: its events are forgotten and their instances stop and become invalid.</summary>
    public bool UnloadBank(string name)
    {
        if (!_banks.Remove(name, out var bank)) return false;
        bank.IsLoaded = false;
        foreach (var k in bank.Events.Keys) _events.Remove(k);
        for (int i = _tracked.Count - 1; i >= 0; i--)
        {
            var inst = _tracked[i];
            if (inst.Description.Bank != bank) continue;
            inst.Stop(false);
            inst.Released = true;
            inst.Tracked = false;
            _tracked.RemoveAt(i);
        }
        return true;
    }

    public AudioEventDescription? FindEvent(string name) => _events.GetValueOrDefault(name);

    /// <summary>A new instance of an event, not started; none (with one warning per name) when no loaded bank has it.</summary>
    public AudioEventInstance? CreateInstance(string eventName)
    {
        if (_events.TryGetValue(eventName, out var d)) return new AudioEventInstance(this, d);
        if (_missingLogged.Add(eventName)) Log.Warning($"Audio event '{eventName}' is in no loaded bank.");
        return null;
    }

    internal void Track(AudioEventInstance inst)
    {
        if (!inst.Tracked) _tracked.Add(inst);
        inst.Tracked = true;
        _started.Add(inst);
    }

    /// <summary>Number of instances whose voices have not yet ended.</summary>
    public int PlayingCount => _tracked.Count;

    private void OnRender(World w) => Update(w.Time.UnscaledDeltaTime);

    /// <summary>The per-frame step (the world calls it in its render phase).</summary>
    public void Update(float deltaSeconds)
    {
        if (_disposed) return;
        Mixer.Commit();
        if (_started.Count > 0)
        {
            double now = _world.Time.UnscaledTimeSinceStart;
            float master = Mixer.MasterVolume;
            for (int i = 0; i < _started.Count; i++)
            {
                var s = _started[i];
                if (s.Voice is not { } v || v.Ended) continue;
                Device.Played(new PlayRecord(now, s.EventName, s.ClipName ?? "", v.Volume, v.Pitch, master));
            }
            _started.Clear();
        }
        Device.Advance(deltaSeconds);
        for (int i = _tracked.Count - 1; i >= 0; i--)
        {
            if (_tracked[i].IsPlaying) continue;
            _tracked[i].Tracked = false;
            _tracked[i] = _tracked[^1];
            _tracked.RemoveAt(_tracked.Count - 1);
        }
    }

    private void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_world.IsDisposed) _world.Render -= OnRender;
        Mixer.StopAll();
        try
        {
            Device.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning("Closing the sound device failed: " + e.Message);
        }
    }
}
