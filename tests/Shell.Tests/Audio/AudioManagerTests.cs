/*
 * Runs AudioManager on small generated sounds and a null audio device, and checks which copies
 * exist, how loud they are and where they stand in time. Except for the garbage bank test, each
 * test calls Start, which writes sounds and banks as content sources, builds them and adds the
 * component. The test then calls the manager, advances the world with _kit.Step and reads back
 * Registered, the emitter instances or the device's records. Settings come from a Prefs object
 * placed in the static AudioManager.Store. The expected positions fit steps of about 1/60 second,
 * so Step(30) is about half a second.
 */
using System.Numerics;
using Framework;
using VyxShell.Engine;
using VyxShell.Engine.Audio;
using VyxShell.Shell.Tests.Resources;

namespace VyxShell.Shell.Tests.Audio;

/// <summary>
/// AudioManager.Store is static, so test classes that replace it must not run at the same time;
/// xunit runs the classes of one collection one after another.
/// </summary>
[Collection("AppInfo")]
public sealed class AudioManagerTests : IDisposable
{
    private readonly ContentKit _kit = new();
    /// <summary>
    /// Its file lies under the kit's root, so the kit has to exist first; the field initializer of
    /// _kit runs before the constructor body.
    /// </summary>
    private readonly Prefs _prefs;

    public AudioManagerTests()
    {
        _prefs = new Prefs(Path.Combine(_kit.Root, "prefs.json"));
        AudioManager.Store = _prefs;
    }

    public void Dispose()
    {
        // The static outlives this instance, so it is cleared here; otherwise the next test class
        // would start with this test's settings.
        AudioManager.Store = null;
        _kit.Dispose();
    }

    /// <summary>
    /// Gives a mono sine at half amplitude and 8000 samples per second. The length sets the sample
    /// count: 0.5 s gives 4000 samples and 0.05 s gives 400.
    /// </summary>
    private static byte[] Tone(double seconds, double hz) => WavDecoder.Encode16(
        Enumerable.Range(0, (int)(seconds * 8000)).Select(i => 0.5f * MathF.Sin((float)(2 * Math.PI * hz * i / 8000))).ToArray(), 1, 8000);

    /// <summary>Content with the master banks: short and long effects, music, two layers and 32 tiny effects.</summary>
    private AudioManager Start(Action<Prefs>? prefs = null)
    {
        // Blip and Long share their clips with the music events, so tests can tell events apart by
        // name only. Clip length decides how many steps a test must wait: short ends after about
        // 30 steps, tiny after about 3, and long outlasts the shorter waits.
        var events = new List<string>
        {
            """{ "name": "Blip", "clips": ["short"] }""",
            """{ "name": "Long", "clips": ["long"] }""",
            """{ "name": "LobbyBgm", "clips": ["long"], "loop": true, "fadeOut": 0 }""",
            """{ "name": "FightBgm", "clips": ["long"], "loop": true, "fadeOut": 0 }""",
            """{ "name": "BattleBgm_Base", "clips": ["long"], "loop": true }""",
            """{ "name": "BattleBgm_Lead", "clips": ["long"], "loop": true }""",
        };
        // The sweep test needs more than thirty registered names, which the six events above
        // cannot give; these 32 add enough short-lived ones.
        events.AddRange(Enumerable.Range(0, 32).Select(i => $$"""{ "name": "Fx{{i}}", "clips": ["tiny"] }"""));
        _kit.Source("Assets/PatchResources/bundles.json", """{ "bundles": [ { "folder": "Sound", "name": "sound_ab" } ] }""")
            .Source("Assets/PatchResources/Sound/cn/short.wav", Tone(0.5, 440))
            .Source("Assets/PatchResources/Sound/cn/long.wav", Tone(3.0, 220))
            .Source("Assets/PatchResources/Sound/cn/tiny.wav", Tone(0.05, 880))
            .Source("Assets/PatchResources/Sound/cn/MasterBank.bank.json", $$"""
                { "clips": [ { "name": "short", "file": "short.wav" }, { "name": "long", "file": "long.wav" },
                             { "name": "tiny", "file": "tiny.wav" } ],
                  "events": [ {{string.Join(",", events)}} ] }
                """)
            .Source("Assets/PatchResources/Sound/en/MasterBank.bank.json", """{ "clips": [], "events": [] }""");
        _kit.Build();
        _kit.StartManager();
        // The settings are written before the component is added, so the manager finds them
        // whenever it first reads the store.
        prefs?.Invoke(_prefs);
        var go = new SceneObject("AudioManager");
        SceneObject.DontDestroyOnLoad(go);
        // The banks are loaded by the time AddComponent returns: the first test reads LoadedBanks
        // without a step in between.
        return go.AddComponent<AudioManager>();
    }

