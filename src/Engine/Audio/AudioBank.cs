using System.Buffers.Binary;
using System.Text.Json;

namespace VyxShell.Engine.Audio;

/// <summary>
/// A bank of events and their clips, read from bytes. Layout (little-endian):
/// "VXAB", u16 version (1), u16 0, u32 manifest length, the manifest (UTF-8 JSON), then the clip data.
/// Manifest: <c>{"events":[{"name","clips":["a","b"],"order":"random|sequential","loop","volume",
/// "volumeRandom","pitch","pitchRandom","fadeOut"}], "clips":[{"name","offset","length","stream"}],
/// "strings":["event names", ...]}</c>; clip offsets count from the start of the data. A bank may hold
/// only strings (the name table of another bank). Short clips are decoded after load on a thread of their
/// own (<see cref="DecodeAhead"/>; a first play that comes sooner decodes the clip itself).
/// A streamed Ogg clip of known length up to <see cref="WholeStreamMaxSeconds"/> is decoded at its first
/// play on a thread of its own into memory, which that play and every later one read (the decoder runs
/// far ahead of playback, and a voice that catches up holds until it has more); longer ones are decoded
/// while they play.
/// </summary>
public sealed class AudioBank
{
    public const int Version = 1;
    public const int MaxManifestBytes = 4 << 20;
    public const int MaxEvents = 10_000;
    public const int MaxClips = 10_000;
    public const int MaxClipsPerEvent = 256;

    /// <summary>Longest streamed clip held decoded in memory (90 s of 48 kHz stereo is about 33 MiB).</summary>
    public const int WholeStreamMaxSeconds = 90;

    private const int DecodeChunkFrames = 4096;

    private static ReadOnlySpan<byte> Magic => "VXAB"u8;

    private readonly ReadOnlyMemory<byte> _data;
    private readonly ClipEntry[] _clips;
    private readonly Dictionary<string, AudioEventDescription> _events = new(StringComparer.Ordinal);

    private sealed class ClipEntry
    {
        public string Name = "";
        public int Offset;
        public int Length;
        public bool Stream;
        public PcmClip? Decoded;
        public bool Failed;
        public bool TooLongToHold;
    }

    private volatile bool _loaded;

    private AudioBank(string name, ReadOnlyMemory<byte> data, ClipEntry[] clips, List<string> strings)
    {
        Name = name;
        _data = data;
        _clips = clips;
        Strings = strings;
    }

    public string Name { get; }
    public IReadOnlyDictionary<string, AudioEventDescription> Events => _events;
    public IReadOnlyList<string> Strings { get; }
    public int ClipCount => _clips.Length;
    public bool IsLoaded
    {
        get => _loaded;
        internal set => _loaded = value;
    }

    public string ClipName(int index) => _clips[index].Name;
    public bool IsStreamed(int index) => _clips[index].Stream;

