using VyxShell.Engine;
using VyxShell.Engine.Audio;

namespace Framework;

/// <summary>
/// Music and sound of a boot pass ("AudioManager"): loads the master banks at creation and further banks
/// on request, plays effects by event name (each copy on a carrier object with an event emitter, at most
/// a given number of copies per event), single and layered background music with fades, applies the stored
/// music and sound volumes, pauses and stops on request and sweeps finished events away.
/// </summary>
[VyxShell.Lua.LuaExport("Framework.AudioManager")]
public sealed class AudioManager : Behaviour
{
    /// <summary>Registered event names above which the periodic sweep runs.</summary>
    public const int MaxAudioCount = 30;

    /// <summary>The most copies of one event; also the initial capacity of an event's list.</summary>
    public const int MaxSameAudioCount = 100;

    public const float SweepInterval = 2f;

    /// <summary>The sound-language folder of the master banks.</summary>
    public const string SoundLanguage = "cn";

    public static readonly string[] MasterBankPaths =
    [
        "Assets/PatchResources/Sound/{0}/MasterBank.bytes",
        "Assets/PatchResources/Sound/{0}/MasterBank.strings.bytes",
    ];

    public const string CurrentBGMValueKey = "currentBGMValue";
    public const string CurrentSoundValueKey = "currentSoundValue";
    public const string ForbidBGMKey = "forbidBGM";
    public const string ForbidSoundKey = "forbidSound";

    /// <summary>A carrier object and its emitter.</summary>
    public sealed class Item
    {
        public SceneObject sceneObject = null!;
        public AudioEventEmitter emitter = null!;
    }

    /// <summary>A layered background track: its copy, the target volume factor and whether it fades.</summary>
    public struct MultiBgmInfo
    {
        public Item item;
        public float valume;
        public bool fade;
    }

    /// <summary>The preference store read by <see cref="ResetVolume"/>; <see cref="Prefs.Default"/> unless set.</summary>
    public static Prefs? Store { get; set; }

    private SceneObject? _audioParent;
    private readonly Dictionary<string, List<Item>> _b2m = new(StringComparer.Ordinal);
    private bool _videoState = true;
    private float _lastRecordTime;
    public string? lastBGMEvent;
    private readonly Dictionary<string, string> _bankm = new(StringComparer.Ordinal);
    public float musicVolume = 1f;
    public float fxVolume = 1f;
    private readonly Dictionary<string, MultiBgmInfo> _multiBgmDict = new(StringComparer.Ordinal);
    public bool needFade;
    private readonly List<string> _swept = new();

    public SceneObject? AudioParent => _audioParent;

    internal IReadOnlyDictionary<string, List<Item>> Registered => _b2m;
    internal IReadOnlyDictionary<string, string> LoadedBanks => _bankm;
    internal IReadOnlyDictionary<string, MultiBgmInfo> Layers => _multiBgmDict;

    protected override void OnCreate()
    {
        ResetVolume();
        _audioParent = new SceneObject("AudioParent");
        SceneObject.DontDestroyOnLoad(_audioParent);
        foreach (var p in MasterBankPaths)
            LoadAudioBank(string.Format(System.Globalization.CultureInfo.InvariantCulture, p, SoundLanguage));
    }

    private static bool IsMusic(string eventName) => eventName.Contains("Bgm", StringComparison.Ordinal);

    private AudioSystem Audio => AudioSystem.For(World);

    public void Play(string eventName, bool loop, float customVolume, float pitch)
    {
        if (_videoState) PlayOneBankEvent(eventName, loop, MaxSameAudioCount, customVolume, pitch);
    }

    public bool PlayVoice(string audioName, float customVolume, float pitch)
    {
        if (!_videoState || fxVolume <= 0.0001f) return false;
        PlayOneBankEvent(audioName, false, MaxSameAudioCount, customVolume, pitch);
        return true;
    }

    public bool Play2D(string audioName)
    {
        if (!_videoState) return false;
        PlayOneBankEvent(audioName, false, MaxSameAudioCount, 1f, 1f);
        return true;
    }

    /// <summary>Plays an effect with at most <paramref name="maxPlaying"/> copies; the position is not used.</summary>
    public void PlayBankEvent(string eventName, System.Numerics.Vector3 point, int maxPlaying) =>
        PlayOneBankEvent(eventName, false, maxPlaying, 1f, 1f);