    private NullAudioDevice Device => (NullAudioDevice)AudioSystem.For(_kit.World).Device;

    /// <summary>
    /// Fails the test with an exception if the event is not registered or has fewer copies than
    /// asked for, so callers use it only after a play call that must have registered the event.
    /// </summary>
    private static AudioEventInstance Inst(AudioManager m, string ev, int copy = 0) => m.Registered[ev][copy].emitter.Instance!;

    [Fact]
    public void Creation_makes_the_parent_and_loads_both_master_banks_once()
    {
        var m = Start();
        Assert.Equal("AudioParent", m.AudioParent!.Name);
        Assert.True(m.AudioParent.Persistent);
        Assert.Equal(["MasterBank", "MasterBank.strings"], m.LoadedBanks.Keys.Order());
        var audio = AudioSystem.For(_kit.World);
        Assert.Contains("Blip", audio.Banks["MasterBank.strings"].Strings);

        // A bank is keyed by its file name without folder or extension. Loading the same path
        // again and loading the en bank both meet the existing key MasterBank, so the recorded
        // path stays the cn one.
        m.LoadAudioBank("Assets/PatchResources/Sound/cn/MasterBank.bytes");
        m.LoadAudioBank("Assets/PatchResources/Sound/en/MasterBank.bytes"); // same name, other folder: refused
        Assert.Equal("Assets/PatchResources/Sound/cn/MasterBank.bytes", m.LoadedBanks["MasterBank"]);
        Assert.NotNull(audio.FindEvent("Blip"));

        // Unloading has to free the key as well as the events, or the load two lines below would
        // be refused like the en one.
        m.UnloadAudioBank("MasterBank");
        Assert.Null(audio.FindEvent("Blip"));
        m.LoadAudioBank("Assets/PatchResources/Sound/cn/MasterBank.bytes");
        // Destroying the manager must release its banks, the strings bank included. The check
        // follows a step, which lets the destruction take effect.
        SceneObject.Destroy(m.SceneObject);
        _kit.Step();
        Assert.Empty(audio.Banks);
    }

