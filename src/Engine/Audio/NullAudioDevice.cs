namespace VyxShell.Engine.Audio;

/// <summary>
/// A device without output (no sound card, headless, tests). It still mixes: every frame it pulls as
/// many frames as the frame's time holds, so voices advance, end and fade as they would with sound. It
/// keeps the last <see cref="MaxRecords"/> starts and the peak level of the last frame's mix.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public const int MaxRecords = 4096;

    private readonly Queue<PlayRecord> _records = new();
    private AudioMixer? _mixer;
    private float[] _buffer = new float[2 * 2048];
    private double _carry;

    public string Name => "null";
    public bool IsNull => true;

    /// <summary>Frames mixed since the start.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Largest absolute sample of the last frame's mix.</summary>
    public float LastPeak { get; private set; }

    /// <summary>The starts recorded, oldest first.</summary>
    public IReadOnlyCollection<PlayRecord> Records => _records;

    public void ClearRecords() => _records.Clear();

    public void Start(AudioMixer mixer) => _mixer = mixer;

    public void Advance(float deltaSeconds)
    {
        if (_mixer is null || !(deltaSeconds > 0f)) return;
        _carry += Math.Min(deltaSeconds, 1f) * AudioMixer.OutputRate;
        int frames = (int)_carry;
        _carry -= frames;
        float peak = 0f;
        while (frames > 0)
        {
            int n = Math.Min(frames, _buffer.Length / 2);
            var span = _buffer.AsSpan(0, n * 2);
            _mixer.Mix(span);
            for (int i = 0; i < span.Length; i++)
            {
                float a = Math.Abs(span[i]);
                if (a > peak) peak = a;
            }
            frames -= n;
            FramesMixed += n;
        }
        LastPeak = peak;
    }

    public void Played(in PlayRecord record)
    {
        if (_records.Count >= MaxRecords) _records.Dequeue();
        _records.Enqueue(record);
    }

    public void Dispose() => _mixer = null;
}