    public void PlayOneBankEvent(string eventName, bool loop, int maxPlaying, float customVolume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        Item chosen;
        if (_b2m.TryGetValue(eventName, out var list))
        {
            // A looping event that exists is neither restarted nor doubled.
            if (loop) return;
            for (int i = Math.Max(0, maxPlaying); i < list.Count; i++)
                list[i].sceneObject.SetActive(false);
            Item? free = null;
            foreach (var it in list)
            {
                if (!it.emitter.IsPlaying())
                {
                    free = it;
                    break;
                }
            }
            if (free is null)
            {
                if (list.Count < MaxSameAudioCount && list.Count < maxPlaying)
                {
                    free = CreateBankEventItem(eventName);
                    list.Add(free);
                }
                else
                {
                    free = list[0];
                }
            }
            chosen = free;
        }
        else
        {
            list = new List<Item>(MaxSameAudioCount);
            chosen = CreateBankEventItem(eventName);
            list.Add(chosen);
            _b2m[eventName] = list;
        }
        Restart(chosen);
        SetVolume(chosen, (IsMusic(eventName) ? musicVolume : fxVolume) * customVolume);
        SetPitch(chosen, pitch);
    }

    private static void Restart(Item item)
    {
        item.sceneObject.SetActive(false);
        item.sceneObject.SetActive(true);
    }

    private static void SetVolume(Item item, float volume)
    {
        if (item.emitter.Instance is { IsValid: true } inst) inst.Volume = volume;
    }

    private static void SetPitch(Item item, float pitch)
    {
        if (item.emitter.Instance is { IsValid: true } inst) inst.Pitch = pitch;
    }

    /// <summary>A new carrier: an object named after the event, with an emitter that plays on enable and stops on disable.</summary>
    private Item CreateBankEventItem(string eventName)
    {
        var go = new SceneObject(eventName);
        var emitter = go.AddComponent<AudioEventEmitter>();
        emitter.EventName = eventName;
        emitter.PlayOnEnable = true;
        emitter.StopOnDisable = true;
        go.SetParent(_audioParent, worldPositionStays: false);
        return new Item { sceneObject = go, emitter = emitter };
    }

    public void PlayBGM(string eventName, bool loop)
    {
        if (lastBGMEvent is not null) StopEventByName(lastBGMEvent);
        PlayOneBankEvent(eventName, true, MaxSameAudioCount, 1f, 1f);
        lastBGMEvent = eventName;
    }