    /// <summary>Parses a bank; an <see cref="AudioException"/> for anything truncated, malformed or out of bounds.</summary>
    public static AudioBank Parse(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual(Magic))
            throw new AudioException($"bank '{name}' is not an audio bank");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != Version) throw new AudioException($"bank '{name}' has version {version}, expected {Version}");
        uint mlen = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        if (mlen > MaxManifestBytes || 12 + (long)mlen > span.Length)
            throw new AudioException($"bank '{name}' is truncated (manifest of {mlen} bytes)");
        var data = new ReadOnlyMemory<byte>(bytes, 12 + (int)mlen, bytes.Length - 12 - (int)mlen);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.AsMemory(12, (int)mlen));
        }
        catch (JsonException e)
        {
            throw new AudioException($"bank '{name}' has a malformed manifest: {e.Message}", e);
        }
        using (doc)
        {
            try
            {
                return Build(name, data, doc.RootElement);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
            {
                throw new AudioException($"bank '{name}' has a malformed manifest: {e.Message}", e);
            }
        }
    }

    private static AudioBank Build(string name, ReadOnlyMemory<byte> data, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new AudioException($"bank '{name}': the manifest is not an object");
        var clips = new List<ClipEntry>();
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        if (root.TryGetProperty("clips", out var jc))
        {
            foreach (var c in jc.EnumerateArray())
            {
                if (clips.Count >= MaxClips) throw new AudioException($"bank '{name}' has more than {MaxClips} clips");
                var e = new ClipEntry
                {
                    Name = c.GetProperty("name").GetString() ?? "",
                    Offset = c.GetProperty("offset").GetInt32(),
                    Length = c.GetProperty("length").GetInt32(),
                    Stream = c.TryGetProperty("stream", out var s) && s.GetBoolean(),
                };
                if (e.Offset < 0 || e.Length <= 0 || (long)e.Offset + e.Length > data.Length)
                    throw new AudioException($"bank '{name}': clip '{e.Name}' lies outside the bank's data");
                if (!byName.TryAdd(e.Name, clips.Count)) throw new AudioException($"bank '{name}': clip '{e.Name}' appears twice");
                clips.Add(e);
            }
        }
        var strings = new List<string>();
        if (root.TryGetProperty("strings", out var js))
            foreach (var s in js.EnumerateArray())
                strings.Add(s.GetString() ?? "");
        var bank = new AudioBank(name, data, clips.ToArray(), strings);
        if (root.TryGetProperty("events", out var je))
        {
            foreach (var ev in je.EnumerateArray())
            {
                if (bank._events.Count >= MaxEvents) throw new AudioException($"bank '{name}' has more than {MaxEvents} events");
                string evName = ev.GetProperty("name").GetString() ?? "";
                if (evName.Length == 0) throw new AudioException($"bank '{name}': an event has no name");
                var idx = new List<int>();
                foreach (var c in ev.GetProperty("clips").EnumerateArray())
                {
                    string cn = c.GetString() ?? "";
                    if (!byName.TryGetValue(cn, out int ci))
                        throw new AudioException($"bank '{name}': event '{evName}' names a missing clip '{cn}'");
                    idx.Add(ci);
                }
                if (idx.Count == 0 || idx.Count > MaxClipsPerEvent)
                    throw new AudioException($"bank '{name}': event '{evName}' has {idx.Count} clips (1..{MaxClipsPerEvent})");
                var d = new AudioEventDescription
                {
                    Name = evName,
                    Clips = idx,
                    Order = Str(ev, "order") == "sequential" ? ClipOrder.Sequential : ClipOrder.Random,
                    Loop = ev.TryGetProperty("loop", out var l) && l.GetBoolean(),
                    Volume = Num(ev, "volume", 1f, 0f, 4f),
                    VolumeRandom = Num(ev, "volumeRandom", 0f, 0f, 1f),
                    Pitch = Num(ev, "pitch", 1f, 0.05f, 8f),
                    PitchRandom = Num(ev, "pitchRandom", 0f, 0f, 24f),
                    FadeOutSeconds = Num(ev, "fadeOut", 0.3f, 0f, 30f),
                    Bank = bank,
                };
                if (!bank._events.TryAdd(evName, d)) throw new AudioException($"bank '{name}': event '{evName}' appears twice");
            }
        }
        return bank;
    }

    private static string? Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.GetString() : null;

    private static float Num(JsonElement e, string key, float def, float min, float max)
    {
        if (!e.TryGetProperty(key, out var v)) return def;
        float f = v.GetSingle();
        if (!float.IsFinite(f) || f < min || f > max) throw new AudioException($"'{key}' = {f} is outside {min}..{max}");
        return f;
    }

    /// <summary>The decoded clip, decoding it on first use; null (logged once) when it does not decode.</summary>
    internal PcmClip? GetDecoded(int index)
    {
        var c = _clips[index];
        if (Volatile.Read(ref c.Decoded) is { } done) return done;
        if (c.Failed) return null;
        try
        {
            // the background decode of the bank's short clips may have got there meanwhile: the first one stays
            var pcm = PcmClip.Decode(_data.Slice(c.Offset, c.Length));
            return Interlocked.CompareExchange(ref c.Decoded, pcm, null) ?? pcm;
        }
        catch (AudioException e)
        {
            c.Failed = true;
            Log.Error($"Audio clip '{c.Name}' of bank '{Name}' does not decode: {e.Message}");
            return null;
        }
    }

    /// <summary>Most encoded bytes of short clips decoded ahead of their first play, per bank.</summary>
    public const int AheadDecodeMaxBytes = 16 << 20;

    private int _aheadPending;

    /// <summary>Short clips still waiting for the decode started at load (tests).</summary>
    internal int AheadPending => Volatile.Read(ref _aheadPending);

    /// <summary>
    /// Decodes the short (not streamed) clips on a thread of their own, in bank order up to
    /// <see cref="AheadDecodeMaxBytes"/>, so their first play finds them ready instead of decoding on the
    /// frame. A clip that fails here is left to its first play, which reports it.
    /// </summary>
    internal void DecodeAhead()
    {
        var todo = new List<ClipEntry>();
        long bytes = 0;
        foreach (var c in _clips)
        {
            if (c.Stream || c.Decoded is not null || bytes + c.Length > AheadDecodeMaxBytes) continue;
            bytes += c.Length;
            todo.Add(c);
        }
        if (todo.Count == 0) return;
        _aheadPending = todo.Count;
        var thread = new Thread(() =>
        {
            foreach (var c in todo)
            {
                try
                {
                    if (_loaded && Volatile.Read(ref c.Decoded) is null && !c.Failed)
                        Interlocked.CompareExchange(ref c.Decoded, PcmClip.Decode(_data.Slice(c.Offset, c.Length)), null);
                }
                catch (Exception)
                {
                    // told at the clip's first play
                }
                Interlocked.Decrement(ref _aheadPending);
            }
        }) { IsBackground = true, Name = "Audio decode " + Name };
        thread.Start();
    }

    /// <summary>
    /// A streamed clip held whole in memory, its decode started on first use (WAV decodes at once); none when
    /// it does not decode (logged once) or is too long to hold, then <see cref="OpenStream"/> serves it.
    /// </summary>
    internal PcmClip? GetWhole(int index)
    {
        var c = _clips[index];
        if (c.Decoded is not null || c.Failed || c.TooLongToHold) return c.Decoded;
        var bytes = _data.Slice(c.Offset, c.Length);
        var s = bytes.Span;
        if (s.Length < 4 || s[0] != 'O' || s[1] != 'g' || s[2] != 'g' || s[3] != 'S') return GetDecoded(index);
        VorbisSource src;
        try
        {
            src = new VorbisSource(bytes, c.Name);
        }
        catch (AudioException e)
        {
            c.Failed = true;
            Log.Error($"Audio clip '{c.Name}' of bank '{Name}' does not decode: {e.Message}");
            return null;
        }
        long frames = src.LengthFrames;
        if (frames <= 0 || frames > (long)WholeStreamMaxSeconds * src.SampleRate)
        {
            src.Dispose();
            c.TooLongToHold = true;
            return null;
        }
        var clip = PcmClip.Filling(frames, src.Channels, src.SampleRate);
        c.Decoded = clip;
        var thread = new Thread(() => Fill(src, clip)) { IsBackground = true, Name = "Audio decode " + c.Name };
        thread.Start();
        return clip;
    }

    // On the decode thread: the clip's frames in order, published a chunk at a time; stops early when the bank is unloaded.
    private void Fill(VorbisSource src, PcmClip clip)
    {
        long done = 0, capacity = clip.Samples.Length / clip.Channels;
        try
        {
            while (done < capacity && _loaded)
            {
                int n = (int)Math.Min(DecodeChunkFrames, capacity - done);
                int got = src.Read(clip.Samples.AsSpan((int)(done * clip.Channels), n * clip.Channels));
                done += got;
                clip.Publish(done);
                if (got == 0 || src.Finished) break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"Audio clip of bank '{Name}' stopped decoding: {e.Message}");
        }
        finally
        {
            clip.Complete(done);
            src.Dispose();
        }
    }

    /// <summary>A new streamed source of a clip; null (logged once) when it cannot be opened.</summary>
    internal ISampleSource? OpenStream(int index)
    {
        var c = _clips[index];
        if (c.Failed) return null;
        var bytes = _data.Slice(c.Offset, c.Length);
        try
        {
            var s = bytes.Span;
            if (s.Length >= 4 && s[0] == 'O' && s[1] == 'g' && s[2] == 'g' && s[3] == 'S')
                return new VorbisSource(bytes, c.Name);
        }
        catch (AudioException e)
        {
            c.Failed = true;
            Log.Error($"Audio clip '{c.Name}' of bank '{Name}' does not decode: {e.Message}");
            return null;
        }
        return GetDecoded(index) is { } pcm ? new PcmClipSource(pcm) : null;
    }

    /// <summary>Writes a bank: events, clips (name, encoded WAV or Ogg bytes, streamed) and a name table.</summary>
    public static byte[] Write(IEnumerable<BankEventSpec> events, IEnumerable<BankClipSpec> clips, IEnumerable<string>? strings = null)
    {
        var data = new MemoryStream();
        var clipJson = new List<object>();
        foreach (var c in clips)
        {
            clipJson.Add(new Dictionary<string, object> { ["name"] = c.Name, ["offset"] = (int)data.Length, ["length"] = c.Bytes.Length, ["stream"] = c.Stream });
            data.Write(c.Bytes);
        }
        var evJson = events.Select(e => new Dictionary<string, object>
        {
            ["name"] = e.Name, ["clips"] = e.Clips, ["order"] = e.Order == ClipOrder.Sequential ? "sequential" : "random",
            ["loop"] = e.Loop, ["volume"] = e.Volume, ["volumeRandom"] = e.VolumeRandom, ["pitch"] = e.Pitch,
            ["pitchRandom"] = e.PitchRandom, ["fadeOut"] = e.FadeOut,
        }).ToList();
        var manifest = new Dictionary<string, object> { ["events"] = evJson, ["clips"] = clipJson };
        if (strings is not null) manifest["strings"] = strings.ToList();
        byte[] m = JsonSerializer.SerializeToUtf8Bytes(manifest);
        var outp = new byte[12 + m.Length + data.Length];
        Magic.CopyTo(outp);
        BinaryPrimitives.WriteUInt16LittleEndian(outp.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt32LittleEndian(outp.AsSpan(8), (uint)m.Length);
        m.CopyTo(outp, 12);
        data.ToArray().CopyTo(outp, 12 + m.Length);
        return outp;
    }

    public override string ToString() => $"{Name} ({_events.Count} events, {_clips.Length} clips)";
}

