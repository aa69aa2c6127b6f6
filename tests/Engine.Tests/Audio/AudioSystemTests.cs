/*
 * Exercises the audio system end to end without sound hardware: banks are built in memory, loaded
 * into a world's AudioSystem and played through emitters or directly created instances. Playback
 * moves only when AudioFixtures.Frames steps the world in 60ths of a second; the checks then read
 * timeline positions, the peak of the last mix and the null device's play records. Expected levels
 * build on a fixture sine that peaks near 0.5. Background decodes run in real time instead, so
 * tests that depend on one wait for it before they count frames or allocations.
 */
using System.Text;
using VyxShell.Engine.Audio;

namespace VyxShell.Engine.Tests.Audio;

public class AudioSystemTests
{
    /// <summary>
    /// Packs the given events with three fixed clips whose lengths the tests rely on: a 0.25 s clip
    /// ends or wraps after 15 frames, while the 2 s clip keeps sounding through the level checks.
    /// An event may name only "short", "long" or "hi".
    /// </summary>
    private static byte[] Bank(params BankEventSpec[] events)
    {
        var clips = new List<BankClipSpec>
        {
            new("short", AudioFixtures.SineWav(0.25, 440)),
            new("long", AudioFixtures.SineWav(2.0, 220)),
            new("hi", AudioFixtures.SineWav(0.25, 880)),
        };
        return AudioBank.Write(events, clips);
    }

    /// <summary>
    /// The carrier is switched off before the emitter is added, so PlayOnEnable cannot fire until
    /// the event name is set. The test then starts playback itself, with SetActive(true) or Play.
    /// </summary>
    private static (World W, AudioSystem A, NullAudioDevice D, AudioEventEmitter E) Emitter(string evName, params BankEventSpec[] events)
    {
        var (w, a, d) = AudioFixtures.NewWorld();
        a.LoadBank("Test", Bank(events));
        var go = new SceneObject("carrier");
        go.SetActive(false);
        var e = go.AddComponent<AudioEventEmitter>();
        e.EventName = evName;
        e.PlayOnEnable = true;
        e.StopOnDisable = true;
        return (w, a, d, e);
    }

    [Fact]
    public void An_emitter_plays_on_enable_advances_with_frames_and_ends_with_its_clip()
    {
        var (w, _, d, e) = Emitter("Blip", new BankEventSpec("Blip", ["short"], Volume: 0.8f));
        Assert.False(e.IsPlaying());
        e.SceneObject.SetActive(true);
        Assert.True(e.IsPlaying());
        AudioFixtures.Frames(w, 6); // 0.1 s
        // Six frames are 100 ms; the range leaves room for mixing in whole blocks.
        Assert.InRange(e.Instance!.TimelinePosition, 80, 110);
        // The sine's 0.5 peak times the event volume 0.8 gives 0.4.
        Assert.InRange(d.LastPeak, 0.35f, 0.45f);
        var rec = Assert.Single(d.Records);
        Assert.Equal(("Blip", "short", 0.8f), (rec.Event, rec.Clip, rec.Volume));
        // Brings the total to 18 frames, or 0.3 s, which is past the end of the 0.25 s clip.
        AudioFixtures.Frames(w, 12);
        Assert.False(e.IsPlaying());
        Assert.Equal(0f, d.LastPeak);
    }

    [Fact]
    public void A_sound_played_again_after_it_ended_reuses_its_instance_and_voice_and_allocates_nothing()
    {
        var (w, _, d, e) = Emitter("Blip", new BankEventSpec("Blip", ["short"], Volume: 0.8f));
        // Warm-up that lets instance, voice and record queue reach their working size. These nine
        // plays and the five measured ones make 14 records, which fit the 16 slots, so the queue
        // cannot grow inside the measured stretch.
        for (int i = 0; i < 9; i++) // (the null device's record queue grows to 16 meanwhile)
        {
            e.Play();
            AudioFixtures.Frames(w, 20); // longer than the 0.25 s clip
        }
        var inst = e.Instance!;
        var voice = inst.Voice!;
        // The counter covers the current thread alone, which is enough because the null device
        // mixes on this thread. Asserts that allocate, such as the Count with a lambda, must stay
        // after the second reading.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            e.Play();
            AudioFixtures.Frames(w, 20);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(inst, e.Instance);
        Assert.Same(voice, inst.Voice);
        Assert.Equal(14, d.Records.Count(r => r.Event == "Blip"));
        // each replay starts from the beginning at the event's volume
        e.Play();
        AudioFixtures.Frames(w, 6);
        Assert.InRange(inst.TimelinePosition, 80, 110);
        Assert.InRange(d.LastPeak, 0.35f, 0.45f);
        // played again while it sounds: a new instance starts and that copy fades out beside it
        e.Play();
        // Reuse holds only for an instance that has ended; one still sounding is left to fade, so
        // both count as playing two frames later.
        Assert.NotSame(inst, e.Instance);
        AudioFixtures.Frames(w, 2);
        Assert.True(inst.IsPlaying && inst.Voice!.Stopping);
        Assert.True(e.IsPlaying());
        Assert.Equal(2, AudioSystem.For(w).PlayingCount);
    }