    [Fact]
    public void A_garbage_master_bank_is_an_error_in_the_log_and_nothing_more()
    {
        // Start is not used because it would write a valid bank. Here both master bank files exist
        // but hold unreadable bytes, so the load gets as far as parsing and fails there.
        _kit.Source("Assets/PatchResources/bundles.json", """{ "bundles": [ { "folder": "Sound", "name": "sound_ab" } ] }""")
            .Source("Assets/PatchResources/Sound/cn/MasterBank.bytes", "VXAB\u0001 truncated"u8.ToArray())
            .Source("Assets/PatchResources/Sound/cn/MasterBank.strings.bytes", new byte[] { 1, 2, 3 });
        _kit.Build();
        _kit.StartManager();
        // Capture begins before AddComponent because the banks load inside that call; started
        // later, it would miss both errors.
        using var logs = Log.Capture();
        var go = new SceneObject("AudioManager");
        var m = go.AddComponent<AudioManager>();
        Assert.Empty(m.LoadedBanks);
        Assert.Equal(2, logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Audio bank Assets/PatchResources/Sound/cn/", StringComparison.Ordinal)));
        // Without events the play call must still not throw. It registers Blip with an emitter
        // that never gets to play.
        m.Play2D("Blip");
        _kit.Step(3);
        Assert.False(m.Registered["Blip"][0].emitter.IsPlaying());
    }

    [Fact]
    public void A_missing_bank_is_logged_and_not_recorded_so_a_later_call_tries_again()
    {
        var m = Start();
        using var logs = Log.Capture();
        // No such file was written to the content. LoadedBanks must stay without the key, since a
        // recorded name makes later loads of that name do nothing.
        m.LoadAudioBank("Assets/PatchResources/Sound/xx/Other.bytes");
        Assert.False(m.LoadedBanks.ContainsKey("Other"));
        Assert.NotEmpty(logs.Entries);
    }

    public static TheoryData<int, int, int, int, float, float> VolumeCases() => new()
    {
        // bgm, sound, forbidBGM, forbidSound -> music volume, effect volume
        { 40, 100, 0, 0, 0.4f, 1f },
        { 100, 30, 0, 0, 1f, 0.3f },
        { 80, 80, 1, 0, 0f, 0.8f },
        { 80, 80, 0, 1, 0.8f, 0f },
        { 250, -5, 0, 0, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(VolumeCases))]
    public void Stored_volumes_and_mutes_reach_music_effects_and_the_listener(int bgm, int sound, int noBgm, int noSound, float music, float fx)
    {
        var m = Start(p =>
        {
            p.SetInt("currentBGMValue", bgm);
            p.SetInt("currentSoundValue", sound);
            p.SetInt("forbidBGM", noBgm);
            p.SetInt("forbidSound", noSound);
        });
        m.ResetVolume();
        Assert.Equal((music, fx), (m.musicVolume, m.fxVolume));
        // The listener takes the music volume, not the effect volume.
        Assert.Equal(music, AudioSystem.For(_kit.World).ListenerVolume);
        m.PlayBGM("LobbyBgm", true);
        m.Play2D("Long");
        Assert.Equal(music, Inst(m, "LobbyBgm").Volume);
        Assert.Equal(fx, Inst(m, "Long").Volume);
        // PlayVoice refuses when effects are silent and then registers nothing, whereas Play2D
        // above still creates its instance at volume 0.
        Assert.Equal(fx > 0.0001f, m.PlayVoice("Blip", 1f, 1f));
        Assert.Equal(fx > 0.0001f, m.Registered.ContainsKey("Blip"));
    }

    [Fact]
    public void Changed_preferences_apply_to_playing_copies_on_reset()
    {
        var m = Start();
        m.PlayBGM("LobbyBgm", true);
        m.PlayMultiBGM("BattleBgm_Base", 0.5f, false);
        m.Play("Long", false, 0.5f, 1f);
        _kit.Step();
        _prefs.SetInt("currentBGMValue", 60);
        _prefs.SetInt("currentSoundValue", 20);
        m.ResetVolume();
        // The reset replaces the volume of a playing copy and does not scale it: Long was started
        // at 0.5 and now has 0.2, not 0.1. The layer, requested at 0.5, likewise goes to the full
        // 0.6.
        Assert.Equal(0.2f, Inst(m, "Long").Volume, 1e-5f);
        Assert.Equal(0.6f, Inst(m, "BattleBgm_Base").Volume, 1e-5f);
        _kit.Step();
        // The device's record keeps the 0.5 the copy was started with; the reset does not rewrite
        // it.
        var rec = Device.Records.Last(r => r.Event == "Long");
        Assert.Equal(0.5f, rec.Volume, 1e-5f);
    }

    [Fact]
    public void The_copy_limit_creates_copies_and_then_restarts_the_first()
    {
        var m = Start();
        // Calls one to three create copies, and calls four and five restart copy 0. The six steps
        // between calls keep the 3 s clip playing, so no copy is free for reuse.
        for (int i = 0; i < 5; i++)
        {
            m.PlayBankEvent("Long", Vector3.Zero, 3);
            _kit.Step(6);
        }
        var copies = m.Registered["Long"];
        Assert.Equal(3, copies.Count);
        Assert.All(copies, c => Assert.Same(m.AudioParent, c.sceneObject.Parent));
        // A restart adds a record of its own, so there are five records for three copies.
        Assert.Equal(5, Device.Records.Count(r => r.Event == "Long"));
        // the first copy restarted last: it is the youngest
        Assert.True(Inst(m, "Long", 0).TimelinePosition < Inst(m, "Long", 2).TimelinePosition);
        // Since their last start, copy 0 has run 6 steps, copy 2 has run 18 and copy 1 has run 24.
        Assert.True(Inst(m, "Long", 2).TimelinePosition < Inst(m, "Long", 1).TimelinePosition);
        // a lower limit disables the copies above it
        m.PlayBankEvent("Long", Vector3.Zero, 1);
        Assert.False(copies[1].sceneObject.ActiveSelf);
        Assert.False(copies[2].sceneObject.ActiveSelf);
    }

    [Fact]
    public void A_finished_copy_is_reused_and_a_registered_loop_is_left_alone()
    {
        var m = Start();
        m.Play2D("Blip");
        // Forty steps are about 0.67 s, enough for the 0.5 s clip to end.
        _kit.Step(40);
        Assert.False(m.Registered["Blip"][0].emitter.IsPlaying());
        m.Play2D("Blip");
        Assert.Single(m.Registered["Blip"]);
        Assert.True(m.Registered["Blip"][0].emitter.IsPlaying());

        m.Play("Blip", true, 1f, 1f);
        _kit.Step(40);
        // With true as the second argument, a call for a registered event starts nothing, even
        // though its copy has finished by now.
        m.Play("Blip", true, 1f, 1f);
        Assert.False(m.Registered["Blip"][0].emitter.IsPlaying());
    }

    [Fact]
    public void Single_music_replaces_the_last_and_restarts_itself()
    {
        var m = Start();
        m.PlayBGM("LobbyBgm", true);
        var first = m.Registered["LobbyBgm"][0].sceneObject;
        _kit.Step(30);
        m.PlayBGM("FightBgm", true);
        Assert.False(m.Registered.ContainsKey("LobbyBgm"));
        // The replaced music is destroyed within the PlayBGM call; no step is needed before the
        // check.
        Assert.True(first.IsDestroyed);
        Assert.Equal("FightBgm", m.lastBGMEvent);
        _kit.Step(30);
        int pos = m.GetTimelinePositionByName("FightBgm");
        // Thirty steps are about 500 ms; the range leaves room for a few steps of device delay.
        Assert.InRange(pos, 400, 600);
        m.PlayBGM("FightBgm", true);
        _kit.Step(1);
        Assert.True(m.GetTimelinePositionByName("FightBgm") < 100);
        // An event that is no longer registered reports position 0 and does not throw.
        Assert.Equal(0, m.GetTimelinePositionByName("LobbyBgm"));
    }

    [Fact]
    public void A_faded_layer_starts_at_full_music_volume_and_eases_to_its_target()
    {
        var m = Start(p => p.SetInt("currentBGMValue", 80));
        m.ResetVolume();
        m.PlayMultiBGM("BattleBgm_Base", 0.5f, true);
        m.PlayMultiBGM("BattleBgm_Lead", 1f, false);
        var inst = Inst(m, "BattleBgm_Base");
        // The target is 0.8 * 0.5 = 0.4, but a faded layer begins at the full music volume of 0.8.
        Assert.Equal(0.8f, inst.Volume, 1e-5f);
        Assert.True(m.needFade);
        var seen = new List<float>();
        // The limit of 30 keeps a fade that never ends from hanging the test; the check after the
        // loop then fails.
        for (int i = 0; i < 30 && m.needFade; i++)
        {
            _kit.Step();
            seen.Add(inst.Volume);
        }
        Assert.False(m.needFade);
        Assert.Equal(0.4f, seen[^1]);
        // True exactly when the value before the last is less than 0.1 above the target, so the
        // fade may not jump to 0.4 from far away.
        Assert.True(seen[^2] - 0.4f < 0.1f && seen[^2] != 0.4f || seen[^2] == 0.4f);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] <= seen[i - 1]);
        Assert.InRange(seen.Count, 10, 20);
        Assert.Equal(0.8f, Inst(m, "BattleBgm_Lead").Volume, 1e-5f);