/// <summary>An event to write into a bank.</summary>
public sealed record BankEventSpec(string Name, string[] Clips, bool Loop = false, float Volume = 1f, float Pitch = 1f,
    float VolumeRandom = 0f, float PitchRandom = 0f, ClipOrder Order = ClipOrder.Random, float FadeOut = 0.3f);

/// <summary>A clip to write into a bank: WAV or Ogg Vorbis bytes.</summary>
public sealed record BankClipSpec(string Name, byte[] Bytes, bool Stream = false);

/// <summary>A decoded clip read as a source (a streamed clip that is WAV).</summary>
internal sealed class PcmClipSource(PcmClip clip) : ISampleSource
{
    private long _pos;
    public int Channels => clip.Channels;
    public int SampleRate => clip.SampleRate;
    public long LengthFrames => clip.Frames;
    public bool Finished => _pos >= clip.Frames;

    public int Read(Span<float> dst)
    {
        int frames = (int)Math.Min(dst.Length / clip.Channels, clip.Frames - _pos);
        clip.Samples.AsSpan((int)(_pos * clip.Channels), frames * clip.Channels).CopyTo(dst);
        _pos += frames;
        return frames;
    }

    public bool Rewind()
    {
        _pos = 0;
        return true;
    }

    public void Dispose() { }
}