    [Fact]
    public void Short_clips_are_decoded_after_load_off_the_frame_so_a_first_play_decodes_nothing()
    {
        var (_, a, _) = AudioFixtures.NewWorld();
        var bank = a.LoadBank("Test", Bank(new BankEventSpec("Long", ["long"])));
        // Waits for the decode that LoadBank started. Without this, Play could meet a clip that is
        // not ready and the measurement below would depend on thread timing.
        Assert.True(SpinWait.SpinUntil(() => bank.AheadPending == 0, TimeSpan.FromSeconds(10)), "the decode after load did not finish");
        var e = new SceneObject("c").AddComponent<AudioEventEmitter>();
        e.EventName = "Long";
        long before = GC.GetAllocatedBytesForCurrentThread();
        e.Play();
        // the 2 s clip decoded here would take 384 KB
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4096);
        Assert.True(e.IsPlaying());
    }

    [Fact]
    public void Disable_stops_with_the_events_fade_or_at_once()
    {
        // The event's fade is 0.5 s, or 30 frames. After 15 frames the voice must still sound at a
        // reduced level, and after 15 + 18 = 33 frames it must be gone.
        var (w, _, d, e) = Emitter("Music", new BankEventSpec("Music", ["long"], Loop: true, FadeOut: 0.5f));
        e.SceneObject.SetActive(true);
        AudioFixtures.Frames(w, 3);
        e.SceneObject.SetActive(false);
        // Held in a local because the emitter is enabled again further down and may then point to
        // another instance.
        var fading = e.Instance!;
        AudioFixtures.Frames(w, 15); // 0.25 s into a 0.5 s fade
        Assert.True(fading.IsPlaying);
        Assert.InRange(d.LastPeak, 0.05f, 0.4f);
        AudioFixtures.Frames(w, 18);
        Assert.False(fading.IsPlaying);

        // With fading disallowed the stop takes effect inside SetActive(false); no frame is
        // stepped before the check.
        e.AllowFadeOut = false;
        e.SceneObject.SetActive(true);
        AudioFixtures.Frames(w, 2);
        e.SceneObject.SetActive(false);
        Assert.False(e.Instance!.IsPlaying);
    }

    [Fact]
    public void Loops_wrap_the_timeline_and_pause_holds_it()
    {
        var (w, _, _, e) = Emitter("Loop", new BankEventSpec("Loop", ["short"], Loop: true));
        e.SceneObject.SetActive(true);
        AudioFixtures.Frames(w, 18); // 0.3 s of a 0.25 s loop
        var inst = e.Instance!;
        Assert.True(inst.IsPlaying);
        // 300 ms into a 250 ms loop leaves 50 ms on the timeline.
        Assert.InRange(inst.TimelinePosition, 30, 70);
        inst.SetPaused(true);
        int held = inst.TimelinePosition;
        AudioFixtures.Frames(w, 30);
        Assert.Equal(held, inst.TimelinePosition);
        // A paused instance still counts as playing; only its position stands still.
        Assert.True(inst.IsPlaying);
        inst.SetPaused(false);
        AudioFixtures.Frames(w, 3);
        Assert.NotEqual(held, inst.TimelinePosition);
    }

    [Fact]
    public void Volume_pitch_and_master_scale_what_is_mixed()
    {
        // The expected peaks are products of the factors: 0.5 at first, 0.5 x 0.5 = 0.25 with the
        // instance volume, then 0.25 x 0.4 = 0.1 with the master volume.
        var (w, a, d, e) = Emitter("Loop", new BankEventSpec("Loop", ["long"], Loop: true));
        e.SceneObject.SetActive(true);
        AudioFixtures.Frames(w, 2);
        Assert.InRange(d.LastPeak, 0.45f, 0.51f);
        e.Instance!.Volume = 0.5f;
        AudioFixtures.Frames(w, 2);
        Assert.InRange(d.LastPeak, 0.22f, 0.26f);
        a.MasterVolume = 0.4f;
        AudioFixtures.Frames(w, 2);
        Assert.InRange(d.LastPeak, 0.09f, 0.11f);
        int before = e.Instance.TimelinePosition;
        e.Instance.Pitch = 2f;
        AudioFixtures.Frames(w, 30);
        // 30 frames are 500 ms, which pitch 2 turns into 1000 ms of clip. The position starts near
        // 100 ms, so the 2 s loop does not wrap and the plain difference is valid.
        Assert.InRange(e.Instance.TimelinePosition - before, 950, 1050);
    }

    [Fact]
    public void Several_clips_take_turns_in_order_or_at_random_without_repeats()
    {
        var (w, a, _) = AudioFixtures.NewWorld();
        a.LoadBank("Test", Bank(new BankEventSpec("Seq", ["short", "long", "hi"], Order: ClipOrder.Sequential),
            new BankEventSpec("Rnd", ["short", "hi"])));
        // Makes a fresh instance on each call, so the turn order has to be remembered across
        // instances of the event. The clip name is read after Start.
        string Next(string ev)
        {
            var i = a.CreateInstance(ev)!;
            i.Start();
            return i.ClipName!;
        }
        Assert.Equal(["short", "long", "hi", "short"], Enumerable.Range(0, 4).Select(_ => Next("Seq")));
        // With two clips, no immediate repeat means strict alternation, whichever comes first.
        var rnd = Enumerable.Range(0, 20).Select(_ => Next("Rnd")).ToList();
        for (int i = 1; i < rnd.Count; i++) Assert.NotEqual(rnd[i - 1], rnd[i]);
        w.Dispose();
    }

    [Fact]
    public void Random_ranges_stay_within_their_bounds()
    {
        var (_, a, _) = AudioFixtures.NewWorld();
        // A VolumeRandom of 0.2 around 0.5 must stay within 0.4 to 0.6. A PitchRandom of 2 is in
        // semitones, so the factor lies between 2^(-2/12), about 0.891, and 2^(2/12), about 1.122.
        a.LoadBank("Test", Bank(new BankEventSpec("R", ["short"], Volume: 0.5f, VolumeRandom: 0.2f, PitchRandom: 2f)));
        var seen = Enumerable.Range(0, 50).Select(_ =>
        {
            var i = a.CreateInstance("R")!;
            i.Start();
            return (i.Voice!.Volume, i.Voice.Pitch);
        }).ToList();
        Assert.All(seen, s => Assert.InRange(s.Volume, 0.4f, 0.6f));
        Assert.All(seen, s => Assert.InRange(s.Pitch, MathF.Pow(2, -2 / 12f) - 1e-4f, MathF.Pow(2, 2 / 12f) + 1e-4f));
        // Guards against a constant volume, which would satisfy the range checks too.
        Assert.True(seen.Select(s => s.Volume).Distinct().Count() > 10);
    }

    [Fact]
    public void A_streamed_ogg_loop_is_decoded_once_off_the_frame_and_plays_past_its_length_without_allocating()
    {
        var (w, a, d) = AudioFixtures.NewWorld();
        var ogg = AudioFixtures.ToOgg(AudioFixtures.SineWav(0.5, 330));
        a.LoadBank("Music", AudioBank.Write([new BankEventSpec("Bgm", ["m"], Loop: true)], [new BankClipSpec("m", ogg, Stream: true)]));
        var go = new SceneObject("m");
        var e = go.AddComponent<AudioEventEmitter>();
        e.EventName = "Bgm";
        e.Play();
        var voice = e.Instance!.Voice!;
        // Although the clip is marked Stream, the voice plays from a PcmClip that a background
        // decode fills, so later plays can share the samples.
        Assert.False(voice.IsStreamed);
        var clip = ClipOf(voice);
        // Must come before the frames are stepped: a voice holds at the edge of what is decoded,
        // which would throw off the timeline check below.
        Assert.True(SpinWait.SpinUntil(() => clip.IsComplete, TimeSpan.FromSeconds(10)), "the background decode did not finish");
        // 0.5 s at 48 kHz is 24,000 frames; the margin allows for the Ogg encoding changing the
        // length a little.
        Assert.InRange(clip.Frames, 23_000, 25_000);
        AudioFixtures.Frames(w, 15);
        long before = GC.GetAllocatedBytesForCurrentThread();
        AudioFixtures.Frames(w, 60); // the null device mixes on this thread
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(e.IsPlaying());
        // 15 + 60 frames are 1250 ms, and modulo the 500 ms loop that leaves 250 ms.
        Assert.InRange(e.Instance.TimelinePosition, 200, 300); // 1.25 s into a 0.5 s loop
        Assert.InRange(d.LastPeak, 0.4f, 0.6f);
        e.Play();
        Assert.Same(clip, ClipOf(e.Instance.Voice!));
    }

    /// <summary>
    /// Reads the private field "_clip" by name. If that field is renamed this compiles still and
    /// fails with a null reference at run time.
    /// </summary>
    private static PcmClip ClipOf(AudioVoice v) =>
        (PcmClip)typeof(AudioVoice).GetField("_clip", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(v)!;

    [Fact]
    public void A_voice_of_a_clip_still_being_decoded_holds_at_the_ready_edge_and_ends_where_the_decode_ended()
    {
        var mixer = new AudioMixer();
        var clip = PcmClip.Filling(48_000, 1, 48_000);
        // All samples are filled before any is published, so silence in the first mix proves that
        // the published count gates playback, not the contents.
        clip.Samples.AsSpan().Fill(0.5f);
        var v = mixer.Play(clip);
        mixer.Commit();
        // The mix is interleaved stereo, 4800 frames per block, so buf[2 * n] is the left sample
        // of frame n.
        var buf = new float[2 * 4800];
        mixer.Mix(buf); // nothing decoded yet: silence, the voice waits
        Assert.All(buf, x => Assert.Equal(0f, x));
        Assert.False(v.Ended);
        clip.Publish(2400);
        mixer.Mix(buf); // half a block ready: sound, then the hold
        Assert.True(buf[2 * 1000] > 0.4f);
        Assert.Equal(0f, buf[2 * 4000]);
        Assert.False(v.Ended);
        clip.Complete(6000); // the decode stopped short of the length it was made for
        // The voice resumes at clip frame 2400. Block frame 1000 is clip frame 3400 and sounds;
        // block frame 4000 would be 6400, past the end at 6000, so it is silent and the voice
        // ends.
        mixer.Mix(buf);
        Assert.True(buf[2 * 1000] > 0.4f);
        Assert.Equal(0f, buf[2 * 4000]);
        Assert.True(v.Ended);
    }

    [Fact]
    public void Unloading_a_bank_stops_its_instances_and_forgets_its_events()
    {
        var (w, a, _, e) = Emitter("Loop", new BankEventSpec("Loop", ["long"], Loop: true));
        e.SceneObject.SetActive(true);
        AudioFixtures.Frames(w, 2);
        Assert.True(a.UnloadBank("Test"));
        Assert.False(e.Instance!.IsValid);
        Assert.False(e.IsPlaying());
        Assert.Null(a.FindEvent("Loop"));
        Assert.False(a.UnloadBank("Test"));
        // The name is free again after the unload, whereas loading it a second time while it is
        // loaded throws.
        a.LoadBank("Test", Bank(new BankEventSpec("Loop", ["long"])));
        Assert.Throws<AudioException>(() => a.LoadBank("Test", Bank()));
    }

    [Fact]
    public void Missing_events_and_clips_that_do_not_decode_play_nothing_and_are_logged()
    {
        var (w, a, d) = AudioFixtures.NewWorld();
        // The manifest is sound and only the clip bytes are junk, so the bank loads and the fault
        // shows up when the event is played.
        var bad = AudioBank.Write([new BankEventSpec("Broken", ["x"])], [new BankClipSpec("x", Encoding.ASCII.GetBytes("RIFF....WAVEjunk"))]);
        a.LoadBank("Bad", bad);
        using var log = Log.Capture();
        var go = new SceneObject("c");
        var e = go.AddComponent<AudioEventEmitter>();
        // Each name is played twice so that Assert.Single below proves the message is logged once,
        // not on every attempt.
        foreach (var name in new[] { "Broken", "Broken", "Nowhere", "Nowhere" })
        {
            e.EventName = name;
            e.Play();
            Assert.False(e.IsPlaying());
        }
        AudioFixtures.Frames(w, 2);
        Assert.Empty(d.Records);
        Assert.Single(log.Entries, x => x.Message.Contains("'x' of bank 'Bad' does not decode"));
        Assert.Single(log.Entries, x => x.Message.Contains("'Nowhere' is in no loaded bank"));
    }

    public static TheoryData<string, byte[], string> BadBanks()
    {
        var good = Bank(new BankEventSpec("A", ["short"]));
        // Half the file still holds the whole manifest, since the clip data is far larger, so the
        // cut shows as a clip reaching past the end. The 20-byte cut leaves only 8 bytes of
        // manifest after the 12-byte header.
        var cut = good[..(good.Length / 2)];
        var manifestCut = good[..20];
        string M(string json) => json;
        // Wraps any JSON in a valid header: magic, a 1 at byte 4, the manifest length at byte 8
        // and the text from byte 12. Four data bytes follow, so a clip with offset 0 and length 4
        // is in range and the case fails for its own reason.
        byte[] WithManifest(string json)
        {
            var m = Encoding.UTF8.GetBytes(json);
            var b = new byte[12 + m.Length + 4];
            "VXAB"u8.CopyTo(b);
            b[4] = 1;
            BitConverter.GetBytes(m.Length).CopyTo(b, 8);
            m.CopyTo(b, 12);
            return b;
        }
        return new()
        {
            { "empty", Array.Empty<byte>(), "not an audio bank" },
            { "garbage", Encoding.ASCII.GetBytes("garbage garbage garbage"), "not an audio bank" },
            { "truncated data", cut, "lies outside" },
            { "truncated manifest", manifestCut, "truncated" },
            { "malformed json", WithManifest("{\"events\": [ {"), "malformed manifest" },
            { "missing clip", WithManifest(M("{\"events\":[{\"name\":\"A\",\"clips\":[\"nope\"]}]}")), "names a missing clip 'nope'" },
            { "negative offset", WithManifest("{\"clips\":[{\"name\":\"c\",\"offset\":-4,\"length\":4}]}"), "lies outside" },
            { "wrong types", WithManifest("{\"clips\":[{\"name\":5,\"offset\":0,\"length\":4}]}"), "malformed manifest" },
            { "absurd volume", WithManifest("{\"clips\":[{\"name\":\"c\",\"offset\":0,\"length\":4}],\"events\":[{\"name\":\"A\",\"clips\":[\"c\"],\"volume\":1e30}]}"), "volume" },
        };
    }

    [Theory]
    [MemberData(nameof(BadBanks))]
    public void Bad_banks_are_refused_with_a_clear_error_and_leave_nothing_loaded(string label, byte[] bytes, string message)
    {
        var (_, a, _) = AudioFixtures.NewWorld();
        var e = Assert.Throws<AudioException>(() => a.LoadBank("B", bytes));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{label}: {e.Message}");
        Assert.Empty(a.Banks);
    }

    [Fact]
    public void Layers_started_in_one_frame_stay_sample_aligned()
    {
        var (w, a, _) = AudioFixtures.NewWorld();
        a.LoadBank("Test", Bank(new BankEventSpec("A", ["long"], Loop: true), new BankEventSpec("B", ["long"], Loop: true)));
        var x = a.CreateInstance("A")!;
        x.Start();
        AudioFixtures.Frames(w, 1);
        var y = a.CreateInstance("B")!;
        var z = a.CreateInstance("A")!;
        y.Start();
        z.Start();
        AudioFixtures.Frames(w, 7);
        // Exact equality is intended: two voices started between the same two steps must share
        // their start sample. The voice of x started a frame earlier, and after 8 frames no 2 s
        // loop has wrapped, so the order of positions is meaningful.
        Assert.Equal(y.Voice!.PositionMs, z.Voice!.PositionMs);
        Assert.True(x.TimelinePosition > y.TimelinePosition);
    }
}