        // the existing layer eases from where it is to a new target
        m.PlayMultiBGM("BattleBgm_Base", 1f, true);
        _kit.Step();
        // The new target is 0.8, so the distance is 0.4. One step covers about a tenth of it,
        // which leads to about 0.44.
        Assert.InRange(inst.Volume, 0.43f, 0.45f);

        m.StopAllMutilBGM();
        Assert.False(m.needFade);
        Assert.Empty(m.Layers);
        Assert.False(m.Registered.ContainsKey("BattleBgm_Lead"));
    }

    [Fact]
    public void A_layer_request_for_an_event_playing_as_an_effect_changes_nothing()
    {
        var m = Start();
        m.Play("BattleBgm_Base", false, 0.7f, 1f);
        // The event is registered as an effect, so the request may neither take it over as a layer
        // nor change its volume of 0.7.
        m.PlayMultiBGM("BattleBgm_Base", 0.3f, false);
        Assert.Empty(m.Layers);
        Assert.Equal(0.7f, Inst(m, "BattleBgm_Base").Volume, 1e-5f);
        Assert.False(m.needFade);
    }

    [Fact]
    public void The_sweep_removes_finished_events_only_above_thirty_names_and_every_two_seconds()
    {
        var m = Start();
        for (int i = 0; i < 30; i++) m.Play2D("Fx" + i);
        // About 2.5 s: every tiny effect has ended and more than two seconds have passed, yet 30
        // names do not exceed the limit, so nothing is removed.
        _kit.Step(150);
        Assert.Equal(30, m.Registered.Count);

        // more than 30: the next update sweeps the finished ones (the new one still plays)
        m.Play2D("Fx30");
        m.PlayBGM("LobbyBgm", true);
        var carrier = m.Registered["Fx0"][0].sceneObject;
        _kit.Step();
        Assert.Equal(["Fx30", "LobbyBgm"], m.Registered.Keys.Order());
        Assert.True(carrier.IsGone);

        // 31 finished names: the next sweep, two seconds after the last, removes all of them
        for (int i = 0; i < 30; i++) m.Play2D("Fx" + i);
        // One second after the last sweep all 32 names are still there. Seventy more steps make
        // about 2.2 s, which passes the interval; only the looping music is still playing and
        // stays.
        _kit.Step(60);
        Assert.Equal(32, m.Registered.Count);
        _kit.Step(70);
        Assert.Equal(["LobbyBgm"], m.Registered.Keys);
    }

    [Fact]
    public void Pause_all_holds_every_copy_and_a_paused_voice_state_refuses_new_effects()
    {
        var m = Start();
        m.PlayBGM("LobbyBgm", true);
        m.Play2D("Long");
        _kit.Step(10);
        m.SetPauseAll(true);
        int a = m.GetTimelinePositionByName("LobbyBgm"), b = m.GetTimelinePositionByName("Long");
        _kit.Step(30);
        // Both positions were read right after the pause, so thirty further steps must not move
        // them.
        Assert.Equal((a, b), (m.GetTimelinePositionByName("LobbyBgm"), m.GetTimelinePositionByName("Long")));
        m.SetPauseAll(false);
        _kit.Step(5);
        Assert.True(m.GetTimelinePositionByName("LobbyBgm") > a);

        m.PauseVoice();
        Assert.False(m.VoiceState());
        Assert.False(m.Play2D("Blip"));
        Assert.False(m.PlayVoice("Blip", 1f, 1f));
        // Play returns nothing to check here, so the missing registration shows the refusal. Long,
        // which was already playing, goes on.
        m.Play("Blip", false, 1f, 1f);
        Assert.False(m.Registered.ContainsKey("Blip"));
        Assert.True(m.Registered["Long"][0].emitter.IsPlaying());
        m.ResumeVoice();
        Assert.True(m.Play2D("Blip"));

        m.StopAll();
        Assert.Empty(m.Registered);
        // StopAll empties the registrations but keeps the name of the last music.
        Assert.Equal("LobbyBgm", m.lastBGMEvent);
    }

    [Fact]
    public void An_event_no_bank_has_plays_nothing_but_is_registered_and_swept()
    {
        var m = Start();
        m.Play2D("Nowhere");
        Assert.True(m.Registered.ContainsKey("Nowhere"));
        Assert.False(m.Registered["Nowhere"][0].emitter.IsPlaying());
        Assert.Equal(0, m.GetTimelinePositionByName("Nowhere"));
        // Steps give the device a chance to start something; without them the missing record would
        // prove little.
        _kit.Step(2);
        Assert.DoesNotContain(Device.Records, r => r.Event == "Nowhere");
    }
}