    public void PlayMultiBGM(string eventName, float valume, bool fade)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (lastBGMEvent is not null) StopEventByName(lastBGMEvent);
        if (_b2m.ContainsKey(eventName))
        {
            // An event that plays as an ordinary effect is not taken over.
            if (!_multiBgmDict.TryGetValue(eventName, out var info)) return;
            _multiBgmDict[eventName] = new MultiBgmInfo { item = info.item, valume = valume, fade = fade };
        }
        else
        {
            var list = new List<Item>(MaxSameAudioCount);
            var item = CreateBankEventItem(eventName);
            list.Add(item);
            _b2m[eventName] = list;
            Restart(item);
            SetVolume(item, musicVolume * (fade || valume < 0f ? 1f : valume));
            SetPitch(item, 1f);
            _multiBgmDict[eventName] = new MultiBgmInfo { item = item, valume = valume, fade = fade };
        }
        if (fade) needFade = true;
    }

    /// <summary>Destroys every copy of the event and forgets it.</summary>
    private void StopEventByName(string eventName)
    {
        if (!_b2m.Remove(eventName, out var list)) return;
        foreach (var it in list) SceneObject.Destroy(it.sceneObject);
    }

    public void StopVoice(string eventName)
    {
        if (eventName is not null) StopEventByName(eventName);
    }

    public void StopAll()
    {
        foreach (var list in _b2m.Values)
            foreach (var it in list)
                SceneObject.Destroy(it.sceneObject);
        _b2m.Clear();
    }

    public void StopAllMutilBGM()
    {
        foreach (var name in _multiBgmDict.Keys) StopEventByName(name);
        _multiBgmDict.Clear();
        needFade = false;
    }

    public void SetPauseAll(bool pause)
    {
        foreach (var list in _b2m.Values)
            foreach (var it in list)
                if (it.emitter.Instance is { IsValid: true } inst) inst.SetPaused(pause);
    }

    /// <summary>Refuses new effects until <see cref="ResumeVoice"/> (playing ones go on).</summary>
    public void PauseVoice() => _videoState = false;

    public void ResumeVoice() => _videoState = true;

    public bool VoiceState() => _videoState;

    public int GetTimelinePositionByName(string eventName)
    {
        if (eventName is null || !_b2m.TryGetValue(eventName, out var list) || list.Count == 0) return 0;
        return list[0].emitter.Instance is { IsValid: true } inst ? inst.TimelinePosition : 0;
    }

    public void ResetVolume()
    {
        var prefs = Store ?? Prefs.Default;
        musicVolume = prefs.GetInt(ForbidBGMKey, 0) == 1 ? 0f : Percent(prefs.GetInt(CurrentBGMValueKey, 100));
        fxVolume = prefs.GetInt(ForbidSoundKey, 0) == 1 ? 0f : Percent(prefs.GetInt(CurrentSoundValueKey, 100));
        Audio.ListenerVolume = musicVolume;
        foreach (var list in _b2m.Values)
            foreach (var it in list)
                SetVolume(it, fxVolume);
        if (lastBGMEvent is not null && _b2m.TryGetValue(lastBGMEvent, out var bgm))
            foreach (var it in bgm)
                SetVolume(it, musicVolume);
        foreach (var info in _multiBgmDict.Values)
            SetVolume(info.item, musicVolume);
    }

    // A stored value outside 0..100 (edited by hand) is held to the range.
    private static float Percent(int value) => Math.Clamp(value, 0, 100) / 100f;

    public void LoadAudioBank(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string name = Path.GetFileNameWithoutExtension(path.Replace('\\', '/'));
        if (_bankm.ContainsKey(name)) return;
        // Content without sound (no such asset in the bundle configuration) is told once with a warning
        // rather than the loader's error; a later call tries again.
        if (ResourceManager.Current is { } rm && !rm._assetToBundle.ContainsKey(path.ToLowerInvariant()))
        {
            Log.Warning($"No audio bank {path} in the content.");
            return;
        }
        var asset = Util.CreateAssetByPath<TextAsset>(SceneObject, path);
        if (asset is null) return;
        try
        {
            Audio.LoadBank(name, asset.Bytes);
        }
        catch (AudioException e)
        {
            Log.Error($"Audio bank {path} is not loaded: {e.Message}");
            return;
        }
        _bankm[name] = path;
    }

    public void UnloadAudioBank(string name)
    {
        if (name is null || !_bankm.Remove(name)) return;
        Audio.UnloadBank(name);
    }

    protected override void OnUpdate()
    {
        float now = World.Time.TimeSinceStart;
        if (now - _lastRecordTime >= SweepInterval && _b2m.Count > MaxAudioCount)
        {
            Sweep();
            _lastRecordTime = now;
        }
        if (needFade) Fade();
    }

    private void Sweep()
    {
        _swept.Clear();
        foreach (var (name, list) in _b2m)
        {
            bool playing = false;
            foreach (var it in list)
            {
                if (it.emitter.IsPlaying())
                {
                    playing = true;
                    break;
                }
            }
            if (!playing) _swept.Add(name);
        }
        foreach (var name in _swept) StopEventByName(name);
        _swept.Clear();
    }

    private void Fade()
    {
        int fading = 0;
        foreach (var (name, info) in _multiBgmDict)
        {
            if (!info.fade || !_b2m.TryGetValue(name, out var list) || list.Count == 0) continue;
            if (list[0].emitter.Instance is not { IsValid: true } inst) continue;
            float target = info.valume * musicVolume;
            float current = inst.Volume;
            if (Math.Abs(current - target) < 0.1f)
            {
                if (current != target) inst.Volume = target;
                continue;
            }
            inst.Volume = current + (target - current) * 0.1f;
            fading++;
        }
        if (fading == 0) needFade = false;
    }

    protected override void OnDestroy()
    {
        foreach (var name in _bankm.Keys)
        {
            try
            {
                AudioSystem.For(World).UnloadBank(name);
            }
            catch (Exception e)
            {
                Log.Info($"Unloading audio bank {name}: {e.Message}");
            }
        }
        _bankm.Clear();
    }
}
